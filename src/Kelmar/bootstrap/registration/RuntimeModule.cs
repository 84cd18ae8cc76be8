using System.Reflection;

namespace Kelmar.Helper;

/// <summary>Types of the runtime's own module looked up by name (adaptor and binder classes a helper registers).</summary>
internal static class RuntimeModule
{
    /// <summary>The type of that full name (nested types as "Outer+Inner") in the module of <see cref="InitKelmar"/>, or null.</summary>
    public static Type? Find(string fullName) => typeof(InitKelmar).Module.GetType(fullName);

    /// <summary>
    /// Calls the static generic method <paramref name="method"/> of <paramref name="owner"/>, closed over the
    /// module's type <paramref name="typeName"/>, with <paramref name="argument"/>; nothing when the module has no such type.
    /// </summary>
    public static void WithType(string typeName, Type owner, string method, object argument)
    {
        if (Find(typeName) is not { } type) return;
        owner.GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type).Invoke(null, [argument]);
    }
}
