using System.Runtime.CompilerServices;
using Vexor.Runtime;

namespace Vexor.Interop;

/// <summary>
/// Typed reads and writes of slots for the host-call stubs: each instantiation over a value type compiles to
/// the one conversion its type needs (the type tests fold away), references go through the same
/// host-boundary conversions as the invoker route. Only the kinds <see cref="HostStub"/> admits arrive here.
/// </summary>
internal static class SlotValue
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(ref Slot s)
    {
        // a host struct: its record (an unboxing copy, which also checks the record's type)
        if (HostStruct<T>.Is) return (T)s.O!;
        if (typeof(T) == typeof(int)) { int v = (int)s.I; return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = s.I; return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = s.I != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = s.R; return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)s.R; return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(char)) { char v = (char)s.I; return Unsafe.As<char, T>(ref v); }
        if (typeof(T).IsValueType)
        {
            // the other integers and enums: the low bytes of the stored integer
            long n = s.I;
            if (Unsafe.SizeOf<T>() == 1) { byte v = (byte)n; return Unsafe.As<byte, T>(ref v); }
            if (Unsafe.SizeOf<T>() == 2) { ushort v = (ushort)n; return Unsafe.As<ushort, T>(ref v); }
            if (Unsafe.SizeOf<T>() == 4) { uint v = (uint)n; return Unsafe.As<uint, T>(ref v); }
            return Unsafe.As<long, T>(ref n);
        }
        var o = s.O;
        // A hot object goes to host code as itself only where the parameter is the hot object type (List<HotThing>).
        if (o is T t && (o is not HotObject || typeof(T) == typeof(HotObject))) return t;
        return (T)Marshal.ToHostRef(o, typeof(T))!;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Write<T>(ref Slot s, T value)
    {
        if (HostStruct<T>.Is) { s.O = value; s.I = 0; return; } // a new record
        if (typeof(T) == typeof(int)) { s.I = Unsafe.As<T, int>(ref value); s.O = null; return; }
        if (typeof(T) == typeof(long)) { s.I = Unsafe.As<T, long>(ref value); s.O = null; return; }
        if (typeof(T) == typeof(bool)) { s.I = Unsafe.As<T, bool>(ref value) ? 1 : 0; s.O = null; return; }
        if (typeof(T) == typeof(double)) { s.R = Unsafe.As<T, double>(ref value); s.O = null; return; }
        if (typeof(T) == typeof(float)) { s.R = Unsafe.As<T, float>(ref value); s.O = null; return; }
        if (typeof(T) == typeof(char)) { s.I = Unsafe.As<T, char>(ref value); s.O = null; return; }
        if (typeof(T) == typeof(byte)) { s.I = Unsafe.As<T, byte>(ref value); s.O = null; return; }
        if (typeof(T) == typeof(sbyte)) { s.I = Unsafe.As<T, sbyte>(ref value); s.O = null; return; }
        if (typeof(T) == typeof(short)) { s.I = Unsafe.As<T, short>(ref value); s.O = null; return; }
        if (typeof(T) == typeof(ushort)) { s.I = Unsafe.As<T, ushort>(ref value); s.O = null; return; }
        if (typeof(T) == typeof(ulong)) { s.I = (long)Unsafe.As<T, ulong>(ref value); s.O = null; return; }
        if (typeof(T).IsValueType)
        {
            // uint and enums of 32 or 64 bits: 32-bit values are kept sign-extended, as the interpreter stores them
            s.I = Unsafe.SizeOf<T>() == 4 ? Unsafe.As<T, int>(ref value) : Unsafe.As<T, long>(ref value);
            s.O = null;
            return;
        }
        s.O = Marshal.FromHostRef(value);
        s.I = 0;
    }

    /// <summary>
    /// As <see cref="Write{T}"/>, but a host struct result goes into <paramref name="dest"/> when that is a record of
    /// its type (the storage it is stored to next), which the slot then holds: no new record.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteInto<T>(ref Slot s, T value, object? dest)
    {
        if (HostStruct<T>.Is && dest is T)
        {
            Unsafe.As<BoxPayload<T>>(dest).Value = value;
            s.O = dest;
            s.I = 0;
            return;
        }
        Write(ref s, value);
    }
}
