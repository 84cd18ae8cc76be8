using System.Runtime.CompilerServices;

namespace Vexor;

/// <summary>
/// Lets hot code work with one host value type without reflection: a binder registers redirections for
/// the type's constructors, operators and members (<see cref="RegisterCLRRedirection"/>), whose handlers
/// read and return values through <see cref="RedirectedCall.Get{T}"/> and <see cref="RedirectedCall.ReturnValue{T}"/>.
/// Registered with <see cref="Domain.RegisterValueTypeBinder"/>; a type keeps the first binder registered for it.
/// </summary>
public abstract class ValueTypeBinder : Interop.IRecordCopier
{
    /// <summary>The host value type this binder serves.</summary>
    public abstract Type Type { get; }

    /// <summary>The domain the binder is registered with (set at registration).</summary>
    public Domain? Domain { get; internal set; }

    /// <summary>Registers the redirections of the type's members with <paramref name="domain"/> (called once, at registration).</summary>
    public abstract void RegisterCLRRedirection(Domain domain);

    /// <summary>Reads a record of this binder's type as <typeparamref name="TAny"/> (which is that type).</summary>
    internal abstract TAny ReadRecord<TAny>(object record);

    /// <summary>Overwrites the record <paramref name="dst"/> with the value of <paramref name="src"/> (both records of this type), in place.</summary>
    internal abstract void CopyRecord(object dst, object src);

    void Interop.IRecordCopier.CopyRecord(object dst, object src) => CopyRecord(dst, src);
}

/// <summary>A binder for the host value type <typeparamref name="T"/>.</summary>
public abstract class ValueTypeBinder<T> : ValueTypeBinder where T : struct
{
    /// <inheritdoc/>
    public sealed override Type Type => typeof(T);

    /// <summary>
    /// Copies <paramref name="value"/> into the interpreter's record of a <typeparamref name="T"/> (the storage a
    /// slot holds). The default stores the whole value; override to copy field by field.
    /// </summary>
    public virtual void CopyValueTypeToRecord(ref T value, ValueRecord<T> record) => record.Value = value;

    /// <summary>Fills <paramref name="value"/> from the interpreter's record of a <typeparamref name="T"/>. The default reads the whole value.</summary>
    public virtual void AssignFromRecord(ref T value, ValueRecord<T> record) => value = record.Value;

    internal void CopyValueTypeToRecordUntyped(ref T value, object record) => CopyValueTypeToRecord(ref value, new ValueRecord<T>(record));
    internal override void CopyRecord(object dst, object src) => Unsafe.Unbox<T>(dst) = Unsafe.Unbox<T>(src);

    internal override TAny ReadRecord<TAny>(object record)
    {
        T value = default;
        AssignFromRecord(ref value, new ValueRecord<T>(record));
        return Unsafe.As<T, TAny>(ref value);
    }

    /// <summary>The binder registered for <typeparamref name="TOther"/> on the same domain (e.g. a vector binder from a quaternion binder), or null.</summary>
    protected ValueTypeBinder<TOther>? BinderOf<TOther>() where TOther : struct => Domain?.GetValueTypeBinder(typeof(TOther)) as ValueTypeBinder<TOther>;
}

/// <summary>
/// The interpreter's record of one host value: the storage an evaluation-stack slot, local or field holds.
/// Writing <see cref="Value"/> changes the record in place.
/// </summary>
public readonly struct ValueRecord<T> where T : struct
{
    private readonly object _box;
    internal ValueRecord(object box) => _box = box;

    /// <summary>The value held by the record (a reference into the record).</summary>
    public ref T Value => ref Unsafe.Unbox<T>(_box);
}
