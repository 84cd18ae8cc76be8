/*
 * Checks when static initialisation runs and how static fields keep their state. The small Init
 * types write to the log in InitLog from their static constructors, and the cases in StaticsCases
 * reset that log, touch a type in one particular way and return the order of entries. An
 * initialiser runs once per type, so a timing case only sees its entry if nothing touched that
 * type earlier; a new case therefore needs a type of its own. The remaining cases cover shared
 * counters, constants and generic statics.
 */
namespace Vexor.TestCases;

/// <summary>Shared log of type-initialiser runs; each timing case resets it and uses its own types.</summary>
public static class InitLog
{
    /// <summary>
    /// Reset swaps in a new object, so the initialisers must look this field up when they run and
    /// not hold on to an earlier log.
    /// </summary>
    public static Trace Log = new Trace();
    public static void Reset() => Log = new Trace();
}

public class InitOnFieldRead
{
    public static int Value = 5;
    /// <summary>
    /// An explicit static constructor ties initialisation to the first access; without one the
    /// runtime may run field initialisers at another time. The field initialiser stores 5 first,
    /// then this body stores 42, so readers see 42.
    /// </summary>
    static InitOnFieldRead() { InitLog.Log.Add("cctor"); Value = 42; }
}

public class InitOnStaticCall
{
    static InitOnStaticCall() { InitLog.Log.Add("cctor"); }
    public static int Get() { InitLog.Log.Add("get"); return 1; }
}

public class InitOnNew
{
    static InitOnNew() { InitLog.Log.Add("cctor"); }
    public InitOnNew() { InitLog.Log.Add("ctor"); }
}

public class InitOnce
{
    public static int Count;
    static InitOnce() { Count++; InitLog.Log.Add("cctor"); }
    public static int Touch() => Count;
}

public class InitBase
{
    static InitBase() { InitLog.Log.Add("base"); }
    public static int BaseValue = 1;
}

/// <summary>
/// Reading a static field declared here does not initialise the base class; that waits until a
/// member of InitBase itself is used.
/// </summary>
public class InitDerived : InitBase
{
    static InitDerived() { InitLog.Log.Add("derived"); }
    public static int DerivedValue = 2;
}

public class InitOrderOfFields
{
    /// <summary>
    /// Static field initialisers run in textual order and before the constructor body, so the log
    /// reads A, B, body. Reordering these lines changes the result.
    /// </summary>
    public static int A = Next("A");
    public static int B = Next("B");
    static InitOrderOfFields() { InitLog.Log.Add("body"); }
    private static int Next(string n) { InitLog.Log.Add(n); return 1; }
}

public class InitThrows
{
    public static int Value;
    /// <summary>
    /// The exception reaches callers wrapped in a TypeInitializationException. The type then stays
    /// failed, and later accesses throw again without rerunning this body, so the two cases using
    /// it do not depend on their order.
    /// </summary>
    static InitThrows() { if (In.I4(1) == 1) throw new InvalidOperationException("broken init"); Value = 1; }
}

public class InitNotOnTypeof
{
    static InitNotOnTypeof() { InitLog.Log.Add("cctor"); }
    public static int V = 1;
}

public class InitOnStaticWrite
{
    public static int Value;
    static InitOnStaticWrite() { InitLog.Log.Add("cctor"); }
}

public class Counter
{
    public static int Total;
    public const int Step = 3;
    public static readonly string Name = "ctr" + Step;
    public static void Hit() => Total += Step;
}

/// <summary>
/// Each closed type has its own copy of these statics, so Count for int and Count for string never
/// mix.
/// </summary>
public class PerInstantiation<T>
{
    public static int Count;
    public static string Created = typeof(T).Name;
}

public static class StaticsCases
{
    public static string FieldReadRunsInitialiserFirst()
    {
        InitLog.Reset();
        InitLog.Log.Add("before");
        int v = InitOnFieldRead.Value;
        InitLog.Log.Add(v);
        return InitLog.Log.ToString();
    }
    public static string StaticCallRunsInitialiserFirst()
    {
        InitLog.Reset();
        InitLog.Log.Add("before");
        InitOnStaticCall.Get();
        return InitLog.Log.ToString();
    }
    public static string NewRunsInitialiserFirst()
    {
        InitLog.Reset();
        InitLog.Log.Add("before");
        new InitOnNew();
        new InitOnNew();
        return InitLog.Log.ToString();
    }
    public static string InitialiserRunsOnce()
    {
        InitLog.Reset();
        int a = InitOnce.Touch(), b = InitOnce.Touch();
        // The initialiser raises Count to 1 before the first Touch returns; the second call does
        // not run it again, so the suffix is 11.
        return InitLog.Log + ":" + a + b;
    }
    public static string DerivedStaticDoesNotInitBase()
    {
        InitLog.Reset();
        int d = InitDerived.DerivedValue;
        InitLog.Log.Add("then");
        int b = InitBase.BaseValue;
        return InitLog.Log + ":" + d + b;
    }
    public static string FieldInitialisersRunInOrderBeforeBody()
    {
        InitLog.Reset();
        int s = InitOrderOfFields.A + InitOrderOfFields.B;
        return InitLog.Log + ":" + s;
    }
    public static string TypeofDoesNotRunInitialiser()
    {
        InitLog.Reset();
        var name = typeof(InitNotOnTypeof).Name;
        InitLog.Log.Add(name);
        // The typeof above leaves the type uninitialised. Evaluating V as the argument runs the
        // initialiser, so its entry lands after the name and before the 1.
        InitLog.Log.Add(InitNotOnTypeof.V);
        return InitLog.Log.ToString();
    }
    public static string StaticWriteRunsInitialiser()
    {
        InitLog.Reset();
        InitLog.Log.Add("before");
        // The initialiser runs before the store, and nothing in it assigns Value, so the 9
        // survives.
        InitOnStaticWrite.Value = 9;
        return InitLog.Log + ":" + InitOnStaticWrite.Value;
    }
    public static int ThrowingInitialiser() => InitThrows.Value;
    public static string ThrowingInitialiserCaught()
    {
        try { return InitThrows.Value.ToString(); }
        catch (TypeInitializationException e) { return e.GetType().Name + ":" + e.InnerException.GetType().Name + ":" + e.InnerException.Message; }
    }
    public static string StaticFieldsAndConst()
    {
        // Total is shared with StaticCompoundAssignments, so both cases set it before use; four
        // hits of 3 then give 12ctr3.
        Counter.Total = 0;
        for (int i = 0; i < 4; i++) Counter.Hit();
        return Counter.Total + Counter.Name;
    }
    public static string GenericStaticsPerInstantiation()
    {
        PerInstantiation<int>.Count = 0;
        PerInstantiation<string>.Count = 0;
        PerInstantiation<int>.Count += 2;
        PerInstantiation<string>.Count += 5;
        PerInstantiation<int>.Count++;
        return PerInstantiation<int>.Count + PerInstantiation<int>.Created + PerInstantiation<string>.Count + PerInstantiation<string>.Created;
    }
    /// <summary>
    /// Traces 10, 30, 29, 30, with each operator reading and storing the static field.
    /// </summary>
    public static int StaticCompoundAssignments()
    {
        Counter.Total = In.I4(10);
        Counter.Total *= 3;
        Counter.Total -= 1;
        Counter.Total++;
        return Counter.Total;
    }
}
