namespace Vosta;

/// <summary>Marks a private field as stored: written to scene and prefab files and copied by Instantiate.
/// Public fields are stored without it.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class StoredAttribute : Attribute
{
}

/// <summary>Keeps a field out of scene and prefab files and out of Instantiate's copy, even when it is public.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class NotStoredAttribute : Attribute
{
}
