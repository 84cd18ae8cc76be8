/*
 * Looks up host methods by reflection and hands each to the domain with the handler that is to run
 * in its place. HelperRegister enters through one shared instance and calls Register, which works
 * through the groups in a fixed order and leaves the send and copy methods to RegisterSendFamily
 * and RegisterCopies. FirstGeneric and ParameterlessGeneric pick generic overloads by shape, while
 * the other lookups mostly name exact parameter types. A lookup without a match yields null, which
 * is passed on as it is, so a renamed or reshaped host method shows up here first.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Kelmar.Interface;
using Vexor;
using Vosta;

namespace Kelmar.Helper;

/// <summary>
/// Redirects the engine operations that only know host components (add, find, copy, message and schedule
/// components; the debug log), the framework log, the serializer's reads and three nullable accessors to
/// handlers that also serve hot components. Registered before the generated bindings, so these handlers
/// win wherever both name the same host method (the domain keeps the first redirection of a method).
/// </summary>
public partial class RegisterCLRMethodRedirectionHelper : IRegisterHelper
{
    static RegisterCLRMethodRedirectionHelper? Instance;

    /// <summary>
    /// DeclaredOnly leaves inherited methods out, so these lookups find only what the named class
    /// itself declares; a method moved to a base class would come back as null.
    /// </summary>
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Registers through the helper's single instance (created on first use).</summary>
    public static void HelperRegister(Domain appdomain)
    {
        Instance ??= new RegisterCLRMethodRedirectionHelper();
        // Only the helper object is reused: each call runs the whole registration again for the
        // domain it is given.
        Instance.Register(appdomain);
    }

    /// <inheritdoc />
    [UnconditionalSuppressMessage("Trimming", "IL2111", Justification = Kelmar.Core.Trimming.RedirectionKey)]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = Kelmar.Core.Trimming.RedirectionKey)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Kelmar.Core.Trimming.SharedCode)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The send family is looked up on typeof(SceneObject) and typeof(Component): classes of the engine assembly, which apps that trim keep whole")]
    public void Register(Domain appdomain)
    {
        var sceneObject = typeof(SceneObject);
        var component = typeof(Component);

        // 1–8: components.
        appdomain.RegisterCLRMethodRedirection(FirstGeneric(sceneObject, "AddComponent", one: true), AddHotComponent);
        // With one: false the filter accepts any generic argument count other than 1, zero
        // included, so this takes the first AddComponent in list order that is not generic over a
        // single type.
        appdomain.RegisterCLRMethodRedirection(FirstGeneric(sceneObject, "AddComponent", one: false), AddHotComponent2);
        appdomain.RegisterCLRMethodRedirection(FirstGeneric(sceneObject, "GetComponent", one: true), FindComponent);
        appdomain.RegisterCLRMethodRedirection(FirstGeneric(component, "GetComponent", one: true), FindComponent);
        // Selected by its empty parameter list as well as its single type argument, so an overload
        // that takes parameters is passed over.
        appdomain.RegisterCLRMethodRedirection(ParameterlessGeneric(sceneObject, "GetComponents"), FindComponents_7);
        appdomain.RegisterCLRMethodRedirection(ParameterlessGeneric(component, "GetComponents"), FindComponents_7);
        appdomain.RegisterCLRMethodRedirection(sceneObject.GetMethod("GetComponent", Declared, [typeof(string)]), FindComponent_1);
        appdomain.RegisterCLRMethodRedirection(component.GetMethod("GetComponent", Declared, [typeof(string)]), FindComponent_1);

        // 9–32: the send-message family, on the scene object, then on the component.
        foreach (var type in new[] { sceneObject, component })
        {
            // Both types can share these handlers because Send reads the target from the call and
            // resolves it to a scene object itself. Two types, three names and four overloads give
            // the 24 entries numbered 9–32.
            RegisterSendFamily(appdomain, type, "SendToObject", SendToObject_1, SendToObject_2, SendToObject_3, SendToObject_4);
            RegisterSendFamily(appdomain, type, "SendUpwards", SendUpwards_1, SendUpwards_2, SendUpwards_3, SendUpwards_4);
            RegisterSendFamily(appdomain, type, "SendToSubtree", SendToSubtree_1, SendToSubtree_2, SendToSubtree_3, SendToSubtree_4);
        }

        // 33–38: logs with the hot stack trace.
        appdomain.RegisterCLRMethodRedirection(typeof(Vosta.Debug).GetMethod("Log", [typeof(object)]), Log);
        // The parameter list pins the overload taking one object, which is the argument
        // WithHotTrace reads at index 0.
        appdomain.RegisterCLRMethodRedirection(typeof(Vosta.Debug).GetMethod("LogWarning", [typeof(object)]), LogWarning);
        appdomain.RegisterCLRMethodRedirection(typeof(Vosta.Debug).GetMethod("LogError", [typeof(object)]), LogError);
        appdomain.RegisterCLRMethodRedirection(typeof(Kelmar.Core.Log).GetMethod("Print", [typeof(object)]), Print);
        appdomain.RegisterCLRMethodRedirection(typeof(Kelmar.Core.Log).GetMethod("PrintWarning", [typeof(object)]), PrintWarning);
        appdomain.RegisterCLRMethodRedirection(typeof(Kelmar.Core.Log).GetMethod("PrintError", [typeof(object)]), PrintError);

        // 39–44: delayed calls by method name.
        var corvane = typeof(Corvane);
        appdomain.RegisterCLRMethodRedirection(corvane.GetMethod("CallLater", Declared, [typeof(string), typeof(float)]), CallLater_1);
        appdomain.RegisterCLRMethodRedirection(corvane.GetMethod("CallRepeating", Declared, [typeof(string), typeof(float), typeof(float)]), CallRepeating_2);
        // Type.EmptyTypes asks for the overload without parameters. Looking up CancelCalls by name
        // alone would be ambiguous, since a string overload exists too.
        appdomain.RegisterCLRMethodRedirection(corvane.GetMethod("CancelCalls", Declared, Type.EmptyTypes), CancelCalls_3);
        appdomain.RegisterCLRMethodRedirection(corvane.GetMethod("CancelCalls", Declared, [typeof(string)]), CancelCalls_4);
        appdomain.RegisterCLRMethodRedirection(corvane.GetMethod("IsCallPending", Declared, Type.EmptyTypes), IsCallPending_5);
        appdomain.RegisterCLRMethodRedirection(corvane.GetMethod("IsCallPending", Declared, [typeof(string)]), IsCallPending_6);

        // 45–46: the serializer's reads.
        var serializer = typeof(ProtoBuf.Serializer);
        appdomain.RegisterCLRMethodRedirection(serializer.GetMethod("Deserialize", Declared, [typeof(Type), typeof(Stream)]), Deserialize_1);
        // The list pattern demands exactly one parameter and captures its type as p, so a generic
        // overload with further parameters does not match.
        var genericRead = serializer.GetMethods().FirstOrDefault(m => m.Name == "Deserialize" && m.IsGenericMethodDefinition
            && m.GetGenericArguments().Length == 1 && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(Stream));
        // The definition is closed over HotObject for registration, but Deserialize_2 takes the
        // type to read from the call's own generic arguments.
        appdomain.RegisterCLRMethodRedirection(genericRead?.MakeGenericMethod(typeof(HotObject)), Deserialize_2);

        // 47: find all of a type.
        appdomain.RegisterCLRMethodRedirection(ParameterlessGeneric(typeof(EngineObject), "FindAllOfType"), FindAllOfType_10);

        // 48–52: the generic copies made concrete for scene objects; then every copy method by its shape.
        RegisterCopies(appdomain);

        // The nullable accessors, each with the empty state as the type's default instance.
        appdomain.RegisterCLRMethodRedirection(typeof(bool?).GetMethod("GetValueOrDefault", Declared, Type.EmptyTypes), ValueOrDefault_0);
        // An empty nullable boxes to null, so the creator returns null rather than false;
        // ValueOrDefault_0 still answers false for it, because Convert.ToBoolean of a null object
        // is false.
        appdomain.RegisterDefaultInstanceCreator(typeof(bool?), () => null);
        appdomain.RegisterCLRMethodRedirection(typeof(uint?).GetMethod("GetValueOrDefault", Declared, Type.EmptyTypes), ValueOrDefault_1);
        appdomain.RegisterDefaultInstanceCreator(typeof(uint?), () => null);
        appdomain.RegisterCLRMethodRedirection(typeof(ulong?).GetMethod("GetValueOrDefault", Declared, Type.EmptyTypes), ValueOrDefault_2);
        appdomain.RegisterDefaultInstanceCreator(typeof(ulong?), () => null);
    }

    /// <summary>The first public method of that name in the type's method list with (or without) exactly one generic argument.</summary>
    static MethodInfo? FirstGeneric([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name, bool one) =>
        type.GetMethods().FirstOrDefault(m => m.Name == name && (m.GetGenericArguments().Length == 1) == one);

    /// <summary>
    /// Returns the first match or null. Unlike the lookups that use Declared, GetMethods also lists
    /// inherited public instance methods.
    /// </summary>
    static MethodInfo? ParameterlessGeneric([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name) =>
        type.GetMethods().FirstOrDefault(m => m.Name == name && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == 1 && m.GetParameters().Length == 0);

    /// <summary>
    /// The four handlers must be passed in the order plain, value, options, both, since each one
    /// fixes which arguments Send reads.
    /// </summary>
    static void RegisterSendFamily(Domain appdomain, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name,
        RedirectionHandler plain, RedirectionHandler withValue, RedirectionHandler withOptions, RedirectionHandler withBoth)
    {
        appdomain.RegisterCLRMethodRedirection(type.GetMethod(name, Declared, [typeof(string)]), plain);
        appdomain.RegisterCLRMethodRedirection(type.GetMethod(name, Declared, [typeof(string), typeof(object)]), withValue);
        // This overload and the one before it differ only in their second parameter. Swapping
        // their handlers would make Send cast an ordinary value to SendOptions, or deliver the
        // options as the message's value.
        appdomain.RegisterCLRMethodRedirection(type.GetMethod(name, Declared, [typeof(string), typeof(SendOptions)]), withOptions);
        appdomain.RegisterCLRMethodRedirection(type.GetMethod(name, Declared, [typeof(string), typeof(object), typeof(SendOptions)]), withBoth);
    }

    /// <summary>
    /// Works in two passes over the Instantiate overloads: first the one-type generic ones closed
    /// over SceneObject, matched by exact signature, then every overload as listed, matched by
    /// parameter count and types.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = Kelmar.Core.Trimming.RedirectionKey)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Kelmar.Core.Trimming.SharedCode)]
    static void RegisterCopies(Domain appdomain)
    {
        var copies = typeof(EngineObject).GetMethods().Where(m => m.Name == "Instantiate").ToArray();
        // Row i belongs to concreteHandlers[i]: row 1, (SceneObject, Transform), goes to Clone_8.
        // A new shape needs its handler at the same index, or the loop below pairs them wrongly or
        // runs past the handler array.
        Type[][] concreteShapes =
        [
            [typeof(SceneObject)],
            [typeof(SceneObject), typeof(Transform)],
            [typeof(SceneObject), typeof(Transform), typeof(bool)],
            [typeof(SceneObject), typeof(Vector3), typeof(Quaternion)],
            [typeof(SceneObject), typeof(Vector3), typeof(Quaternion), typeof(Transform)],
        ];
        RedirectionHandler[] concreteHandlers = [Clone_7, Clone_8, Clone_9, Clone_10, Clone_11];
        // Closing the type parameter turns T into SceneObject in the signatures, so a definition
        // taking (T, Transform) can be compared with the row (SceneObject, Transform).
        var concrete = copies.Where(m => m.IsGenericMethodDefinition && m.GetGenericArguments().Length == 1)
            .Select(m => m.MakeGenericMethod(typeof(SceneObject))).ToArray();
        for (int i = 0; i < concreteShapes.Length; i++)
        {
            // SequenceEqual needs the same types in the same order and number; a parameter of a
            // base type does not count as a match.
            var match = concrete.FirstOrDefault(m => m.GetParameters().Select(p => p.ParameterType).SequenceEqual(concreteShapes[i]));
            appdomain.RegisterCLRMethodRedirection(match, concreteHandlers[i]);
        }
        foreach (var copy in copies)
        {
            var ps = copy.GetParameters();
            // The first parameter's type is not examined, and neither is the second's when there
            // are only two. For example, (x, Vector3, Quaternion) goes to Clone_15, while three
            // parameters of any other mix than the two listed fall through to Clone_17.
            RedirectionHandler handler = ps.Length switch
            {
                1 => Clone_12,
                2 => Clone_13,
                3 when ps[1].ParameterType == typeof(Transform) && ps[2].ParameterType == typeof(bool) => Clone_14,
                3 when ps[1].ParameterType == typeof(Vector3) && ps[2].ParameterType == typeof(Quaternion) => Clone_15,
                4 when ps[1].ParameterType == typeof(Vector3) && ps[2].ParameterType == typeof(Quaternion) && ps[3].ParameterType == typeof(Transform) => Clone_16,
                _ => Clone_17,
            };
            // Generic overloads are registered here as open definitions, which are different
            // MethodInfo objects from the SceneObject versions registered in the first pass.
            appdomain.RegisterCLRMethodRedirection(copy, handler);
        }
    }
}
