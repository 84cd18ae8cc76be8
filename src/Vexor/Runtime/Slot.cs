using System.Runtime.InteropServices;

namespace Vexor.Runtime;

/// <summary>
/// One cell of the interpreter's value array: locals, arguments, evaluation stack entries, fields of hot
/// objects and statics of hot types are all slots. Integers (int32 sign-extended, int64, native int) live
/// in <see cref="I"/>, floating values as a double in <see cref="R"/> (same bits), references, boxed value
/// types and the holder of a managed pointer in <see cref="O"/>. The transform knows which part is live,
/// so the loop never asks.
/// </summary>
[StructLayout(LayoutKind.Explicit)]
internal struct Slot
{
    [FieldOffset(0)] public long I;
    [FieldOffset(0)] public double R;
    [FieldOffset(8)] public object? O;

    public override readonly string ToString() => O is null ? $"{I} ({R})" : $"{I} / {O}";
}
