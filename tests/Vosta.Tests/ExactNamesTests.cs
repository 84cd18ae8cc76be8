/*
 * Pins public method signatures, type names and enum values by turning reflection results into
 * strings and comparing them with fixed lists. Renaming a method, adding an overload or changing a
 * parameter type makes a comparison fail even if callers in C# would still compile.
 */
using System.Reflection;
using Vosta;

namespace Vosta.Tests;

/// <summary>Names and parameter lists that outside code looks up by reflection.</summary>
public class ExactNamesTests
{
    /// <summary>
    /// Builds one string per method, such as "GetComponent&lt;T&gt;()" or "GetComponent(Type)".
    /// DeclaredOnly leaves out inherited methods, so a type has to declare the overloads itself.
    /// Reflection promises no order, hence the ordinal sort, which puts "(" before "&lt;"; expected
    /// lists must follow it.
    /// </summary>
    static string[] Shapes(Type type, params string[] names) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(m => names.Contains(m.Name))
            .Select(m => m.Name + (m.IsGenericMethodDefinition ? "<T>" : "") + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.Name)) + ")")
            .OrderBy(s => s, StringComparer.Ordinal).ToArray();

    [Fact]
    public void DelayedCalls_OnCorvane()
    {
        Assert.Equal(new[]
        {
            "CallLater(String,Single)", "CallRepeating(String,Single,Single)", "CancelCalls()", "CancelCalls(String)",
            "IsCallPending()", "IsCallPending(String)",
        }, Shapes(typeof(Corvane), "CallLater", "CallRepeating", "CancelCalls", "IsCallPending"));
    }

    [Fact]
    public void DebugLog()
    {
        Assert.Equal(new[] { "Log(Object)", "LogError(Object)", "LogException(Exception)", "LogWarning(Object)" },
            Shapes(typeof(Vosta.Debug), "Log", "LogWarning", "LogError", "LogException"));
    }

    [Fact]
    public void ComponentDeclaresItsOwnLookups()
    {
        Assert.Equal(new[] { "GetComponent(String)", "GetComponent(Type)", "GetComponent<T>()", "GetComponents<T>()" },
            Shapes(typeof(Component), "GetComponent", "GetComponents"));
        Assert.NotNull(typeof(Component).GetProperty("gameObject", BindingFlags.Public | BindingFlags.Instance));
    }

    [Fact]
    public void StoredAttributesLiveInVosta()
    {
        Assert.Equal("Vosta.StoredAttribute", typeof(StoredAttribute).FullName);
        Assert.Equal("Vosta.NotStoredAttribute", typeof(NotStoredAttribute).FullName);
        // The numbers are pinned as well as the names, since a caller may pass the option as a
        // plain integer.
        Assert.Equal(0, (int)SendOptions.RequireReceiver);
        Assert.Equal(1, (int)SendOptions.DontRequireReceiver);
    }
}
