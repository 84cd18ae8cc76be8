namespace Kelmar.AntiCheat;

/// <summary>A protected boolean for game state: kept sealed in memory, checked on every read.</summary>
/// <remarks>Tampering found on a read goes to <see cref="TamperDetector"/>; see <see cref="ValueMask"/> for the layout.</remarks>
public struct KBool
{
    // The one stored field: the value sealed in one word (see ValueMask).
    private ulong _sealed;

    /// <summary>The plain value; reading it checks the seal, writing it seals anew.</summary>
    internal bool Value
    {
        readonly get => ValueMask.Open(_sealed, nameof(KBool)) != 0;
        set => _sealed = ValueMask.Seal(value ? 1u : 0u);
    }

    /// <summary>Holds <paramref name="value"/>.</summary>
    public KBool(bool value) { Value = value; }

    /// <summary>True exactly when <paramref name="text"/> is "True" (case-sensitive); anything else gives false, silently.</summary>
    public KBool(string text) { Value = text == "True"; }

    /// <summary>Seals <paramref name="value"/> into a new protected value.</summary>
    public static implicit operator KBool(bool value) => new(value);
    /// <summary>Opens the value, checking its seal, and returns it as a plain <c>bool</c>.</summary>
    public static implicit operator bool(KBool value) => value.Value;

    /// <summary>True when both hold the same truth value.</summary>
    public static bool operator ==(KBool a, KBool b) => a.Value == b.Value;
    /// <summary>True when the two hold different truth values.</summary>
    public static bool operator !=(KBool a, KBool b) => a.Value != b.Value;
    /// <summary>True when the protected value equals the plain <paramref name="b"/>.</summary>
    public static bool operator ==(KBool a, bool b) => a.Value == b;
    /// <summary>True when the protected value differs from the plain <paramref name="b"/>.</summary>
    public static bool operator !=(KBool a, bool b) => a.Value != b;
    /// <summary>The opposite truth value, as a plain <c>bool</c>.</summary>
    public static bool operator !(KBool a) => !a.Value;

    /// <summary>Same type: equal truth values. Any other object: true when this is false.</summary>
    public override readonly bool Equals(object? obj) => obj is KBool other ? Value.Equals(other.Value) : obj is not null && Value.Equals(false);
    /// <summary>The hash code of the plain value, so equal values hash alike.</summary>
    public override readonly int GetHashCode() => Value.GetHashCode();
    /// <summary>"True" or "False".</summary>
    public override readonly string ToString() => Value.ToString();
}
