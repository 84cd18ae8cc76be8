/*
 * Asks the runtime and the compiler about types and returns the answers as text: names, base
 * types, flags, casts, arrays and generic arguments. Subjects range from core library types to
 * classes, structs, enums and interfaces of this program. Methods are independent, and the results
 * follow the declared names and inheritance, so renaming a subject type changes the text.
 */
namespace Vexor.TestCases;

public static class TypeCases
{
    /// <summary>
    /// Name drops the namespace and type arguments: List&lt;int&gt; shows a backtick and 1, the
    /// open Dictionary a backtick and 2.
    /// </summary>
    public static string TypeofHostTypes() => typeof(int).FullName + "," + typeof(string).Name + "," + typeof(List<int>).Name + "," + typeof(Dictionary<,>).Name + "," + typeof(int[]).Name;
    public static string TypeofHotTypes() => typeof(Card).FullName + "," + typeof(Card).Name + "," + typeof(Card).Namespace + "," + typeof(Vec2).Name;
    /// <summary>
    /// Casting the struct and the enum value to object boxes them, and the box still reports the
    /// original type.
    /// </summary>
    public static string GetTypeOfHotObjects() => new Card("a", 1).GetType().FullName + "," + new Square(1).GetType().Name + "," + ((object)new Vec2()).GetType().Name + "," + ((object)Phase.End).GetType().Name;
    public static string GetTypeEqualsTypeof()
    {
        object o = new Square(2);
        // This compares exact types, so the test against Rect is false whatever Square inherits
        // from.
        return (o.GetType() == typeof(Square)) + "," + (o.GetType() == typeof(Rect)) + "," + (typeof(Square) == typeof(Square));
    }
    public static string BaseTypeOfHotType() => typeof(Square).BaseType.Name + "," + typeof(Rect).BaseType.Name + "," + typeof(Shape).BaseType.Name;
    /// <summary>
    /// The receiver is the target type and the argument the source, so the first two calls ask
    /// opposite questions.
    /// </summary>
    public static string IsAssignableFrom() => typeof(Shape).IsAssignableFrom(typeof(Square)) + "," + typeof(Square).IsAssignableFrom(typeof(Shape)) + "," + typeof(IDamageable).IsAssignableFrom(typeof(Crate));
    public static string TypeFlags() => typeof(Vec2).IsValueType + "," + typeof(Card).IsClass + "," + typeof(IEntity).IsInterface + "," + typeof(Shape).IsAbstract + "," + typeof(Phase).IsEnum;
    public static string GenericTypeNames() => typeof(Box<int>).Name + "," + typeof(Box<Card>).IsGenericType + "," + typeof(Box<Card>).GetGenericArguments()[0].Name;
    public static string IsAsCasts()
    {
        object o = new Crate();
        var t = new Trace();
        t.Add(o is IEntity);
        t.Add(o is INamed);
        t.Add(o is Shape);
        // A failed "as" gives null, which the fallback turns into -1 instead of an exception.
        t.Add((o as IDamageable)?.Hp ?? -1);
        t.Add(o as string == null);
        t.Add(((IEntity)o).Tag());
        return t.ToString();
    }
    /// <summary>
    /// Going through object leaves the check to run time; a Card that does not implement
    /// IDamageable raises InvalidCastException before Hp is read.
    /// </summary>
    public static string CastToUnrelatedInterfaceThrows() { object o = new Card("a", 1); return ((IDamageable)o).Hp.ToString(); }
    /// <summary>
    /// Resolved at compile time to the last identifier only, giving "CardCostTypeCasesI4".
    /// </summary>
    public static string NameofOperator() => nameof(Card) + nameof(Card.Cost) + nameof(TypeCases) + nameof(In.I4);
    public static string SizeofAndDefaults() => sizeof(int) + "," + sizeof(long) + "," + sizeof(double) + "," + sizeof(char) + "," + default(long) + "," + (default(string) == null);
    public static string ArrayTypes()
    {
        object a = new Card[1];
        object b = new int[1, 1];
        // Array covariance lets an array of a reference type pass as object[]. The second name,
        // Int32[,], shows its two dimensions.
        return (a is object[]) + "," + (a is Card[]) + "," + a.GetType().Name + "," + b.GetType().Name + "," + ((Array)b).Rank;
    }
    /// <summary>
    /// FullName joins the outer and nested type with a plus sign, while Name gives the nested part
    /// alone.
    /// </summary>
    public static string NestedTypeNames() => typeof(Slots.Enumerator).FullName + "," + typeof(InlineYield.Awaiter).Name;
    public static string RuntimeTypeHandleRoundTrip()
    {
        RuntimeTypeHandle h = typeof(Card).TypeHandle;
        return Type.GetTypeFromHandle(h).Name;
    }
    public static string TypeofGenericParameterInsideGeneric() => new Box<Card>(null).Map(c => 1).GetType().GetGenericArguments()[0].Name + "," + GenericUtil.NameOf<Vec2[]>();
    public static string HotTypeToString() => typeof(Card).ToString() + "," + typeof(Box<int>).ToString();
}
