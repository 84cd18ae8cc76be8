/*
 * Tests how a call finds its target: virtual, abstract and hidden methods, interface methods
 * implemented implicitly, explicitly or by default, generic visitors, and struct receivers in
 * boxes. Small class families come first, the cases in DispatchCases build mixed arrays or
 * differently typed views of one object, and the token types at the end serve the case with many
 * receiver types. Results are gathered in a string or a sum, so a call sent to the wrong body
 * changes the output.
 */
namespace Vexor.TestCases;

public abstract class Shape
{
    public abstract double Area();
    public virtual string Kind => "shape";
    /// <summary>
    /// Kind and Area are dispatched on the actual object, so this one body serves the whole family.
    /// </summary>
    public virtual string Describe() => Kind + ":" + Area().ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
    public override string ToString() => "Shape(" + Kind + ")";
}

public class Rect : Shape
{
    public double W, H;
    public Rect(double w, double h) { W = w; H = h; }
    public override double Area() => W * H;
    public override string Kind => "rect";
}

public class Square : Rect
{
    public Square(double s) : base(s, s) { }
    public override string Kind => "square";
    /// <summary>
    /// The base call is not virtual, but the Kind read inside it is, so side 2 gives
    /// "[square:4.00]".
    /// </summary>
    public override string Describe() => "[" + base.Describe() + "]";
}

public sealed class Circle : Shape
{
    public double R;
    public Circle(double r) { R = r; }
    public override double Area() => Math.PI * R * R;
    public sealed override string Kind => "circle";
}

public interface IDamageable
{
    int Hp { get; }
    void Damage(int amount);
}

public interface INamed { string Name { get; } }

public interface IEntity : IDamageable, INamed
{
    string Tag();
}

public class Crate : IEntity
{
    public int Hp { get; private set; } = 5;
    public string Name => "crate";
    public void Damage(int amount) => Hp -= amount;
    public string Tag() => Name + "#" + Hp;
}

/// <summary>
/// The interface members are explicit and separate from the public Hp, so the static type of the
/// receiver decides whether a caller reads _hp or -1.
/// </summary>
public class Wall : IDamageable
{
    private int _hp = 100;
    int IDamageable.Hp => _hp;
    /// <summary>
    /// Integer division halves the damage and drops the remainder: 4 takes away 2.
    /// </summary>
    void IDamageable.Damage(int amount) => _hp -= amount / 2;
    public int Hp => -1;
}

public interface IGreeter
{
    /// <summary>
    /// Suffix is looked up through the interface on the actual object, which is how LoudGreeter
    /// changes the ending without defining Greet.
    /// </summary>
    string Greet(string who) => "hello " + who + Suffix;
    string Suffix => "!";
}

public class PlainGreeter : IGreeter { }
public class LoudGreeter : IGreeter { public string Suffix => "!!!"; }

/// <summary>
/// Accept picks the node type and the visitor supplies the result type T, so a tree walk is a
/// virtual generic call followed by an interface call, repeated for each operand.
/// </summary>
public interface IVisitor<T> { T VisitNum(int n); T VisitAdd(Expr a, Expr b); }
public abstract class Expr { public abstract T Accept<T>(IVisitor<T> v); }
public sealed class Num : Expr { public int N; public Num(int n) { N = n; } public override T Accept<T>(IVisitor<T> v) => v.VisitNum(N); }
public sealed class Add : Expr { public Expr A, B; public Add(Expr a, Expr b) { A = a; B = b; } public override T Accept<T>(IVisitor<T> v) => v.VisitAdd(A, B); }
public sealed class EvalVisitor : IVisitor<int> { public int VisitNum(int n) => n; public int VisitAdd(Expr a, Expr b) => a.Accept(this) + b.Accept(this); }
public sealed class PrintVisitor : IVisitor<string> { public string VisitNum(int n) => n.ToString(); public string VisitAdd(Expr a, Expr b) => "(" + a.Accept(this) + "+" + b.Accept(this) + ")"; }

public class Animal
{
    public virtual string Speak() => "...";
    /// <summary>
    /// Both calls use the slot declared in Animal, so a type that overrides Speak changes the
    /// result and one that hides it does not.
    /// </summary>
    public string SpeakTwice() => Speak() + Speak();
}
public class Dog : Animal { public override string Speak() => "woof"; }
public class Puppy : Dog { public override string Speak() => "yip" + base.Speak(); }
/// <summary>
/// new virtual opens a second slot; a call through Animal still reaches "...".
/// </summary>
public class Cat : Animal { public new virtual string Speak() => "meow"; }

public abstract class Token { public abstract int Value(); public virtual int Bonus(int x) => x + 1; }
public sealed class Coin : Token { private readonly int _v; public Coin(int v) { _v = v; } public override int Value() => _v * _v + 1; }
public class Gem : Token
{
    private readonly int _a, _b;
    public Gem(int a, int b) { _a = a; _b = b; }
    public override int Value() => _a - _b;
    public override int Bonus(int x) => x < 0 ? -x : x * _a;
}

