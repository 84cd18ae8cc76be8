using System.Runtime.CompilerServices;
using Vexor;
using Vosta;

/// <summary>
/// Lets the platform's asynchronous method builders drive hot asynchronous methods: the builder is given an
/// <see cref="IAsyncStateMachineAdaptor"/>, which runs the hot state machine's "MoveNext" when an awaited
/// operation completes.
/// </summary>
public class IAsyncStateMachineClassInheritanceAdaptor : CrossBindingAdaptor
{
    /// <inheritdoc />
    public override Type[] BaseTypes => [typeof(IAsyncStateMachine)];

    /// <inheritdoc />
    public override Type AdaptorType => typeof(IAsyncStateMachineAdaptor);

    /// <inheritdoc />
    public override object CreateInstance(Domain domain, HotObject instance) => new IAsyncStateMachineAdaptor(domain, instance);

    /// <summary>The host face of a hot asynchronous state machine.</summary>
    public class IAsyncStateMachineAdaptor : IAsyncStateMachine, IAdaptorInstance
    {
        HotObject? instance;
        Domain? appDomain;
        HotMethod? mMoveNext;
        HotMethod? mSetStateMachine;
        HotMethod? _toString;
        bool _toStringLooked;

        /// <summary>An unbound adaptor.</summary>
        public IAsyncStateMachineAdaptor() { }

        /// <summary>An adaptor bound to <paramref name="instance"/> in <paramref name="appDomain"/>.</summary>
        public IAsyncStateMachineAdaptor(Domain appDomain, HotObject instance)
        {
            this.appDomain = appDomain;
            this.instance = instance;
        }

        /// <summary>The bound hot state machine.</summary>
        public HotObject? ILInstance => instance;

        /// <summary>The hot override of the text form, else the hot type's full name.</summary>
        public override string ToString()
        {
            if (CrossBindingAdaptor.TakeBaseCall(this) || instance == null) return base.ToString()!;
            if (!_toStringLooked)
            {
                _toString = instance.Type.GetMethod("ToString", 0);
                _toStringLooked = true;
            }
            if (_toString != null) return HotResult.As<string>(appDomain!.Invoke(_toString, instance), "ToString") ?? "";
            return instance.Type.FullName;
        }

        /// <summary>
        /// Runs the hot "MoveNext" (looked up again while it is not found). It runs as a continuation, often on
        /// a pool thread: the hot method reports its own failures to its builder, so anything that still
        /// escapes is logged instead of ending the process.
        /// </summary>
        public void MoveNext()
        {
            if (instance == null) return;
            mMoveNext ??= instance.Type.GetMethod("MoveNext", 0);
            if (mMoveNext == null) return;
            try
            {
                appDomain!.Invoke(mMoveNext, instance);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        /// <summary>Hands <paramref name="stateMachine"/> to the hot "SetStateMachine" (the first method of that name).</summary>
        public void SetStateMachine(IAsyncStateMachine stateMachine)
        {
            if (instance == null) return;
            mSetStateMachine ??= FirstNamed(instance.Type, "SetStateMachine");
            if (mSetStateMachine != null) appDomain!.Invoke(mSetStateMachine, instance, stateMachine);
        }

        static HotMethod? FirstNamed(HotType type, string name)
        {
            for (HotType? t = type; t != null; t = t.BaseType)
                foreach (var m in t.DeclaredMethods)
                    if (m.Name == name) return m;
            return null;
        }
    }
}
