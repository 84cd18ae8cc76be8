using System.Runtime.CompilerServices;

namespace Vosta;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets.
/// A destroyed object compares equal to null with <c>==</c> and converts to false; <c>is null</c>,
/// <c>?.</c> and <c>??</c> do not see destruction, so use <see cref="Exists"/> where that matters.
/// </summary>
public partial class EngineObject
{
    string _name = "";
    volatile bool _destroyed;
    /// <summary>Set once a deferred destroy has been requested (to ignore repeats).</summary>
    internal bool _destroyQueued;

    /// <summary>The object's name. For a component, the name of its scene object.</summary>
    public string name
    {
        get { ThrowIfDestroyed(); return GetName(); }
        set { ThrowIfDestroyed(); SetName(value ?? ""); }
    }

    internal virtual string GetName() => _name;
    internal virtual void SetName(string value) => _name = value;
    /// <summary>The name without the destroyed check (for messages and logs).</summary>
    internal string RawName => _name;

    /// <summary>True once destruction has been carried out. Usable from any thread.</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>True when <paramref name="o"/> is not null and not destroyed. Usable from any thread.</summary>
    public static bool Exists(EngineObject? o) => o is not null && !o._destroyed;

    /// <summary>Marks the object destroyed; the engine calls this as the last step of destruction.</summary>
    internal void MarkDestroyed()
    {
        _destroyed = true;
        DestroyCore();
    }

    /// <summary>Releases what the object holds (assets override this); called once when it is destroyed.</summary>
    internal virtual void DestroyCore() { }

    /// <summary>Throws <see cref="DestroyedObjectException"/> when the object has been destroyed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ThrowIfDestroyed()
    {
        if (_destroyed) ThrowDestroyed();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void ThrowDestroyed() => throw new DestroyedObjectException(GetType(), _name);

    /// <summary>Destroys the object at the end of the current frame (of the next frame when called between frames).
    /// It stays whole and usable until then. Null, destroyed or already queued objects are ignored.</summary>
    public static void Destroy(EngineObject? o) => Engine.Require().Destroyer.Queue(o);

    /// <summary>Destroys the object now: the same steps as <see cref="Destroy"/>, before returning.</summary>
    public static void DestroyImmediate(EngineObject? o) => Engine.Require().Destroyer.DestroyNow(o);

    /// <summary>Moves the root of <paramref name="o"/> (a scene object or component) to the keep scene, which is never unloaded.</summary>
    public static void KeepAcrossLoads(EngineObject? o)
    {
        SceneObject? go = o switch
        {
            SceneObject s => s,
            Component c => c.gameObject,
            _ => null,
        };
        if (!Exists(go))
        {
            Debug.LogError("KeepAcrossLoads needs an existing scene object or component.");
            return;
        }
        Engine.Require().Scenes.MoveToKeepScene(go!.transform.root.gameObject);
    }

    /// <summary>Every component of type <typeparamref name="T"/> (class or interface) on objects active in the hierarchy,
    /// enabled or not: loaded scenes in load order, the keep scene last, each in pre-order.</summary>
    public static T[] FindAllOfType<T>() where T : class
    {
        var found = new List<T>();
        Engine.Require().Scenes.ForEachActiveComponent(c => { if (c is T t) found.Add(t); });
        return found.ToArray();
    }

    /// <summary>Non-generic form of <see cref="FindAllOfType{T}"/>.</summary>
    public static Component[] FindAllOfType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var found = new List<Component>();
        Engine.Require().Scenes.ForEachActiveComponent(c => { if (type.IsInstanceOfType(c)) found.Add(c); });
        return found.ToArray();
    }

    /// <summary>The first component <see cref="FindAllOfType{T}"/> would list, or null.</summary>
    public static T? FindFirstOfType<T>() where T : class
    {
        T? first = null;
        Engine.Require().Scenes.ForEachActiveComponent(c => { if (first == null && c is T t) first = t; });
        return first;
    }

    /// <summary>Equal when both are the same object, or both are null or destroyed.</summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = !Exists(a), bGone = !Exists(b);
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True when the object exists (see <see cref="Exists"/>).</summary>
    public static implicit operator bool(EngineObject? o) => Exists(o);

    /// <summary>Reference equality (kept stable for dictionaries, even after destruction).</summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <inheritdoc/>
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    /// <inheritdoc/>
    public override string ToString() => $"{GetName()} ({GetType().Name})";
}
