using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Kelmar.Core;
using Vexor;
using Vosta;

namespace Kelmar.Helper;

public partial class RegisterCLRMethodRedirectionHelper
{
    internal const string CopyWarning =
        "因为复制了一个Corvane，会有一个可以忽略的警告：You are trying to create a Corvane using the 'new' keyword.  This is not allowed.  Corvanes can only be added using AddComponent(). Alternatively, your script can inherit from Daltric or no base class at all";

    internal const string UnsupportedCopy = "Kelmar不支持这种Instantiate";

    // The generic copies made concrete for scene objects.
    /// <summary>Handles <c>Instantiate&lt;SceneObject&gt;(original)</c>: copies the scene object and rebinds the hot objects of the copy.</summary>
    public static object? Clone_7(Domain d, RedirectedCall c, MethodBase m, bool n) =>
        CopySceneObject(d, c, o => EngineObject.Instantiate(o));
    /// <summary>Handles <c>Instantiate&lt;SceneObject&gt;(original, parent)</c>: copies the scene object under the parent and rebinds the hot objects of the copy.</summary>
    public static object? Clone_8(Domain d, RedirectedCall c, MethodBase m, bool n)
    {
        var parent = c.GetObject(1) as Transform;
        return CopySceneObject(d, c, o => EngineObject.Instantiate(o, parent!));
    }
    /// <summary>Handles <c>Instantiate&lt;SceneObject&gt;(original, parent, worldPositionStays)</c>: copies the scene object under the parent and rebinds the hot objects of the copy.</summary>
    public static object? Clone_9(Domain d, RedirectedCall c, MethodBase m, bool n)
    {
        var parent = c.GetObject(1) as Transform;
        var stays = c.GetBoolean(2);
        return CopySceneObject(d, c, o => EngineObject.Instantiate(o, parent!, stays));
    }
    /// <summary>Handles <c>Instantiate&lt;SceneObject&gt;(original, position, rotation)</c>: copies the scene object at that pose and rebinds the hot objects of the copy.</summary>
    public static object? Clone_10(Domain d, RedirectedCall c, MethodBase m, bool n)
    {
        var position = c.Get<Vector3>(1);
        var rotation = c.Get<Quaternion>(2);
        return CopySceneObject(d, c, o => EngineObject.Instantiate(o, position, rotation));
    }
    /// <summary>Handles <c>Instantiate&lt;SceneObject&gt;(original, position, rotation, parent)</c>: copies the scene object at that pose under the parent and rebinds the hot objects of the copy.</summary>
    public static object? Clone_11(Domain d, RedirectedCall c, MethodBase m, bool n)
    {
        var position = c.Get<Vector3>(1);
        var rotation = c.Get<Quaternion>(2);
        var parent = c.GetObject(3) as Transform;
        return CopySceneObject(d, c, o => EngineObject.Instantiate(o, position, rotation, parent!));
    }

    static object? CopySceneObject(Domain domain, RedirectedCall call, Func<EngineObject, EngineObject> copy)
    {
        var original = (SceneObject)call.GetObject(0)!;
        var clone = (SceneObject)copy(original);
        return DoClone(original, clone, domain, null);
    }

    // Every other copy form: the original may be a scene object, a component or a hot object.
    /// <summary>Handles the one-argument <c>Instantiate</c> forms: copies a scene object, a component or a hot object (its scene object) and returns the matching part of the copy.</summary>
    public static object? Clone_12(Domain d, RedirectedCall c, MethodBase m, bool n) =>
        CopyAny(d, c.GetObject(0), o => EngineObject.Instantiate(o));
    /// <summary>Handles the <c>Instantiate(original, parent)</c> forms: copies a scene object, a component or a hot object under the parent and returns the matching part of the copy.</summary>
    public static object? Clone_13(Domain d, RedirectedCall c, MethodBase m, bool n)
    {
        var parent = c.GetObject(1) as Transform;
        return CopyAny(d, c.GetObject(0), o => EngineObject.Instantiate(o, parent!));
    }
    /// <summary>Handles the <c>Instantiate(original, parent, worldPositionStays)</c> forms: copies under the parent and returns the matching part of the copy.</summary>
    public static object? Clone_14(Domain d, RedirectedCall c, MethodBase m, bool n)
    {
        var parent = c.GetObject(1) as Transform;
        var stays = c.GetBoolean(2);
        return CopyAny(d, c.GetObject(0), o => EngineObject.Instantiate(o, parent!, stays));
    }
    /// <summary>Handles the <c>Instantiate(original, position, rotation)</c> forms: copies at that pose and returns the matching part of the copy.</summary>
    public static object? Clone_15(Domain d, RedirectedCall c, MethodBase m, bool n)
    {
        var position = c.Get<Vector3>(1);
        var rotation = c.Get<Quaternion>(2);
        return CopyAny(d, c.GetObject(0), o => EngineObject.Instantiate(o, position, rotation));
    }
    /// <summary>Handles the <c>Instantiate(original, position, rotation, parent)</c> forms: copies at that pose under the parent and returns the matching part of the copy.</summary>
    public static object? Clone_16(Domain d, RedirectedCall c, MethodBase m, bool n)
    {
        var position = c.Get<Vector3>(1);
        var rotation = c.Get<Quaternion>(2);
        var parent = c.GetObject(3) as Transform;
        return CopyAny(d, c.GetObject(0), o => EngineObject.Instantiate(o, position, rotation, parent!));
    }

