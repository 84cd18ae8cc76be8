/*
 * Drives a domain from host code: invoking, instantiating, setting fields and reflecting over hot
 * types, found by name in the corpus assembly. Each test loads that assembly into a fresh domain
 * through NewDomain, so nothing set on a hot object carries over to another test. Failure cases
 * check the exception and, where state could have changed, that it did not.
 */
using System.Reflection;

namespace Vexor.Tests.Unit;

/// <summary>The documented behaviour of the domain's public surface, on types of the corpus assembly.</summary>
public class DomainApiTests
{
    /// <summary>
    /// The In type serves only to locate the corpus assembly, which must exist as a file on disk.
    /// The domain gets its bytes, not the copy the runtime has already loaded.
    /// </summary>
    private static Domain NewDomain()
    {
        var d = new Domain();
        d.LoadAssembly(new MemoryStream(File.ReadAllBytes(typeof(Vexor.TestCases.In).Assembly.Location)));
        return d;
    }

    /// <summary>
    /// A failed lookup in Invoke is silent, unlike Instantiate, which throws for an unknown type or
    /// an argument count that does not fit.
    /// </summary>
    [Theory]
    [InlineData("Vexor.TestCases.NoSuchType", "Area")]
    [InlineData("Vexor.TestCases.Square", "NoSuchMethod")]
    public void InvokeOfAMissingTypeOrMethodRunsNothingAndReturnsNull(string type, string method)
        => Assert.Null(NewDomain().Invoke(type, method, null));

    [Fact]
    public void InstantiateRunsTheConstructorAndInvokeDispatchesVirtually()
    {
        var d = NewDomain();
        var sq = d.Instantiate("Vexor.TestCases.Square", [3.0]);
        Assert.Equal("Vexor.TestCases.Square", sq.Type.FullName);
        // The constructor argument is the side, so the area is 3.0 * 3.0 = 9.0; a constructor that
        // had not run could not give this.
        Assert.Equal(9.0, d.Invoke("Vexor.TestCases.Square", "Area", sq));
        // Asked through the base type, the override of the object's own type runs.
        var describe = d.FindType("Vexor.TestCases.Shape")!.GetMethod("Describe", 0)!;
        Assert.Equal("[square:9.00]", d.Invoke(describe, sq));
        Assert.Equal("Shape(square)", sq.ToString());
    }

    [Fact]
    public void InstantiateOfAnUnknownTypeOrArgumentCountFails()
    {
        var d = NewDomain();
        Assert.Throws<TypeLoadException>(() => d.Instantiate("Vexor.TestCases.Nope"));
        Assert.Throws<MissingMethodException>(() => d.Instantiate("Vexor.TestCases.Square", [1.0, 2.0, 3.0]));
    }

    private const string Holder = "Vexor.TestCases.ReflectionBoundaryCases+Holder";

    /// <summary>
    /// The rows cover a boxed bool for a string field, and a string and a boxed int for a field of
    /// a hot class. The message must name the hot class just as the runtime names a host one.
    /// </summary>
    [Theory]
    [InlineData("Text", true, "System.Boolean", "System.String")]
    [InlineData("Next", "text", "System.String", Holder)]
    [InlineData("Next", 5, "System.Int32", Holder)]
    public void SetFieldRefusesAValueTheFieldCannotHold(string field, object value, string valueType, string fieldType)
    {
        var h = NewDomain().Instantiate(Holder);
        var e = Assert.Throws<InvalidCastException>(() => h.SetField(field, value));
        Assert.Equal($"Unable to cast object of type '{valueType}' to type '{fieldType}'.", e.Message);
        // The refused write must leave the old value: "start" from the constructor for Text, and
        // null for Next, which was never set.
        Assert.Equal(field == "Text" ? "start" : null, h.GetField(field));
    }

    [Fact]
    public void SetFieldTakesValuesOfTheFieldsTypeAndNull()
    {
        var d = NewDomain();
        var h = d.Instantiate(Holder);
        var next = d.Instantiate(Holder);
        h.SetField("Next", next);
        h.SetField("Text", null);
        Assert.Same(next, h.GetField("Next"));
        Assert.Null(h.GetField("Text"));
    }

