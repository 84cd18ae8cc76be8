namespace Kelmar.Core;

/// <summary>
/// Holds one value of <typeparamref name="T"/> and tells its observers when a write changes it.
/// </summary>
/// <remarks>
/// A write that equals the held value (asked of the held value's own equality: NaN equals NaN and 0
/// equals -0 for floats, 1.0 equals 1.00 for decimals, reference types compare as the same object or by
/// their own Equals, none equals none) stores nothing and calls nobody. Otherwise the value is stored
/// first, then <see cref="OnChange"/> runs with the new value, then <see cref="OnChangeWithOldVal"/>
/// with the old value and the value held once <see cref="OnChange"/> has finished (a handler may write
/// again; that nested write runs completely first). Handlers run synchronously on the writing thread;
/// an exception from one reaches the writer and the handlers behind it do not run. Not thread-safe.
/// </remarks>
public class BindableProperty<T>
{
    /// <summary>Handler told the new value.</summary>
    public delegate void onChange(T val);

    /// <summary>Handler told the old and the new value.</summary>
    public delegate void onChangeWithOldVal(T oldVal, T newVal);

    /// <summary>Handlers told the new value, in the order added; may be null.</summary>
    public onChange? OnChange;

    /// <summary>Handlers told the old and the new value, in the order added; may be null.</summary>
    public onChangeWithOldVal? OnChangeWithOldVal;

    private T _value;

    /// <summary>Holds <paramref name="val"/>; no handler is called.</summary>
    public BindableProperty(T val)
    {
        _value = val;
    }

    /// <summary>The held value; writing a different value notifies the handlers (see the class remarks).</summary>
    public T Value
    {
        get => _value;
        set
        {
            if (SameValue(_value, value)) return;
            T old = _value;
            _value = value;
            OnChange?.Invoke(value);
            OnChangeWithOldVal?.Invoke(old, _value);
        }
    }

    /// <summary>Resets the value to the default of <typeparamref name="T"/> (0, false, none); no handler is called.</summary>
    public void Clear()
    {
        _value = default!;
    }

    /// <summary>"null" when no object is held; otherwise the value's text in the current culture.</summary>
    public override string ToString() => _value is null ? "null" : _value.ToString() ?? "";

    /// <summary>The held value.</summary>
    public static implicit operator T(BindableProperty<T> property) => property.Value;

    private static bool SameValue(T old, T value)
    {
        // Value types: the type's own equality, without boxing (for the numeric types this is the same
        // as their Equals(object), which treats NaN as NaN and -0 as 0).
        if (typeof(T).IsValueType) return EqualityComparer<T>.Default.Equals(old, value);
        if (ReferenceEquals(old, value)) return true;
        if (old is null || value is null) return false;
        return old.Equals((object)value);
    }
}
