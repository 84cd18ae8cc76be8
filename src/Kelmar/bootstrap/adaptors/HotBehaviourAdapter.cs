using Vexor;
using Vosta;

/// <summary>
/// Lets hot classes act as engine components: a hot class deriving from <see cref="Corvane"/> is carried
/// by an <see cref="Adaptor"/> component on a scene object, which receives the engine's callbacks and
/// forwards them to the hot methods of the same name.
/// </summary>
public partial class HotBehaviourAdapter : CrossBindingAdaptor
{
    /// <inheritdoc />
    public override Type[] BaseTypes => [typeof(Corvane)];

    /// <inheritdoc />
    public override Type AdaptorType => typeof(Adaptor);

    /// <summary>
    /// Creates an adaptor with the object-creation operator: the engine warns about that and the
    /// component stays detached. Hot components are therefore normally added through the engine and
    /// bound afterwards (the component redirections and the class binder do that).
    /// </summary>
    public override object CreateInstance(Domain domain, HotObject instance) => new Adaptor(domain, instance);

    /// <summary>A cached lookup of one hot method: done once, then only the flag is tested.</summary>
    internal struct HotMethodCache
    {
        public HotMethod? Method;
        public bool LookedUp;
    }

    /// <summary>The component that carries a hot component object on a scene object.</summary>
    public partial class Adaptor : Corvane, IAdaptorInstance
    {
        HotObject? _instance;
        Domain? _appdomain;
        /// <summary>The bound hot class is a component class; when false only the creation routine and the text form reach the hot object.</summary>
        public bool isHotBehaviour = true;
        bool _destoryed;
        HotMethodCache _awake;
        /// <summary>The hot "Awake" has run.</summary>
        public bool awaked;
        /// <summary>The creation routine is waiting for the scene object to become active.</summary>
        public bool isAwaking;
        HotMethodCache _start;
        HotMethodCache _onEnable;
        HotMethodCache _onDestroy;
        HotMethodCache _onAnimatorMove;
        HotMethodCache _toString;
        readonly HotMethodCache[] _forwarded = new HotMethodCache[ForwardedCount];

        /// <summary>Made by the engine (AddComponent, Instantiate, scene load); bound afterwards.</summary>
        public Adaptor() { }

        /// <summary>Made with the object-creation operator and bound at once (the engine warns about such components).</summary>
        public Adaptor(Domain appdomain, HotObject instance)
        {
            _appdomain = appdomain;
            _instance = instance;
        }

        /// <summary>The bound hot object.</summary>
        public HotObject? ILInstance { get => _instance; set => _instance = value; }

        /// <summary>The domain of the bound hot object.</summary>
        public Domain? AppDomain { get => _appdomain; set => _appdomain = value; }

        /// <summary>Returns the adaptor to unbound with empty caches; <see cref="isHotBehaviour"/> keeps its value.</summary>
        public void Reset()
        {
            _awake = _start = _onEnable = _onDestroy = _onAnimatorMove = _toString = default;
            Array.Clear(_forwarded);
            _instance = null;
            _appdomain = null;
            _destoryed = false;
            awaked = false;
            isAwaking = false;
        }

        /// <summary>
        /// The creation routine. While the scene object is inactive it waits in 20 ms steps (returning to
        /// its caller at the first wait) and runs the hot "Awake" once the object is active, then the
        /// enable step; a component destroyed while waiting, or the application stopping, ends it without
        /// "Awake". A second call while one is already waiting leaves the waiting one in charge, so the hot
        /// "Awake" never runs twice. Hot exceptions go to the handling of failed asynchronous methods.
        /// </summary>
        public async void Awake()
        {
            if (awaked || _instance == null || isAwaking) return;
            var method = Lookup(ref _awake, "Awake", 0);
            isAwaking = true;
            while (App.IsPlaying)
            {
                if (_destoryed || !Exists(this) || gameObject.activeInHierarchy) break;
                await Task.Delay(20);
            }
            if (_destoryed || !Exists(this) || !App.IsPlaying || awaked || _instance == null)
            {
                isAwaking = false;
                return;
            }
            if (method != null) _appdomain!.Invoke(method, _instance, []);
            awaked = true;
            isAwaking = false;
            OnEnable();
        }

        /// <summary>The hot "Start", as an asynchronous method so its exceptions stay out of the engine's dispatch.</summary>
        public async void Start()
        {
            await Task.CompletedTask;
            if (isHotBehaviour && _instance != null) Forward(ref _start, "Start");
        }

        /// <summary>The hot "OnEnable", but only after the hot "Awake" has run (the creation routine calls this itself when it finishes).</summary>
        public void OnEnable()
        {
            if (isHotBehaviour && _instance != null && awaked) Forward(ref _onEnable, "OnEnable");
        }

        /// <summary>Marks the adaptor destroyed (ending a waiting creation routine), then runs the hot "OnDestroy".</summary>
        public void OnDestroy()
        {
            _destoryed = true;
            if (isHotBehaviour && _instance != null) Forward(ref _onDestroy, "OnDestroy");
        }

        /// <summary>The hot "OnAnimatorMove"; without one, the animator's own root motion, so animation is left as it was.</summary>
        public void OnAnimatorMove()
        {
            if (!isHotBehaviour || _instance == null) return;
            if (Lookup(ref _onAnimatorMove, "OnAnimatorMove", 0) is { } method) _appdomain!.Invoke(method, _instance, []);
            else GetComponent<Animator>()?.ApplyBuiltinRootMotion();
        }

        /// <summary>The hot "ToString" when there is one, else the hot type's full name; the engine's text when unbound.</summary>
        public override string ToString()
        {
            if (_instance == null) return base.ToString();
            if (Lookup(ref _toString, "ToString", 0) is { } method)
                return _appdomain!.Invoke(method, _instance, []) as string ?? "";
            return _instance.Type?.FullName ?? base.ToString();
        }

        HotMethod? Lookup(ref HotMethodCache cache, string name, int paramCount)
        {
            if (!cache.LookedUp)
            {
                cache.Method = _instance!.Type.GetMethod(name, paramCount);
                cache.LookedUp = true;
            }
            return cache.Method;
        }

        void Forward(ref HotMethodCache cache, string name)
        {
            if (Lookup(ref cache, name, 0) is { } method) _appdomain!.Invoke(method, _instance, []);
        }

        void Forward(int slot, string name) => Forward(ref _forwarded[slot], name);

        void Forward(int slot, string name, object? a)
        {
            if (Lookup(ref _forwarded[slot], name, 1) is { } method) _appdomain!.Invoke(method, _instance, a);
        }

        void Forward(int slot, string name, object? a, object? b)
        {
            if (Lookup(ref _forwarded[slot], name, 2) is { } method) _appdomain!.Invoke(method, _instance, a, b);
        }
    }
}
