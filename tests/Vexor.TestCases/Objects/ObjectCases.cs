/*
 * Exercises classes: constructor chaining, initialiser order, member hiding, properties, reference
 * identity and failures on null. The small classes at the top record or compute something
 * observable, and the static methods of ObjectCases build them and fold the outcome into a string
 * or number. Unit and its subclass Hero write their construction steps to a shared per-object log,
 * which History exposes. Unit.Created and PropertyBag.StaticProp are static and outlive a case, so
 * the cases that read them assign them first.
 */
namespace Vexor.TestCases;

public class Unit
{
    /// <summary>
    /// Raised once per object, in the two-argument constructor, because the other constructors
    /// chain to it.
    /// </summary>
    public static int Created;
    public string Name;
    public int Hp;
    public int Armor = 2;
    protected readonly Trace Log;

    public Unit(string name, int hp) { Name = name; Hp = hp; Created++; Log = new Trace(); Log.Add("Unit(" + name + ")"); }
    /// <summary>
    /// The chained constructor runs first and also runs the field initialisers, so this entry
    /// follows "Unit(...)" in the log, and Log is already set when it is used.
    /// </summary>
    public Unit(string name) : this(name, 10) { Log.Add("Unit(name)"); }

    public int MaxHp { get; set; } = 100;
    public bool Alive => Hp > 0;
    public string History => Log.ToString();

    /// <summary>
    /// Max keeps a hit weaker than the armor from healing: with 20 Hp and armor 2, a hit of 7
    /// leaves 15 and a hit of 1 changes nothing.
    /// </summary>
    public void TakeDamage(int amount) => Hp -= Math.Max(0, amount - Armor);
    public string Describe() => Name + ":" + Hp + "/" + MaxHp;
    /// <summary>
    /// Hides object.ToString instead of overriding it, so only calls through a Unit or Hero type
    /// reach it.
    /// </summary>
    public new string ToString() => "hidden-" + Name;
}

public class Hero : Unit
{
    public int Level;
    public Hero(string name) : base(name) { Level = 1; Log.Add("Hero"); }
    public new string Describe() => "Hero " + base.Describe() + " L" + Level;
}

public sealed class Node
{
    public int Value;
    public Node Next;
    public Node(int v, Node next) { Value = v; Next = next; }
}

public class WithInitialisers
{
    public Trace Log = new Trace();
    public int A = 1;
    public int B;
    /// <summary>
    /// The initialisers have already run, so the log reads "ctor:1:0" before B becomes 2.
    /// </summary>
    public WithInitialisers() { Log.Add("ctor:" + A + ":" + B); B = A + 1; }
}

public class PropertyBag
{
    private int _backing;
    public int Auto { get; set; }
    public int ReadOnlyAuto { get; } = 7;
    public int InitOnly { get; init; }
    /// <summary>
    /// The setter limits the value, and compound assignment goes through both accessors: 50 is
    /// stored as 10, then -= 3 gives 7.
    /// </summary>
    public int Clamped { get => _backing; set => _backing = Math.Clamp(value, 0, 10); }
    public static int StaticProp { get; set; }
}

public static class ObjectCases
{
    public static string ConstructorChain() => new Hero(In.S("ayla")).History;
    public static string FieldsAndMethods()
    {
        var u = new Unit(In.S("orc"), 20);
        u.TakeDamage(7);
        u.TakeDamage(1);
        return u.Describe() + ":" + u.Alive + ":" + u.Armor;
    }
    public static string MethodHiding()
    {
        var h = new Hero("kai");
        Unit asUnit = h;
        // Hidden members are picked by the static type: the same object answers as "Hero
        // kai:10/100 L1", then "kai:10/100", then "hidden-kai", and through object with its full
        // type name.
        return h.Describe() + "|" + asUnit.Describe() + "|" + h.ToString() + "|" + ((object)h).ToString();
    }
    public static int StaticCounterAcrossInstances()
    {
        // Other cases construct units too, so the count must restart here for the result to be 5.
        Unit.Created = 0;
        for (int i = 0; i < 5; i++) new Unit("u" + i, i);
        return Unit.Created;
    }
    public static string FieldInitialisersRunBeforeConstructorBody()
    {
        var w = new WithInitialisers();
        return w.Log + ":" + w.B;
    }
    public static string Properties()
    {
        var p = new PropertyBag { Auto = 3, InitOnly = 4, Clamped = 50 };
        p.Auto += 2;
        p.Clamped -= 3;
        PropertyBag.StaticProp = 9;
        PropertyBag.StaticProp++;
        return p.Auto + "," + p.ReadOnlyAuto + "," + p.InitOnly + "," + p.Clamped + "," + PropertyBag.StaticProp;
    }
    public static int LinkedList()
    {
        Node head = null;
        // Each node is put in front, so the walk below meets 10 first and 1 last: 10*1 + 9*2 + ...
        // + 1*10 = 220.
        for (int i = 1; i <= 10; i++) head = new Node(i, head);
        int s = 0, pos = 1;
        for (var n = head; n != null; n = n.Next) s += n.Value * pos++;
        return s;
    }
    public static string ReferenceIdentity()
    {
        var a = new Unit("a", 1);
        var b = a;
        var c = new Unit("a", 1);
        // a and b are one object, so a.Hp reads 50; c has equal fields but is still a different
        // object under ==.
        b.Hp = 50;
        return ReferenceEquals(a, b) + "," + ReferenceEquals(a, c) + "," + (a == c) + "," + a.Hp + "," + a.Equals(b);
    }
    public static string NullFieldAccessThrows()
    {
        Unit u = (Unit)In.O(null);
        return u.Name;
    }
    public static int NullMethodCallThrows()
    {
        Unit u = (Unit)In.O(null);
        u.TakeDamage(1);
        return 0;
    }
    public static string NullReferenceCaught()
    {
        Unit u = (Unit)In.O(null);
        try { return u.Describe(); }
        catch (NullReferenceException e) { return "nre:" + e.Message; }
    }
    public static string ObjectInitialiserAndCollectionInitialiser()
    {
        var list = new List<Unit> { new Unit("x", 1) { Armor = 5 }, new Unit("y", 2) { MaxHp = 3 } };
        return list[0].Armor + "," + list[1].MaxHp + "," + list.Count;
    }
    public static int ObjectArrayOfMixedTypes()
    {
        // Each element adds to a different decimal place: 1 + 30 + 300 + 4000 + 10000 + 100000 =
        // 114331. Type patterns do not match null, so null falls through to its own test, and the
        // char reaches the last branch.
        object[] things = { 1, "two", 3.0, new Unit("u", 4), null, 'c' };
        int score = 0;
        foreach (var t in things)
        {
            if (t is int i) score += i;
            else if (t is string s) score += s.Length * 10;
            else if (t is double d) score += (int)d * 100;
            else if (t is Unit u) score += u.Hp * 1000;
            else if (t == null) score += 10000;
            else score += 100000;
        }
        return score;
    }
    public static string BaseObjectMethods()
    {
        var o = new object();
        var u = new Unit("z", 1);
        return o.ToString() + "," + u.GetType().Name + "," + (o.GetHashCode() == o.GetHashCode()) + "," + o.Equals(o) + "," + ((object)u).ToString();
    }
}
