namespace Vexor.Runtime;

internal sealed partial class Interpreter
{
    /// <summary>
    /// <see cref="Interlocked"/> on a variable the interpreter holds (a hot field, static, local or array
    /// slot): the operation is carried out on the slot itself, so it is as atomic as in compiled code (a host
    /// call would copy the value out and back). Variables in host storage are copied, as a host call would.
    /// </summary>
    private int InterlockedOp(IntrinsicCall ic, Slot[] s, int first)
    {
        var t = ic.Type!;
        var value = ic.Ref.Params.Length > 1 ? s[first + 1] : default;
        var comparand = ic.Ref.Params.Length > 2 ? s[first + 2] : default;
        ref Slot p = ref s[first];
        Slot result;
        if (p.O is Slot[] cells) result = Atomic(ic.Name!, t, ref cells[(int)p.I], value, comparand);
        else
        {
            Slot copy = default;
            ByRef.Load(ref p, t, ref copy);
            result = Atomic(ic.Name!, t, ref copy, value, comparand);
            ByRef.Store(ref p, t, ref copy);
        }
        s[first] = result;
        return first + 1;
    }

    private static Slot Atomic(string op, VType t, ref Slot cell, Slot value, Slot comparand)
    {
        var r = default(Slot);
        switch (t.Stack)
        {
            case StackKind.O:
                r.O = op == "CompareExchange" ? Interlocked.CompareExchange(ref cell.O, value.O, comparand.O) : Interlocked.Exchange(ref cell.O, value.O);
                return r;
            case StackKind.F when t.PrimCode == TypeCode.Double:
                r.R = op == "CompareExchange" ? Interlocked.CompareExchange(ref cell.R, value.R, comparand.R) : Interlocked.Exchange(ref cell.R, value.R);
                return r;
            case StackKind.F:
            {
                // A float lives widened in the slot: compare and swap its bits as a float.
                float v = (float)value.R, c = (float)comparand.R;
                long old;
                while (true)
                {
                    old = Volatile.Read(ref cell.I);
                    float cur = (float)BitConverter.Int64BitsToDouble(old);
                    if (op == "CompareExchange" && BitConverter.SingleToInt32Bits(cur) != BitConverter.SingleToInt32Bits(c)) break;
                    if (Interlocked.CompareExchange(ref cell.I, BitConverter.DoubleToInt64Bits(v), old) == old) break;
                }
                r.R = (float)BitConverter.Int64BitsToDouble(old);
                return r;
            }
            case StackKind.I4:
            {
                // An int32 lives sign-extended in the 64-bit slot: every update keeps it so.
                long old;
                int next;
                do
                {
                    old = Volatile.Read(ref cell.I);
                    next = Apply(op, (int)old, (int)value.I, (int)comparand.I);
                } while (Interlocked.CompareExchange(ref cell.I, next, old) != old);
                r.I = op is "Increment" or "Decrement" or "Add" ? next : (int)old;
                return r;
            }
            default:
                r.I = op switch
                {
                    "Increment" => Interlocked.Increment(ref cell.I),
                    "Decrement" => Interlocked.Decrement(ref cell.I),
                    "Add" => Interlocked.Add(ref cell.I, value.I),
                    "Exchange" => Interlocked.Exchange(ref cell.I, value.I),
                    "CompareExchange" => Interlocked.CompareExchange(ref cell.I, value.I, comparand.I),
                    "And" => Interlocked.And(ref cell.I, value.I),
                    "Or" => Interlocked.Or(ref cell.I, value.I),
                    _ => Interlocked.Read(ref cell.I),
                };
                return r;
        }
    }

    private static int Apply(string op, int old, int value, int comparand) => op switch
    {
        "Increment" => unchecked(old + 1),
        "Decrement" => unchecked(old - 1),
        "Add" => unchecked(old + value),
        "Exchange" => value,
        "CompareExchange" => old == comparand ? value : old,
        "And" => old & value,
        "Or" => old | value,
        _ => old,
    };
}
