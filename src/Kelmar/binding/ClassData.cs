using Vosta;

namespace Kelmar.Core;

/// <summary>
/// One hot class declared on a scene object: which class, whether to activate it after binding, the
/// values to inject. The flags and references below the stored fields live only in memory, so a copy
/// made by Instantiate starts unbound.
/// </summary>
[Serializable]
public sealed class ClassData
{
    /// <summary>Namespace of the hot class.</summary>
    public string classNamespace = "HotUpdateScripts";
    /// <summary>Name of the hot class.</summary>
    public string className = "";
    /// <summary>Activate the object once binding is done.</summary>
    public bool activeAfter = true;
    /// <summary>The values to inject, in order.</summary>
    public FieldList fields = new();

    /// <summary>Set once any value of this record was obtained.</summary>
    [NotStored] public bool BoundData;
    /// <summary>The hot object has been created and attached.</summary>
    [NotStored] public bool Added;
    /// <summary>Activation has been done.</summary>
    [NotStored] public bool Activated;
    /// <summary>The host part of the created hot object.</summary>
    [NotStored] public object? ClrInstance;
    /// <summary>Reflection type of the hot class.</summary>
    [NotStored] public Type? ClassType;

    /// <summary>"namespace.class", or the class alone when the namespace is empty.</summary>
    public string FullClassName => string.IsNullOrEmpty(classNamespace) ? className : classNamespace + "." + className;
}
