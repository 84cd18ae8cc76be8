using System.Collections;
using Vexor;

/// <summary>
/// Lets host code drive hot iterators: a hot class implementing the iterator or disposable interfaces is
/// seen by host code (the engine's step routines among it) as an <see cref="Adaptor"/>, which forwards
/// to the hot methods.
/// </summary>
public class EnumeratorAdapter : CrossBindingAdaptor
{
    /// <inheritdoc />
    public override Type[] BaseTypes => [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    /// <inheritdoc />
    public override Type AdaptorType => typeof(Adaptor);

    /// <inheritdoc />
    public override object CreateInstance(Domain domain, HotObject instance) => new Adaptor(domain, instance);

    /// <summary>The host face of a hot iterator; each hot method is looked up once per adaptor.</summary>
    public class Adaptor : IEnumerator<object>, IEnumerator, IDisposable, IAdaptorInstance
    {
        HotObject? instance;
        Domain? appdomain;
        HotMethod? _current;
        bool _currentLooked;
        HotMethod? _dispose;
        bool _disposeLooked;
        HotMethod? _moveNext;
        bool _moveNextLooked;
        HotMethod? _reset;
        bool _resetLooked;
        HotMethod? _toString;
        bool _toStringLooked;

        /// <summary>An unbound adaptor.</summary>
        public Adaptor() { }

        /// <summary>An adaptor bound to <paramref name="instance"/> in <paramref name="appdomain"/>.</summary>
        public Adaptor(Domain appdomain, HotObject instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        /// <summary>The hot override of the text form, else the hot type's full name.</summary>
        public override string ToString()
        {
            if (CrossBindingAdaptor.TakeBaseCall(this) || instance == null) return base.ToString()!;
            if (!_toStringLooked)
            {
                _toString = instance.Type.GetMethod("ToString", 0);
                _toStringLooked = true;
            }
            if (_toString != null) return HotResult.As<string>(appdomain!.Invoke(_toString, instance), "ToString") ?? "";
            return instance.Type.FullName;
        }

        /// <summary>The hot current item ("get_Current", or the explicit non-generic one); null when there is neither.</summary>
        public object Current
        {
            get
            {
                if (instance == null) return null!;
                if (!_currentLooked)
                {
                    _current = instance.Type.GetMethod("get_Current", 0)
                        ?? instance.Type.GetMethod("System.Collections.IEnumerator.get_Current", 0);
                    _currentLooked = true;
                }
                return _current == null ? null! : appdomain!.Invoke(_current, instance)!;
            }
        }

        /// <summary>The hot "Dispose" (or its explicit implementation); nothing when there is none.</summary>
        public void Dispose()
        {
            if (instance == null) return;
            if (!_disposeLooked)
            {
                _dispose = instance.Type.GetMethod("Dispose", 0) ?? instance.Type.GetMethod("System.IDisposable.Dispose", 0);
                _disposeLooked = true;
            }
            if (_dispose != null) appdomain!.Invoke(_dispose, instance);
        }

        /// <summary>The hot "MoveNext"; an iterator without one has no items (false).</summary>
        public bool MoveNext()
        {
            if (instance == null) return false;
            if (!_moveNextLooked)
            {
                _moveNext = instance.Type.GetMethod("MoveNext", 0);
                _moveNextLooked = true;
            }
            return _moveNext != null && HotResult.As<bool>(appdomain!.Invoke(_moveNext, instance), "MoveNext");
        }

        object IEnumerator.Current => Current;

        /// <summary>The hot "Reset" when there is one.</summary>
        public void Reset()
        {
            if (instance == null) return;
            if (!_resetLooked)
            {
                _reset = instance.Type.GetMethod("Reset", 0);
                _resetLooked = true;
            }
            if (_reset != null) appdomain!.Invoke(_reset, instance);
        }

        /// <summary>The bound hot object.</summary>
        public HotObject? ILInstance => instance;
    }
}

/// <summary>Turns what a forwarded hot method returned into the host member's type.</summary>
internal static class HotResult
{
    /// <summary>The result as <typeparamref name="T"/>; a result of another type is an invalid cast naming the member.</summary>
    public static T As<T>(object? result, string member)
    {
        if (result is T value) return value;
        if (result == null && default(T) == null) return default!;
        throw new InvalidCastException(
            $"The hot \"{member}\" returned {(result == null ? "null" : result.GetType().FullName)} where {typeof(T).FullName} is expected.");
    }
}
