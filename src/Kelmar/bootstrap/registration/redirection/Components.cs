using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Kelmar.Core;
using Vexor;
using Vosta;

namespace Kelmar.Helper;

public partial class RegisterCLRMethodRedirectionHelper
{
    const BindingFlags AnyMember = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    internal const string NoAwakeSkipped = "不包含Awake方法，无法激活，已跳过";

    internal const string MultiLevelWarning =
        "因为有跨域多层继承Corvane，会有一个可以忽略的警告：You are trying to create a Corvane using the 'new' keyword.  This is not allowed.  Corvanes can only be added using AddComponent(). Alternatively, your script can inherit from Daltric or no base class at all";

    /// <summary>AddComponent&lt;T&gt;(): a hot T is added through its adaptor.</summary>
    public static object? AddHotComponent(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var go = call.Target as SceneObject ?? throw new NullReferenceException("AddComponent was called on no scene object.");
        return DoAddHotComponent(call.GenericArguments[0], go, domain);
    }

    /// <summary>AddComponent(Type): a hot type is looked up in the domain's table of loaded types.</summary>
    public static object? AddHotComponent2(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var go = call.Target as SceneObject ?? throw new NullReferenceException("AddComponent was called on no scene object.");
        var argument = call.GetObject(1) ?? throw new NullReferenceException("AddComponent was given no type.");
        var type = (Type)argument;
        // A host type is added as it is; a hot type must be one of this domain's loaded types.
        if (!Domain.IsHotType(type)) return DoAddHotComponent(type, go, domain);
        return DoAddHotComponent(domain.LoadedTypes[type.FullName!].ReflectionType, go, domain);
    }

    /// <summary>
    /// Adds a component of <paramref name="type"/> to <paramref name="go"/>. A host type is added by the
    /// engine. A hot type is bound to an adaptor component: its "Awake" runs through the adaptor (now when the
    /// object is active, else once it becomes active), and then its constructor. Returns the hot object.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Kelmar.Core.Trimming.HotOrRooted)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Kelmar.Core.Trimming.HotOrRooted)]
    public static object DoAddHotComponent(Type type, SceneObject go, Domain domain)
    {
        var hotType = domain.GetHotType(type);
        if (hotType == null) return go.AddComponent(type);

        var instance = hotType.CreateUninitialized(withHostPart: false);
        var view = hotType.ReflectionType;
        var baseType = view.BaseType;
        if (baseType != null && baseType.FullName != typeof(HotBehaviourAdapter.Adaptor).FullName
            && !Domain.IsHotType(baseType) && typeof(Component).IsAssignableFrom(baseType))
        {
            // The class derives from another adapted host component class: that adaptor class is added.
            var component = go.AddComponent(baseType);
            FindField(component.GetType(), "instance")?.SetValue(component, instance);
            FindField(component.GetType(), "appdomain")?.SetValue(component, domain);
            instance.HostPart = component;
            var awake = component.GetType().GetMethod("Awake", AnyMember, Type.EmptyTypes);
            if (awake != null) awake.Invoke(component, null);
            else if (hotType.GetMethod("Awake", 0) is { } hotAwake) domain.Invoke(hotAwake, instance);
            else Kelmar.Core.Log.PrintError(hotType.FullName + NoAwakeSkipped);
        }
        else
        {
            var adaptor = go.AddComponent<HotBehaviourAdapter.Adaptor>();
            adaptor.ILInstance = instance;
            adaptor.AppDomain = domain;
            instance.HostPart = adaptor;
            adaptor.Awake();
        }

        if (hotType.BaseType != null) Kelmar.Core.Log.PrintWarning(MultiLevelWarning);
        if (ParameterlessConstructor(hotType) is { } ctor) domain.Invoke(ctor, instance);
        return instance;
    }

    static HotMethod? ParameterlessConstructor(HotType type) =>
        type.DeclaredMethods.FirstOrDefault(m => m.IsConstructor && !m.IsStatic && m.ParamCount == 0);

    /// <summary>The first field of that name on the class or its bases, any binding.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kelmar.Core.Trimming.HotOrRooted)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kelmar.Core.Trimming.HotOrRooted)]
    static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (t.GetField(name, AnyMember | BindingFlags.DeclaredOnly) is { } f) return f;
        return null;
    }

    /// <summary>GetComponent&lt;T&gt;() on a scene object or a component: a hot T is found among the adaptors' hot objects.</summary>
    public static object? FindComponent(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var target = call.Target ?? throw new NullReferenceException("GetComponent was called on nothing.");
        var type = call.GenericArguments[0];
        var go = Tools.GetSceneObject(target);
        if (!Domain.IsHotType(type)) return go?.GetComponent(type);
        if (go == null) return null;
        return Tools.GetHotComponent(go, type).FirstOrDefault();
    }

    /// <summary>
    /// GetComponent(string): a host component of that name, else a hot object whose class has exactly that
    /// full name (a short class name finds no hot object).
    /// </summary>
    public static object? FindComponent_1(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var go = Tools.GetSceneObject(call.Target ?? throw new NullReferenceException("GetComponent was called on nothing."));
        var name = call.GetString(1);
        if (go == null || name == null) return null;
        if (go.GetComponent(name) is { } host) return host;
        if (!domain.LoadedTypes.Keys.Any(k => k.EndsWith(name, StringComparison.CurrentCulture))) return null;
        return Tools.GetHotComponent(go, name).FirstOrDefault();
    }

    /// <summary>GetComponents&lt;T&gt;(): the host components of type T, or the hot objects of a hot T.</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Kelmar.Core.Trimming.SharedCode)]
    public static object? FindComponents_7(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var target = call.Target ?? throw new NullReferenceException("GetComponents was called on nothing.");
        var type = call.GenericArguments[0];
        var go = Tools.GetSceneObject(target) ?? throw new NullReferenceException("GetComponents was called on no scene object.");
        if (Domain.IsHotType(type)) return Tools.GetHotComponent(go, type);
        var found = go.GetComponents<Component>().Where(type.IsInstanceOfType).ToArray();
        var typed = Array.CreateInstance(type, found.Length);
        Array.Copy(found, typed, found.Length);
        return typed;
    }

    /// <summary>FindAllOfType&lt;T&gt;(): the engine's search for a host T; for a hot T the hot objects held by every adaptor.</summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Kelmar.Core.Trimming.SharedCode)]
    public static object? FindAllOfType_10(Domain domain, RedirectedCall call, MethodBase method, bool isNewObj)
    {
        var type = call.GenericArguments[0];
        if (!Domain.IsHotType(type))
        {
            var found = EngineObject.FindAllOfType(type);
            var typed = Array.CreateInstance(type, found.Length);
            Array.Copy(found, typed, found.Length);
            return typed;
        }
        // Hot code sees objects of a hot type as the hot objects themselves.
        return Tools.GetHotComponent(Tools.CollectAllOfType<IAdaptorInstance>(), type);
    }
}
