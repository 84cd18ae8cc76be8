/*
 * Host objects here stand in for hot objects, so that host code can use them through ordinary base
 * types. A binding adaptor names the base types it covers, and its CreateInstance wraps a
 * HotObject in the nested Adaptor. Calls arriving on that wrapper look up the hot method by name
 * and parameter count, then run it through the Domain with the hot object as target. Where a
 * member checks TakeBaseCall first, a true result selects the host base implementation instead.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Vexor.TestHost;

namespace Vexor.Tests.Interop;

/// <summary>Looks a hot method up once per adaptor instance (by name and parameter count) and invokes it.</summary>
internal struct Forward
{
    private HotMethod? _method;
    /// <summary>
    /// Kept apart from _method so that a failed lookup is remembered too; a null _method alone
    /// could not tell "not looked up" from "not found".
    /// </summary>
    private bool _looked;

    /// <summary>
    /// The arguments count only on the first call, since later calls return the stored result
    /// whatever name is passed. Each Forward must therefore serve a single name and parameter
    /// count.
    /// </summary>
    public HotMethod? Find(HotObject hot, string name, int paramCount)
    {
        if (!_looked) { _method = hot.Type.GetMethod(name, paramCount); _looked = true; }
        return _method;
    }
}

/// <summary>Lets hot classes derive from <see cref="Shape"/>.</summary>
public sealed class ShapeAdaptor : CrossBindingAdaptor
{
    public override Type[] BaseTypes => [typeof(Shape)];
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateInstance(Domain domain, HotObject instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : Shape, IAdaptorInstance, IAdaptorProbe
    {
        private readonly Domain _domain;
        private readonly HotObject _hot;
        /// <summary>
        /// These must not become readonly: Find changes the struct, and on a readonly field it
        /// would change a temporary copy, repeating the lookup on every call.
        /// </summary>
        private Forward _area, _name, _describe;

        public Adaptor(Domain domain, HotObject hot)
        {
            // Shape's constructor has already run by now, so an override called from it would
            // still see a null _hot.
            _domain = domain; _hot = hot;
            Tag = "adapted";
        }

        public HotObject ILInstance => _hot;

        public string Probe() => "adaptor of " + _hot.Type.Name;

        public override double Area()
        {
            var m = _area.Find(_hot, "Area", 0) ?? throw new MissingMethodException(_hot.Type.FullName, "Area");
            // Unboxing needs an exact double; a hot Area that returned a boxed int or float would
            // raise InvalidCastException.
            return (double)_domain.Invoke(m, _hot)!;
        }

        public override string Name
        {
            get
            {
                // Checked before the lookup, because forwarding a base call made by the hot getter
                // would enter that same getter again.
                if (TakeBaseCall(this)) return base.Name;
                // A property getter is found under its accessor name, get_Name; without one,
                // Shape's value is used.
                return _name.Find(_hot, "get_Name", 0) is { } m ? (string)_domain.Invoke(m, _hot)! : base.Name;
            }
        }

        public override string Describe()
        {
            if (TakeBaseCall(this)) return base.Describe();
            return _describe.Find(_hot, "Describe", 0) is { } m ? (string)_domain.Invoke(m, _hot)! : base.Describe();
        }

        public override string ToString() => TakeBaseCall(this) ? base.ToString()! : _hot.ToString();
    }
}

/// <summary>Lets host code drive hot iterators (IEnumerator, IEnumerator&lt;object&gt;, IDisposable).</summary>
public sealed class EnumeratorAdaptor : CrossBindingAdaptor
{
    public override Type[] BaseTypes => [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateInstance(Domain domain, HotObject instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : IEnumerator<object>, IAdaptorInstance
    {
        private readonly Domain _domain;
        private readonly HotObject _hot;
        private Forward _moveNext, _current, _currentObject, _reset, _dispose, _disposeExplicit;

        public Adaptor(Domain domain, HotObject hot) { _domain = domain; _hot = hot; }

        public HotObject ILInstance => _hot;

        public object Current
        {
            get
            {
                // Explicit interface implementations carry the interface-qualified name, so the
                // generic getter is tried first and the non-generic one second. Each name has its
                // own Forward, as one caches a single lookup.
                var m = _current.Find(_hot, "System.Collections.Generic.IEnumerator<System.Object>.get_Current", 0)
                    ?? _currentObject.Find(_hot, "System.Collections.IEnumerator.get_Current", 0);
                return m is null ? null! : _domain.Invoke(m, _hot)!;
            }
        }

        /// <summary>
        /// A missing MoveNext yields false, so a loop over the adaptor ends at once.
        /// </summary>
        public bool MoveNext() => _moveNext.Find(_hot, "MoveNext", 0) is { } m && (bool)_domain.Invoke(m, _hot)!;

        public void Reset()
        {
            if (_reset.Find(_hot, "System.Collections.IEnumerator.Reset", 0) is { } m) _domain.Invoke(m, _hot);
        }

        public void Dispose()
        {
            // The qualified name is tried first and cached in _dispose; the plain name is the
            // fallback, cached in _disposeExplicit. With neither present, Dispose does nothing.
            var m = _dispose.Find(_hot, "System.IDisposable.Dispose", 0) ?? _disposeExplicit.Find(_hot, "Dispose", 0);
            if (m is not null) _domain.Invoke(m, _hot);
        }
    }
}

/// <summary>Lets the platform's async builders drive hot async state machines.</summary>
public sealed class AsyncStateMachineAdaptor : CrossBindingAdaptor
{
    public override Type[] BaseTypes => [typeof(IAsyncStateMachine)];
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateInstance(Domain domain, HotObject instance) => new Adaptor(domain, instance);

    /// <summary>How many state machines this adaptor has driven (to show the adaptor, not a built-in face, ran).</summary>
    public static int MoveNextCalls;

    public sealed class Adaptor : IAsyncStateMachine, IAdaptorInstance
    {
        private readonly Domain _domain;
        private readonly HotObject _hot;
        private HotMethod? _moveNext;

        public Adaptor(Domain domain, HotObject hot) { _domain = domain; _hot = hot; }

        public HotObject ILInstance => _hot;

        public void MoveNext()
        {
            // Counts calls, not machines: one that suspends twice adds three. The counter is
            // static and continuations may run on different threads, hence the interlocked
            // increment.
            Interlocked.Increment(ref MoveNextCalls);
            // Only a successful lookup is cached; a missing MoveNext throws on each call.
            _moveNext ??= _hot.Type.GetMethod("MoveNext", 0) ?? throw new MissingMethodException(_hot.Type.FullName, "MoveNext");
            _domain.Invoke(_moveNext, _hot);
        }

        public void SetStateMachine(IAsyncStateMachine stateMachine)
        {
            // Looked up on each call, and skipped without error when the hot type has no such
            // method.
            if (_hot.Type.GetMethod("SetStateMachine", 1) is { } m) _domain.Invoke(m, _hot, stateMachine);
        }
    }
}

/// <summary>Lets hot classes derive from <see cref="StringWriter"/> (the corpus's UpperWriter).</summary>
public sealed class StringWriterAdaptor : CrossBindingAdaptor
{
    public override Type[] BaseTypes => [typeof(StringWriter)];
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateInstance(Domain domain, HotObject instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : StringWriter, IAdaptorInstance
    {
        private readonly Domain _domain;
        private readonly HotObject _hot;
        private Forward _writeChar;

        public Adaptor(Domain domain, HotObject hot) { _domain = domain; _hot = hot; }

        public HotObject ILInstance => _hot;

        public override void Write(char value)
        {
            // The order matters: a pending base call skips the lookup, and m is assigned only once
            // both tests have let the call through.
            if (TakeBaseCall(this) || _writeChar.Find(_hot, "Write", 1) is not { } m) { base.Write(value); return; }
            _domain.Invoke(m, _hot, value);
        }
    }
}

/// <summary>Lets hot classes derive from <see cref="EventArgs"/>; the host part only carries the hot object.</summary>
public sealed class EventArgsAdaptor : CrossBindingAdaptor
{
    public override Type[] BaseTypes => [typeof(EventArgs)];
    public override Type AdaptorType => typeof(Adaptor);
    /// <summary>
    /// The domain is not passed on, because this adaptor invokes no hot method through it.
    /// </summary>
    public override object CreateInstance(Domain domain, HotObject instance) => new Adaptor(instance);

    public sealed class Adaptor(HotObject hot) : EventArgs, IAdaptorInstance
    {
        public HotObject ILInstance => hot;
        public override string ToString() => TakeBaseCall(this) ? base.ToString()! : hot.ToString();
    }
}
