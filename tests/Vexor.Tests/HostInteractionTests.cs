/*
 * Runs hot test methods by name and checks that they reach host code correctly, in both
 * directions. The theory compares the results of hot cases with literals, while the facts pass in
 * host delegates, collections and small host subclasses and then inspect both the return value and
 * the host object. Calls go through one helper into a single domain, created on first use and
 * shared by the tests of this class, so static state of the hot types carries over from one test
 * to the next.
 */
using System.Globalization;
using System.Text;
using Vexor.Tests.Conformance;

namespace Vexor.Tests;

/// <summary>
/// Hot code reaching host members — static, instance and virtual methods, properties, fields,
/// constructors, generic methods — checked against literal expectations, and hot methods called from the
/// host with host objects (including host subclasses whose virtual overrides the hot code must reach).
/// </summary>
public class HostInteractionTests
{
    /// <summary>
    /// Static because the test framework builds a new class instance per test. A Lazy made from a
    /// factory also caches an exception, so a failed build shows up as the same error in each test
    /// that touches it.
    /// </summary>
    private static readonly Lazy<Domain> Shared = new(() => CorpusBuild.Release.NewDomain());

    /// <summary>
    /// Takes the short type name and adds the namespace. The null stands where an instance would
    /// go, since these are static methods, and the last argument labels the run.
    /// </summary>
    private static object? Call(string type, string method, params object?[] args) =>
        Isolated.Run(() => Shared.Value.Invoke("Vexor.TestCases." + type, method, null, args), type + "." + method);

    [Theory]
    [InlineData("StaticMethods", -73)]
    [InlineData("InstanceMethods", "<x13")]
    [InlineData("VirtualMethodsOnHostObjects", "sb,3,3,True")]
    [InlineData("Properties", "2,16,4,3,1")]
    [InlineData("StaticPropertiesAndFields", "2147483647,0,0,3.1416,le,True")]
    [InlineData("InstanceFieldsOfHostStruct", "1,5,k4,9b")]
    [InlineData("Constructors", "xxx,2,60,1,8080/a/b,1.2.3")]
    [InlineData("GenericHostMethods", "0,3,152,1,0,a")]
    [InlineData("HostStructMethods", "1.5,2020-02-10 05,0001,1")]
    [InlineData("HostRefAndOutParameters", "TrueoneTrue2.53")]
    [InlineData("HostCollectionsOfHostTypes", "a,b,highmid,1")]
    [InlineData("PriorityQueueOfHot", "b1|c2|a3")]
    [InlineData("EncodingAndBitConverter", "04-03-02-01,16909060,Hi")]
    [InlineData("HotSubclassOfHostOverridesVirtual", "AbcD")]
    public void HotCodeCallsHostMembers(string @case, object expected)
    {
        // These are corpus cases too; one listed in KnownGaps.txt must still be wrong here.
        var gap = KnownGaps.Current.For("HostCases." + @case);
        // An exception is caught only for a listed gap, where it counts as a wrong result because
        // it cannot equal the literal. Without a gap it escapes and fails the test with its own
        // stack trace.
        object? actual;
        try { actual = Call("HostCases", @case); }
        catch (Exception e) when (gap is not null) { actual = e; }
        // The check works both ways: an unlisted case must match, and a listed one must not, so a
        // stale gap entry fails too.
        if (gap is null) Assert.Equal(expected, actual);
        else Assert.False(Equals(expected, actual), $"HostCases.{@case} now passes: remove {gap.ListedAs} from KnownGaps.txt");
    }

    /// <summary>A host subclass whose virtual overrides hot code calls through the base type.</summary>
    private sealed class RecordingStream : MemoryStream
    {
        /// <summary>
        /// Overrides log here in call order, which lets a test check the sequence as well as the
        /// effect.
        /// </summary>
        public readonly List<string> Calls = new();
        public override void WriteByte(byte value) { Calls.Add("byte " + value); base.WriteByte(value); }
        public override void Write(byte[] buffer, int offset, int count) { Calls.Add("bytes " + count); base.Write(buffer, offset, count); }
        public override void Flush() => Calls.Add("flush");
    }

    /// <summary>
    /// Swaps the operands to reverse the order: Compare(1, 3) is 3.CompareTo(1), which is positive,
    /// so 3 sorts first.
    /// </summary>
    private sealed class Descending : IComparer<int> { public int Compare(int x, int y) => y.CompareTo(x); }

    /// <summary>
    /// Fixed text and hash code, so that a description built from both overrides is predictable.
    /// </summary>
    private sealed class Thing
    {
        public override string ToString() => "host-thing";
        public override int GetHashCode() => 42;
    }

    private static IEnumerable<int> HostIterator() { yield return 5; yield return 6; }

    [Fact]
    public void HostDelegateIsCalledByHotCode() => Assert.Equal(61, Call("HostApi", "CallDelegate", new Func<int, int>(x => x * 3)));

    [Fact]
    public void HostObjectPassedInIsMutated()
    {
        // Checking the host's own reference as well as the returned text shows that hot code
        // changed this builder and not a copy.
        var sb = new StringBuilder("s");
        Assert.Equal("s012", Call("HostApi", "AppendTo", sb, 3));
        Assert.Equal("s012", sb.ToString());
    }

    [Fact]
    public void VirtualCallsReachTheHostOverrides()
    {
        var s = new RecordingStream();
        // One byte plus three bytes gives 4. A call bound to the base methods would give the same
        // length, so only the log below proves that the overrides ran.
        Assert.Equal(4L, Call("HostApi", "WriteThrough", s));
        Assert.Equal(new[] { "byte 1", "bytes 3", "flush" }, s.Calls);
    }

    [Fact]
    public void HostInterfaceImplementationIsUsedByHostCalledFromHotCode()
    {
        var list = new List<int> { 3, 1, 2 };
        Assert.Equal(3, Call("HostApi", "SortWith", list, new Descending()));
        Assert.Equal(new[] { 3, 2, 1 }, list);
    }

    [Fact]
    public void ObjectMethodsDispatchToHostOverrides() => Assert.Equal("host-thing:42", Call("HostApi", "Describe", new Thing()));

    [Fact]
    public void HostIteratorIsEnumeratedByHotForeach() => Assert.Equal(11, Call("HostApi", "SumList", HostIterator()));

    [Fact]
    public void HostDictionaryIsReadAndWritten()
    {
        var d = new Dictionary<string, int> { ["b"] = 1, ["a"] = 2 };
        Assert.Equal("a,b,hot", Call("HostApi", "MutateDictionary", d));
        Assert.Equal(2, d["hot"]);
    }

    [Fact]
    public void HotObjectsTravelThroughTheHostAndBack()
    {
        // The host holds the card as a plain object and only hands it back; the cost of 7 must
        // survive the trip.
        var card = Call("HostApi", "MakeCard", "Bolt", 7);
        Assert.NotNull(card);
        Assert.Equal(7, Call("HostApi", "CardCost", card));
    }

    [Fact]
    public void HostDelegateCalledTwice() => Assert.Equal("x!!", Call("HostApi", "AddTwice", new Func<string, string>(s => s + "!"), "x"));

    [Fact]
    public void HostStructArgumentFieldsAreRead() => Assert.Equal(17, Call("HostApi", "ReadField", new System.Numerics.Vector2(1.5f, 2f)));
}
