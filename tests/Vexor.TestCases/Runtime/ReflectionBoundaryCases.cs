/*
 * Calls methods, properties and fields of Holder through reflection and reports the outcome as
 * text. Catch runs an action and turns an exception into its type name and message, with the
 * prefix "wrapped" if it arrived inside a TargetInvocationException. Calls refused by the argument
 * or target checks lack that prefix, because the member never ran. Members are looked up by name,
 * so renaming one in Holder still compiles but makes the lookup return null.
 */
using System;
using System.Reflection;

namespace Vexor.TestCases;

/// <summary>Hot members run through reflection: exceptions come wrapped, values of the wrong type are refused.</summary>
public static class ReflectionBoundaryCases
{
    public class Holder
    {
        public string Text = "start";
        public Holder Next;
        /// <summary>
        /// Static, so the 5 stored by FieldTakesValuesOfItsType stays there after that case ends.
        /// </summary>
        public static object Shared = "shared";
        public string Label { get; set; } = "label";
        public int Failing => throw new InvalidOperationException("getter failed");
        public static int Fail(int x) => throw new InvalidOperationException("bad " + x);
        public static int Twice(int x) => x * 2;
        public static string Join(string a, Holder h) => a + (h == null ? "-" : h.Text);
        public static void Raise() => throw new HolderException("own");
    }

    public class HolderException : Exception { public HolderException(string m) : base(m) { } }

    private static string Describe(Exception e) => e.GetType().Name + ": " + e.Message;

    /// <summary>
    /// The wrapper is caught ahead of the general handler and only its inner exception is
    /// described, so Fail(3) yields "wrapped InvalidOperationException: bad 3".
    /// </summary>
    private static string Catch(Action a)
    {
        try { a(); return "no exception"; }
        catch (TargetInvocationException e) { return "wrapped " + Describe(e.InnerException); }
        catch (Exception e) { return Describe(e); }
    }

    public static string InvokeWrapsWhatTheMethodThrows() => Catch(() => typeof(Holder).GetMethod("Fail").Invoke(null, new object[] { 3 }));
    public static string InvokeWrapsAHotException() => Catch(() => typeof(Holder).GetMethod("Raise").Invoke(null, null));
    /// <summary>
    /// The flag lets the exception through as thrown, so the text is "InvalidOperationException:
    /// bad 4" without the prefix.
    /// </summary>
    public static string InvokeWithDoNotWrapLeavesItAlone()
        => Catch(() => typeof(Holder).GetMethod("Fail").Invoke(null, BindingFlags.DoNotWrapExceptions, null, new object[] { 4 }, null));
    public static string PropertyGetterExceptionIsWrapped() => Catch(() => typeof(Holder).GetProperty("Failing").GetValue(new Holder()));
    public static string InvokeReturnsTheResult() => typeof(Holder).GetMethod("Twice").Invoke(null, new object[] { 21 }).ToString();
    /// <summary>
    /// The argument count is checked before the call, which gives an unwrapped
    /// TargetParameterCountException.
    /// </summary>
    public static string InvokeWithTooFewArgumentsIsRefused() => Catch(() => typeof(Holder).GetMethod("Twice").Invoke(null, Array.Empty<object>()));
    /// <summary>
    /// Label is an instance property, so a null target is refused with a TargetException before the
    /// getter runs.
    /// </summary>
    public static string InvokeOfAnInstanceMethodWithoutTarget() => Catch(() => typeof(Holder).GetProperty("Label").GetValue(null));
    public static string InvokeWithAnArgumentOfTheWrongType() => Catch(() => typeof(Holder).GetMethod("Join").Invoke(null, new object[] { "a", "not a holder" }));
    /// <summary>
    /// Null is accepted for a reference parameter and Join turns it into "-", so the two calls give
    /// "abc-".
    /// </summary>
    public static string InvokeWithArgumentsOfTheRightTypes()
        => (string)typeof(Holder).GetMethod("Join").Invoke(null, new object[] { "a", new Holder { Text = "b" } }) + (string)typeof(Holder).GetMethod("Join").Invoke(null, new object[] { "c", null });

    public static string FieldRefusesAValueOfAnotherType()
    {
        var h = new Holder();
        // The type check comes before the store, so Text still reads "start" after the
        // ArgumentException.
        string r = Catch(() => typeof(Holder).GetField("Text").SetValue(h, true));
        return r + " | " + h.Text;
    }

    public static string HotTypedFieldRefusesAString()
    {
        var h = new Holder();
        string r = Catch(() => typeof(Holder).GetField("Next").SetValue(h, "text"));
        return r + " | " + (h.Next == null);
    }

    public static string FieldTakesValuesOfItsType()
    {
        var h = new Holder();
        typeof(Holder).GetField("Text").SetValue(h, "set");
        typeof(Holder).GetField("Next").SetValue(h, new Holder { Text = "next" });
        // A static field needs no target, and one typed object accepts a boxed int.
        typeof(Holder).GetField("Shared").SetValue(null, 5);
        return h.Text + "," + h.Next.Text + "," + Holder.Shared;
    }

    public static string PropertyRefusesAValueOfAnotherType()
    {
        var h = new Holder();
        // The value is refused before the setter runs, so Label keeps "label".
        string r = Catch(() => typeof(Holder).GetProperty("Label").SetValue(h, 12));
        return r + " | " + h.Label;
    }
}
