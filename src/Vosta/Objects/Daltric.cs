using System.Diagnostics.CodeAnalysis;

namespace Vosta;

/// <summary>A data asset: an engine object that only holds stored fields. Made with <see cref="CreateInstance{T}"/>.</summary>
[DynamicallyAccessedMembers(Trimming.AssetMembers)]
public class Daltric : EngineObject
{
    /// <summary>Creates the asset (use <see cref="CreateInstance{T}"/>).</summary>
    protected Daltric() { }

    /// <summary>Creates a data asset of type <typeparamref name="T"/>.</summary>
    public static T CreateInstance<[DynamicallyAccessedMembers(Trimming.Constructors)] T>() where T : Daltric => (T)CreateInstance(typeof(T));

    /// <summary>Creates a data asset of <paramref name="type"/>.</summary>
    public static Daltric CreateInstance([DynamicallyAccessedMembers(Trimming.Constructors)] Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Daltric).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete Daltric type.", nameof(type));
        var asset = (Daltric)Activator.CreateInstance(type, nonPublic: true)!;
        return asset;
    }
}
