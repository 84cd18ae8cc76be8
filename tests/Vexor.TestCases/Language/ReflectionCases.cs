/*
 * Inspects and changes types through reflection, then returns what was found as text. Panel is the
 * main subject: it carries BindAttribute on the class, a field and a method, and mixes public,
 * private, static and property members. Values set through reflection are mostly read back through
 * ordinary access as well, so both routes must agree. Panel.Instances is shared static state,
 * which cases that report it assign first.
 */
using System.Reflection;

namespace Vexor.TestCases;

/// <summary>
/// Properties are not among the targets, so putting Bind on Height would not compile.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Method)]
public sealed class BindAttribute : Attribute
{
    public string Path { get; }
    public int Order { get; set; }
    public BindAttribute(string path) { Path = path; }
}

[Bind("ui/panel", Order = 2)]
public class Panel
{
    [Bind("title")] public string Title = "t";
    public int Width;
    private int _secret = 7;
    public int Height { get; set; } = 5;
    public static int Instances;
    /// <summary>
    /// Counts every construction, including those made by Activator, so other cases that create a
    /// Panel also raise Instances.
    /// </summary>
    public Panel() { Instances++; }
    [Bind("click")] public string OnClick(int times) => "clicked " + times + " " + Title;
    public int Secret() => _secret;
}

public static class ReflectionCases
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Sorting is needed because reflection promises no order. The flags leave out the static
    /// Instances but take in the private field behind Height, whose name starts with '&lt;' and so
    /// sorts first.
    /// </summary>
    public static string FieldNames() => string.Join(",", typeof(Panel).GetFields(Declared).Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal));
    public static string PropertyGetSet()
    {
        var p = new Panel();
        var prop = typeof(Panel).GetProperty("Height");
        prop.SetValue(p, 9);
        return prop.GetValue(p) + "," + p.Height + "," + prop.PropertyType.Name + "," + prop.CanWrite;
    }
    public static string FieldGetSet()
    {
        var p = new Panel();
        typeof(Panel).GetField("Title").SetValue(p, "new");
        // Without both flags the lookup of the private field returns null and SetValue would
        // throw.
        typeof(Panel).GetField("_secret", BindingFlags.NonPublic | BindingFlags.Instance).SetValue(p, 11);
        return p.Title + "," + p.Secret() + "," + typeof(Panel).GetField("Width").GetValue(p);
    }
    public static string MethodInvoke()
    {
        var p = new Panel { Title = "x" };
        var m = typeof(Panel).GetMethod("OnClick");
        // Arguments travel as an object array in parameter order, giving "clicked 3 x", and the
        // result needs a cast back to string.
        return (string)m.Invoke(p, new object[] { 3 }) + "," + m.ReturnType.Name + "," + m.GetParameters()[0].ParameterType.Name;
    }
    public static string CustomAttributesOnHotType()
    {
        var a = typeof(Panel).GetCustomAttribute<BindAttribute>();
        var f = typeof(Panel).GetField("Title").GetCustomAttribute<BindAttribute>();
        var m = typeof(Panel).GetMethod("OnClick").GetCustomAttributes(typeof(BindAttribute), false).Length;
        return a.Path + ":" + a.Order + "," + f.Path + "," + m + "," + typeof(Panel).IsDefined(typeof(BindAttribute), false);
    }
    public static string ActivatorCreatesHotInstances()
    {
        // Resetting here makes the count independent of earlier cases; only the one Panel created
        // below is counted.
        Panel.Instances = 0;
        var p = (Panel)Activator.CreateInstance(typeof(Panel));
        var c = (Card)Activator.CreateInstance(typeof(Card), "made", 4);
        return Panel.Instances + "," + p.Height + "," + c;
    }
    public static string StaticFieldThroughReflection()
    {
        Panel.Instances = 3;
        var f = typeof(Panel).GetField("Instances", BindingFlags.Public | BindingFlags.Static);
        // A static field has no target object, so null is passed.
        f.SetValue(null, 8);
        return f.GetValue(null) + "," + Panel.Instances;
    }
    public static string EnumNamesAndValues() => string.Join(",", Enum.GetNames(typeof(Element))) + "|" + string.Join(",", Enum.GetValues(typeof(Phase)).Cast<object>().Select(o => o.ToString()));
    /// <summary>
    /// Property accessors are methods too, so get_Height and set_Height are listed, after the
    /// capitalised names in ordinal order.
    /// </summary>
    public static string MethodsOfHotType() => string.Join(",", typeof(Panel).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).Select(m => m.Name).OrderBy(n => n, StringComparer.Ordinal));
    public static string InterfacesOfHotType() => string.Join(",", typeof(Crate).GetInterfaces().Select(i => i.Name).OrderBy(n => n, StringComparer.Ordinal));
    public static string ConstructorsOfHotType() => typeof(Unit).GetConstructors().Length + "," + typeof(Card).GetConstructors()[0].GetParameters().Length;
    /// <summary>
    /// A name without an assembly is searched only in the calling assembly and the core library, so
    /// the fallback asks Panel's own assembly.
    /// </summary>
    public static string GetTypeByName() => (Type.GetType("Vexor.TestCases.Panel") ?? typeof(Panel).Assembly.GetType("Vexor.TestCases.Panel"))?.Name ?? "null";
}