public static class DispatchCases
{
    /// <summary>Virtual leaves (field reads, arithmetic, branches) return into the middle of their callers' expressions.</summary>
    public static string VirtualLeavesReturnIntoTheirCallersExpression()
    {
        Token[] ts = { new Coin(3), new Gem(7, 2), new Coin(-2) };
        long sum = 0;
        var t = new Trace();
        for (int i = 0; i < 9; i++)
        {
            var k = ts[i % 3];
            // Value and Bonus are called with partial results pending. At i = 0 this is 10 * 10 +
            // (-3) * 1 - 5 = 92, and at i = 1 it adds 50 + 3 * 2 - 5, making 143.
            sum += 10 * k.Value() + k.Bonus(i - 4) * (i + 1) - ts[(i + 1) % 3].Value();
            t.Add(sum);
        }
        return t.ToString();
    }
    public static string VirtualOverAbstractBase()
    {
        Shape[] shapes = { new Rect(2, 3), new Square(2), new Circle(1) };
        var t = new Trace();
        foreach (var s in shapes) t.Add(s.Describe());
        return t.ToString();
    }
    public static string ToStringOverride()
    {
        object o = new Square(1);
        return o.ToString() + "," + new Circle(2);
    }
    /// <summary>
    /// Puppy prefixes the result of Dog, so the answer is "yipwoof,yipwoofyipwoof".
    /// </summary>
    public static string BaseCallInOverride() => new Puppy().Speak() + "," + new Puppy().SpeakTwice();
    public static string NewVirtualHidesInsteadOfOverriding()
    {
        Cat c = new Cat();
        Animal a = c;
        // Gives "meow,...,......", since only the first call is bound to Cat's own slot.
        return c.Speak() + "," + a.Speak() + "," + a.SpeakTwice();
    }
    public static string InterfaceDispatch()
    {
        IDamageable[] things = { new Crate(), new Wall() };
        foreach (var t in things) t.Damage(4);
        // Crate falls from 5 to 1 and Wall from 100 to 98, while the class view of the same wall
        // reads -1.
        return things[0].Hp + "," + things[1].Hp + "," + ((Wall)things[1]).Hp;
    }
    public static string InterfaceInheritance()
    {
        IEntity e = new Crate();
        e.Damage(2);
        // The three variables refer to one Crate, so the damage done through e shows in d.Hp as 3.
        INamed n = e;
        IDamageable d = e;
        return e.Tag() + "," + n.Name + "," + d.Hp;
    }
    public static string DefaultInterfaceMethods()
    {
        IGreeter a = new PlainGreeter(), b = new LoudGreeter();
        return a.Greet("bob") + "|" + b.Greet("amy");
    }
    public static string GenericVisitor()
    {
        Expr e = new Add(new Num(1), new Add(new Num(2), new Num(39)));
        // The same tree goes through two visitors with different T, giving "(1+(2+39))=42".
        return e.Accept(new PrintVisitor()) + "=" + e.Accept(new EvalVisitor());
    }
    public static string InterfaceOnStructBoxes()
    {
        var c = new CounterStruct();
        // The conversion boxes a copy, so the two increments on boxed and the one on c count
        // apart: "1,2".
        ICounter boxed = c;
        boxed.Increment();
        boxed.Increment();
        c.Increment();
        return c.Count + "," + boxed.Count;
    }
    public static int VirtualCallInLoop()
    {
        Animal[] zoo = { new Dog(), new Puppy(), new Animal(), new Cat() };
        int total = 0;
        // The lengths are 4, 7, 3 and 3, because Cat is called through Animal; 25 rounds of 17
        // make 425.
        for (int i = 0; i < 100; i++) total += zoo[i % 4].Speak().Length;
        return total;
    }
    public static string SitesOverManyReceiverTypes()
    {
        // More receiver types than a call site remembers, each site meeting them in turn: the interface methods
        // implicitly, explicitly, inherited from a base class and by default, and a virtual overridden or not.
        IToken[] tokens = { new CoinToken(), new GemToken(), new BigGemToken(), new KeyToken(), new StarToken(), new DustToken() };
        var t = new Trace();
        for (int round = 0; round < 3; round++)
            for (int i = 0; i < tokens.Length; i++)
            {
                // 5 has no common factor with 6, so a round visits each token once, and round
                // shifts the starting point. The first round runs 0, 5, 4, 3, 2, 1.
                var k = tokens[(i * 5 + round) % tokens.Length];
                t.Add(k.Worth() + ":" + k.Label() + ":" + ((TokenBase)k).Weight());
            }
        return t.ToString();
    }
    public static string IsAndAsOverHierarchy()
    {
        Shape s = new Square(3);
        var t = new Trace();
        t.Add(s is Rect);
        t.Add(s is Circle);
        // A failed as gives null, ?. carries the null on and ?? turns it into -1; here the Rect
        // succeeds with 3 and the Circle below fails.
        t.Add((s as Rect)?.W ?? -1);
        t.Add((s as Circle)?.R ?? -1);
        t.Add(s is IDamageable);
        return t.ToString();
    }
}

public interface ICounter { int Count { get; } void Increment(); }
public struct CounterStruct : ICounter
{
    public int Count { get; private set; }
    public void Increment() => Count++;
}

public interface IToken { int Worth(); string Label() => "token"; }
public abstract class TokenBase : IToken
{
    public abstract int Worth();
    public virtual int Weight() => 1;
}
/// <summary>
/// IToken is listed on TokenBase and not again here, so this public Label does not implement it and
/// interface calls get the default "token".
/// </summary>
public sealed class CoinToken : TokenBase { public override int Worth() => 1; public string Label() => "not the interface's"; }
/// <summary>
/// Naming IToken again lets this class replace the default Label, and BigGemToken inherits that
/// choice along with Weight.
/// </summary>
public class GemToken : TokenBase, IToken { public override int Worth() => 10; string IToken.Label() => "gem"; public override int Weight() => 2; }
public sealed class BigGemToken : GemToken { public override int Worth() => 50; }
public sealed class KeyToken : TokenBase { public override int Worth() => 0; public override int Weight() => 3; }
/// <summary>
/// With IToken listed again, a public Label of the right signature does implement the interface
/// method.
/// </summary>
public sealed class StarToken : TokenBase, IToken { public override int Worth() => 7; public string Label() => "star"; }
public sealed class DustToken : TokenBase { public override int Worth() => -1; }
