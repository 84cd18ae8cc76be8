using System.Diagnostics.CodeAnalysis;

namespace Vosta;

/// <summary>
/// What the engine reaches by reflection on its object classes, so trimmed and ahead-of-time compiled apps keep it:
/// the constructors (components and data assets are created from their type, named in scene files), the methods
/// (lifecycle callbacks and messages are found by name) and the fields (stored values are read and written).
/// </summary>
internal static class Trimming
{
    /// <summary>What the engine reaches on a component class (and so on every class derived from one).</summary>
    public const DynamicallyAccessedMemberTypes ComponentMembers = Constructors | Methods | Fields;

    /// <summary>What the engine reaches on a data asset class.</summary>
    public const DynamicallyAccessedMemberTypes AssetMembers = Constructors | Fields;

    /// <summary>Methods found by name: lifecycle callbacks and messages.</summary>
    public const DynamicallyAccessedMemberTypes Methods =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>Stored fields, read from and written to scene files.</summary>
    public const DynamicallyAccessedMemberTypes Fields =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    /// <summary>The class of a component, with what its annotation keeps (every component class keeps its methods).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "Component's annotation applies to every class derived from it")]
    [return: DynamicallyAccessedMembers(ComponentMembers)]
    public static Type ClassOf(Component component) => component.GetType();

    /// <summary>The class of an engine object, for making a copy of it: components and data assets keep their constructors.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "Component's and Daltric's annotations apply to every class derived from them; the engine's own asset classes are kept whole by apps that trim (the player roots this assembly)")]
    [return: DynamicallyAccessedMembers(Constructors)]
    public static Type ClassOf(EngineObject obj) => obj.GetType();

    /// <summary>What creating an object of a type needs.</summary>
    public const DynamicallyAccessedMemberTypes Constructors =
        DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors;
}