    [Fact]
    public void InvokeRefusesAnArgumentItsParameterCannotHoldAndRunsNothing()
    {
        var d = NewDomain();
        var join = d.FindType(Holder)!.GetMethod("Join", 2)!;
        // Only the second argument is wrong, since "a" is accepted by the valid call below. The
        // target is null because no instance is needed.
        var e = Assert.Throws<InvalidCastException>(() => d.Invoke(join, null, "a", true));
        Assert.Equal($"Unable to cast object of type 'System.Boolean' to type '{Holder}'.", e.Message);
        var b = d.Instantiate(Holder);
        b.SetField("Text", "b");
        Assert.Equal("ab", d.Invoke(join, null, "a", b));
    }

    [Fact]
    public void ReflectionViewReadsAndWritesFieldsAndNamesTheHierarchy()
    {
        var d = NewDomain();
        var card = d.Instantiate("Vexor.TestCases.Card", ["bolt", 2]);
        var view = card.Type.ReflectionType;
        Assert.Equal("Card", view.Name);
        Assert.Equal("Vexor.TestCases", view.Namespace);
        // A hot class without a hot base reports the host's own object type as its base.
        Assert.Equal(typeof(object), view.BaseType);
        var cost = view.GetField("Cost")!;
        Assert.Equal(2, cost.GetValue(card));
        cost.SetValue(card, 7);
        // The write through the FieldInfo must reach the object's real storage: its own ToString
        // now shows 7 in place of the constructor's 2.
        Assert.Equal("bolt(7)", card.ToString());
        // A type has one view object, so views can be compared by reference.
        Assert.Same(view, d.FindType("Vexor.TestCases.Card")!.ReflectionType);
        var square = d.FindType("Vexor.TestCases.Square")!.ReflectionType;
        Assert.Equal("Rect", square.BaseType!.Name);
        // Shape is not the direct base, which is Rect, so the check has to climb the hierarchy.
        Assert.True(d.FindType("Vexor.TestCases.Shape")!.ReflectionType.IsAssignableFrom(square));
        Assert.Contains(square.GetMethods(BindingFlags.Public | BindingFlags.Instance), m => m.Name == "Area");
    }

    [Fact]
    public void HotExceptionObjectCarriesItsHostPartWithTypeNameAndMessage()
    {
        var d = NewDomain();
        var ex = d.Instantiate("Vexor.TestCases.GameRuleException", ["no mana", 3]);
        var host = Assert.IsType<HotException>(ex.HostPart);
        // The link goes both ways: the hot object holds its host exception, and that exception
        // leads back to the same hot object.
        Assert.Same(ex, host.HotObject);
        Assert.Equal("Vexor.TestCases.GameRuleException", host.HotTypeName);
        Assert.Equal("no mana", host.Message);
        Assert.Equal(3, d.Invoke("Vexor.TestCases.GameRuleException", "get_Code", ex));
    }

    [Fact]
    public void ByReferenceParametersWriteBackIntoTheArgumentArray()
    {
        var d = NewDomain();
        // The array is passed as the argument list itself, not wrapped in another, which is why
        // the written values can be seen in it afterwards.
        var args = new object?[] { 3, 9 };
        d.Invoke("Vexor.TestCases.LocalsArgsCases", "Swap", null, args);
        Assert.Equal(new object?[] { 9, 3 }, args);
        // The null only holds the place of the out parameter; halving 10 puts 5 there.
        var outArgs = new object?[] { 10, null };
        Assert.Equal(true, d.Invoke("Vexor.TestCases.LocalsArgsCases", "TryHalve", null, outArgs));
        Assert.Equal(5, outArgs[1]);
    }

    [Fact]
    public void HotEnumHasOneHostFaceWithItsNameAcrossDomains()
    {
        // Two separate domains load the enum, yet both must give the same host Type. That type
        // also carries the member names, so value 2 prints as "Combat".
        var a = NewDomain().FindType("Vexor.TestCases.Phase")!.VType.HostRepr;
        var b = NewDomain().FindType("Vexor.TestCases.Phase")!.VType.HostRepr;
        Assert.True(a.IsEnum);
        Assert.Equal("Vexor.TestCases.Phase", a.FullName);
        Assert.Same(a, b);
        Assert.Equal("Combat", Enum.ToObject(a, 2).ToString());
    }
}
