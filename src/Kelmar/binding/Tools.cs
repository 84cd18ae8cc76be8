using System.Diagnostics.CodeAnalysis;
using TypeDescriptor = System.ComponentModel.TypeDescriptor;
using Vexor;
using Vosta;

namespace Kelmar.Core;

/// <summary>Finds hot objects on scene objects and converts declared values.</summary>
public static class Tools
{
    /// <summary>A shared empty argument array for calls without arguments.</summary>
    public static readonly object[] Param0 = [];

    /// <summary>Every <typeparamref name="T"/> component in the scenes the binder scans, inactive ones included, in scene and hierarchy order.</summary>
    public static List<T> CollectAllOfType<T>() where T : class
    {
        var all = new List<T>();
        foreach (var scene in ClassBindMgr.LoadedScenes)
        {
            if (!scene.isLoaded) continue;
            foreach (var root in scene.GetRootObjects())
                all.AddRange(root.GetComponentsInChildren<T>(true));
        }
        return all;
    }

    /// <summary>Hot objects on <paramref name="gameObject"/> whose class has the full name <paramref name="typeName"/>.</summary>
    public static HotObject[] GetHotComponent(SceneObject gameObject, string typeName) =>
        HotObjectsNamed(gameObject.GetComponents<IAdaptorInstance>(), typeName);

    /// <summary>Hot objects on <paramref name="gameObject"/> of <paramref name="hotType"/> (a hot type's reflection view) or directly derived from it.</summary>
    public static HotObject[] GetHotComponent(SceneObject gameObject, Type hotType) =>
        GetHotComponent(gameObject.GetComponents<IAdaptorInstance>(), hotType);

    /// <summary>The hot objects of <paramref name="adaptors"/> of <paramref name="hotType"/> or directly derived from it.</summary>
    public static HotObject[] GetHotComponent(IAdaptorInstance[] adaptors, Type hotType) =>
        GetHotComponent((IEnumerable<IAdaptorInstance>)adaptors, hotType);

    /// <summary>The hot objects of <paramref name="adaptors"/> of <paramref name="hotType"/> or directly derived from it.</summary>
    public static HotObject[] GetHotComponent(List<IAdaptorInstance> adaptors, Type hotType) =>
        GetHotComponent((IEnumerable<IAdaptorInstance>)adaptors, hotType);

    static HotObject[] GetHotComponent(IEnumerable<IAdaptorInstance> adaptors, Type hotType)
    {
        var found = new List<HotObject>();
        foreach (var adaptor in adaptors)
        {
            var hot = adaptor.ILInstance;
            if (hot == null) continue;
            var type = hot.Type.ReflectionType;
            if (type == hotType || type.BaseType == hotType) found.Add(hot);
        }
        return found.ToArray();
    }

    /// <summary>Like <see cref="GetHotComponent(SceneObject, string)"/> over the object and everything below it, inactive ones included.</summary>
    public static HotObject[] GetHotComponentInChildren(SceneObject gameObject, string typeName) =>
        HotObjectsNamed(gameObject.GetComponentsInChildren<IAdaptorInstance>(true), typeName);

    static HotObject[] HotObjectsNamed(IAdaptorInstance[] adaptors, string typeName)
    {
        var found = new List<HotObject>();
        foreach (var adaptor in adaptors)
            if (adaptor.ILInstance is { } hot && hot.Type.ReflectionType.FullName == typeName) found.Add(hot);
        return found.ToArray();
    }

    /// <summary>Every adaptor component on objects active in the hierarchy.</summary>
    public static List<IAdaptorInstance> GetAllHotAdapters()
    {
        var all = new List<IAdaptorInstance>();
        foreach (var component in EngineObject.FindAllOfType<Corvane>())
            if (component is IAdaptorInstance adaptor) all.Add(adaptor);
        return all;
    }

    /// <summary>Destroys the adaptors on <paramref name="gameObject"/> that hold <paramref name="hotObject"/>.</summary>
    public static void DestroyHotComponent(SceneObject gameObject, HotObject hotObject)
    {
        foreach (var adaptor in gameObject.GetComponents<IAdaptorInstance>())
            if (ReferenceEquals(adaptor.ILInstance, hotObject) && adaptor is EngineObject component)
                EngineObject.Destroy(component);
    }

    /// <summary>The scene object behind <paramref name="obj"/>: itself, the carrier of a hot component, a component's object; else null.</summary>
    public static SceneObject? GetSceneObject(object? obj) => obj switch
    {
        null => null,
        SceneObject sceneObject => sceneObject,
        HotObject hot => FindGOForHotClass(hot),
        Component component => component.gameObject,
        _ => null,
    };

    /// <summary>
    /// The scene object carrying a hot component object: the "gameObject" of its host part. A hot object
    /// of a class that is no component class has no such property: that is a null-reference error.
    /// </summary>
    public static SceneObject? FindGOForHotClass(HotObject hotObject)
    {
        if (!IsComponentClass(hotObject.Type.ReflectionType))
            throw new NullReferenceException($"{hotObject.Type.FullName} is not a component class: it has no gameObject");
        return (hotObject.HostPart as Component)?.gameObject;
    }

    /// <summary>True when the hot class derives, through hot classes and adaptors, from the scripted component base.</summary>
    internal static bool IsComponentClass(Type reflectionType)
    {
        for (var t = reflectionType; t != null; t = t.BaseType)
            if (t == typeof(Corvane) || (!IsHotView(t) && typeof(Corvane).IsAssignableFrom(t))) return true;
        return false;
    }

    /// <summary>True for the reflection view of a hot type (as opposed to a real host type).</summary>
    internal static bool IsHotView(Type type) => type.GetType().Assembly == typeof(Domain).Assembly;

    /// <summary>
    /// <paramref name="value"/> converted to <paramref name="destination"/> with the types' converters;
    /// an empty text gives the type's default. A conversion the converters do not offer is logged and
    /// still attempted; a failing one is logged and raised again.
    /// </summary>
    // The member types scene files bind are primitives, strings, enums and engine types, converted by the platform's intrinsic
    // converters, which trimming keeps with TypeDescriptor; a default value type needs no constructor kept.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The converters of the bound member types are the platform's intrinsic ones, kept with TypeDescriptor")]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "A default value of a value type needs no constructor; the intrinsic converters need none of the types' members")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The intrinsic converters need none of the types' members")]
    public static object? ConvertSimpleType(object? value, Type destination)
    {
        if (value == null) return null;
        if (destination.IsInstanceOfType(value)) return value;
        if (value is string { Length: 0 }) return destination.IsValueType ? Activator.CreateInstance(destination) : null;
        try
        {
            var target = TypeDescriptor.GetConverter(destination);
            if (target.CanConvertFrom(value.GetType())) return target.ConvertFrom(value);
            var source = TypeDescriptor.GetConverter(value.GetType());
            if (!source.CanConvertTo(destination))
                Log.PrintError("无法转换成类型：'" + value + "' ==> " + destination.FullName);
            return source.ConvertTo(value, destination);
        }
        catch (Exception e)
        {
            Log.PrintError("类型转换出错：'" + value + "' ==> " + destination.FullName + "\n" + e.Message);
            throw;
        }
    }
}