    /// <summary>Handles every other <c>Instantiate</c> form, which the framework does not support: throws NotSupportedException.</summary>
    public static object? Clone_17(Domain d, RedirectedCall c, MethodBase m, bool n) => throw new NotSupportedException(UnsupportedCopy);

    static object? CopyAny(Domain domain, object? original, Func<EngineObject, EngineObject> copy)
    {
        var (go, hotType) = SetSceneObjectForClone(original);
        if (go == null)
        {
            // Assets and other engine objects have no hot parts: the engine copies them as they are.
            if (original is EngineObject asset) return copy(asset);
            throw new NullReferenceException("Instantiate was given nothing that can be copied.");
        }
        var clone = (SceneObject)copy(go);
        var result = DoClone(go, clone, domain, hotType);
        if (hotType == null && result is SceneObject copied && original is Component component)
        {
            var exact = component.GetType();
            result = copied.GetComponents<Component>().FirstOrDefault(c => c.GetType() == exact);
        }
        return result;
    }

    /// <summary>The scene object to copy for <paramref name="original"/>, and the hot type to return when it is a hot object.</summary>
    public static (SceneObject? SceneObject, Type? HotType) SetSceneObjectForClone(object? original) => original switch
    {
        SceneObject go => (go, null),
        HotObject hot => (Tools.FindGOForHotClass(hot), hot.Type.ReflectionType),
        Component component => (component.gameObject, null),
        _ => (null, null),
    };

    /// <summary>
    /// Rebinds a copy made by the engine: every copied adaptor gets a field-by-field copy of its original's hot
    /// object and runs its creation routine. A copy without adaptors gets its declared classes bound instead.
    /// Returns the copy's hot object of <paramref name="hotType"/> when one is asked for, else the copy.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The adaptor components copied here are classes of the framework assembly, which apps that trim keep whole")]
    public static object? DoClone(SceneObject original, SceneObject clone, Domain domain, Type? hotType)
    {
        object? result = null;
        var copiedAdaptors = clone.GetComponentsInChildren<IAdaptorInstance>(true);
        if (copiedAdaptors.Length == 0)
        {
            var binds = clone.GetComponentsInChildren<ClassBind>(true);
            if (binds.Length > 0) ClassBindMgr.DoBind(binds.ToList());
            return hotType != null ? null : clone;
        }

        // Declarations beside an adaptor were applied to the original already.
        foreach (var t in clone.GetComponentsInChildren<Transform>(true))
            if (t.gameObject.GetComponent<ClassBind>() is { } bind && t.gameObject.GetComponent<IAdaptorInstance>() != null)
                EngineObject.DestroyImmediate(bind);

        copiedAdaptors = clone.GetComponentsInChildren<IAdaptorInstance>(true);
        var originalAdaptors = original.GetComponentsInChildren<IAdaptorInstance>(true);
        for (int i = 0; i < copiedAdaptors.Length && i < originalAdaptors.Length; i++)
        {
            var from = originalAdaptors[i];
            var to = copiedAdaptors[i];
            Kelmar.Core.Log.PrintWarning(CopyWarning);
            if (from.ILInstance is not { } source) continue;
            var copy = domain.Clone(source);
            if (result == null && hotType != null && copy.Type.ReflectionType == hotType) result = copy;

            if (from is HotBehaviourAdapter.Adaptor)
            {
                var adaptor = (HotBehaviourAdapter.Adaptor)to;
                adaptor.Reset();
                adaptor.ILInstance = copy;
                adaptor.AppDomain = domain;
            }
            else
            {
                FindField(from.GetType(), "instance")?.SetValue(to, copy);
                FindField(from.GetType(), "appdomain")?.SetValue(to, domain);
            }
            copy.HostPart = ReferenceEquals(source.HostPart, from) ? to : null;

            var awake = to.GetType().GetMethod("Awake", AnyMember, Type.EmptyTypes)
                ?? from.GetType().GetMethod("Awake", AnyMember, Type.EmptyTypes);
            if (awake == null) Vosta.Debug.LogError(from.GetType().FullName + NoAwakeSkipped);
            else awake.Invoke(to, null);
        }
        return hotType != null ? result : clone;
    }
}
