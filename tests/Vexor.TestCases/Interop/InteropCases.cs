/*
 * Runs hot classes, lambdas and value types against host code and returns text or numbers that a
 * caller can compare. InteropCases holds the self-contained checks, while HostDriven holds entry
 * points that take input from outside, such as a thread id, a log list, a loop count or a host
 * delegate. HotSquare and HotCircle derive from the host Shape and override different members of
 * it. The small holder classes give the calls a heap field to write to or read from. Numbers are
 * mostly formatted with the invariant culture or reduced to integers, so the text does not shift
 * with the machine's settings.
 */
using System.Collections;
using System.Globalization;
using Vexor.TestCases.Interop;
using IAdaptorProbe = Vexor.TestHost.IAdaptorProbe;
using Vexor.TestHost;

namespace Vexor.TestCases
{
    using HostShape = Vexor.TestHost.Shape;

    /// <summary>
    /// Hot code meeting host code through the interop registrations the test harness makes: adapted host
    /// base classes, delegates handed to host methods, redirected host methods and a bound host struct.
    /// </summary>
    public static class InteropCases
    {
        /// <summary>
        /// HotSquare overrides Area and Name, HotCircle overrides Area and Describe, so between
        /// them the two objects show the host both overridden members and ones left to the host
        /// class.
        /// </summary>
        public static string HostCallsHotOverrides() => ShapeReport.Of(new HotSquare(3)) + "|" + ShapeReport.Of(new HotCircle(1));

        /// <summary>
        /// The areas on offer are 4, 2.25 and 12.566, the last being 3.14159 * 2 * 2 rounded to
        /// three decimals by HotCircle.Area.
        /// </summary>
        public static double HostEnumeratesHotSubclasses()
            => ShapeReport.TotalArea(new List<HostShape> { new HotSquare(2), new HotSquare(1.5), new HotCircle(2) });

        /// <summary>
        /// HotCircle.Describe puts brackets around base.Describe(), which has to be a non-virtual
        /// call: dispatched virtually it would enter the override again without end. HotSquare has
        /// no Describe, so its call goes straight to the inherited one.
        /// </summary>
        public static string HotBaseCallReachesHostImplementation() => new HotCircle(2).Describe() + "," + new HotSquare(1).Describe();

        /// <summary>
        /// Tag is set from outside the object and read back inside it through this, so "t1!"
        /// appears only when both paths reach the same storage.
        /// </summary>
        public static string HostMembersOnHotThisGoToTheHostPart()
        {
            var s = new HotSquare(2);
            s.Tag = "t1";
            return s.Label("#") + "," + s.TagFromInside();
        }

        /// <summary>
        /// Neither class overrides ToString, and the text is asked for in three ways: a virtual
        /// call through object, the + operator, and string.Concat walking a sequence of Shape.
        /// </summary>
        public static string TextFormOfAdaptedHotObjects()
        {
            object a = new HotSquare(1);
            return a.ToString() + "," + new HotCircle(1) + "," + string.Concat(new List<HostShape> { new HotSquare(2) });
        }

        /// <summary>
        /// The cast to HotSquare and ReferenceEquals both need the host to give back the very
        /// object it was handed; a wrapper or a copy would break one or the other. Keep must come
        /// before Kept is read.
        /// </summary>
        public static string HotObjectRoundTripsThroughHost()
        {
            var s = new HotSquare(4);
            ShapeReport.Keep(s);
            var back = (HotSquare)ShapeReport.Kept;
            return ReferenceEquals(back, s) + "," + back.Side.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// With a threshold of 6, Find stops at the first match, 9. The index of 1 is taken before
        /// the sort and is 3; afterwards it would be 4. The reversed comparison sorts in descending
        /// order, giving 9 7 5 3 1.
        /// </summary>
        public static string LambdasWithListFindAndSort()
        {
            var list = new List<int> { 5, 3, 9, 1, 7 };
            int found = list.Find(x => x > In.I4(6));
            int index = list.FindIndex(x => x == 1);
            list.Sort((a, b) => b.CompareTo(a));
            bool any = list.Exists(x => x % 3 == 0);
            return found + "," + index + "," + string.Join(" ", list) + "," + any;
        }

        /// <summary>
        /// Find runs before Sort and keeps a reference to card b, so the later reordering does not
        /// affect it. Sorting by cost gives b, c, a, and two cards cost more than 1.
        /// </summary>
        public static string LambdasWithHotObjectsInHostCollections()
        {
            var cards = new List<Card> { new Card("a", 3), new Card("b", 1), new Card("c", 2) };
            var cheap = cards.Find(c => c.Cost == 1);
            cards.Sort((x, y) => x.Cost.CompareTo(y.Cost));
            return cheap.Name + "," + string.Join("", cards.Select(c => c.Name)) + "," + cards.Count(c => c.Cost > 1);
        }

        /// <summary>
        /// With a bonus of 100 the even numbers 2 to 10 become 120, 140, 160, 180 and 200. The
        /// words order by length as FIG, PEAR, APPLE, and the sum is 55. The range is enumerated
        /// afresh by each query that uses it.
        /// </summary>
        public static string LambdasWithLinq()
        {
            int bonus = In.I4(100);
            var xs = Enumerable.Range(1, 10);
            var picked = xs.Where(x => x % 2 == 0).Select(x => x * 10 + bonus).ToList();
            var words = new[] { "pear", "fig", "apple" }.OrderBy(w => w.Length).Select(w => w.ToUpperInvariant());
            return string.Join(",", picked) + "|" + string.Join(",", words) + "|" + xs.Aggregate(0, (a, x) => a + x) + "|" + xs.Any(x => x > 9);
        }

        /// <summary>
        /// Delegates come from three sources: a lambda capturing k, the method group Negate, and a
        /// lambda that returns a string. With k at 3 the first maps 5 to 16.
        /// </summary>
        public static string LambdaAsCustomHostDelegate()
        {
            int k = In.I4(3);
            int r = Transforms.Apply(x => x * k + 1, 5);
            return r + "," + Transforms.Apply(Negate, 4) + "," + Transforms.Twice(v => "<" + v + ">", 7);
        }

        private static int Negate(int v) => -v;

        /// <summary>
        /// NameOf gets its type argument spelled out, whereas Pair has it inferred from the value;
        /// both are tried with a class and with int.
        /// </summary>
        public static string RedirectedGenericMethodGetsItsTypeArgument() => Calc.NameOf<Card>() + "," + Calc.NameOf<int>() + "," + Calc.Pair(new Card("z", 9)) + "," + Calc.Pair(5);

        // Each call site keeps its own hot type argument, though all of them close the host method over the same representation.
        public static string RedirectedGenericMethodTellsHotTypeArgumentsApart() => Calc.NameOf<Card>() + "," + Calc.NameOf<Player>() + "," + Calc.NameOf<Animal>() + "," + Calc.NameOf<Card>();

        /// <summary>
        /// With component-wise operators and b.X at 0.25, c is (1.75 * 2 - 1, 2 * 2 - 1) = (2.5,
        /// 3). The dot product is then 3.75 - 6 = -2.25 and the squared length 15.25. These values
        /// are exact in binary, so the "R" text has no rounding noise.
        /// </summary>
        public static string BoundStructArithmetic()
        {
            var a = new Vec2f(1.5f, -2f);
            var b = new Vec2f(In.R4(0.25f), 4f);
            var c = (a + b) * 2f - new Vec2f(1f, 1f);
            float dot = Vec2f.Dot(a, c);
            var z = Vec2f.Zero;
            return c + "," + dot.ToString("R", CultureInfo.InvariantCulture) + "," + c.SqrMagnitude.ToString("R", CultureInfo.InvariantCulture)
                + "," + (a == a) + (a != b) + "," + z + "," + (c.X + c.Y).ToString("R", CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// The factors i % 3 add up to 99 over 100 steps, so acc ends at (49.5, 24.75). Weighting X
        /// by 1000 packs both components into one float, 49524.75, where an error in either would
        /// show.
        /// </summary>
        public static float BoundStructInALoop()
        {
            var acc = new Vec2f(0f, 0f);
            var step = new Vec2f(0.5f, 0.25f);
            for (int i = 0; i < 100; i++) acc = acc + step * (i % 3);
            return acc.X * 1000f + acc.Y;
        }

        /// <summary>
        /// Construction is tried into an unassigned local and into an array element. arr[0] is left
        /// alone and must still read as the default value, while v gives 3 * 3 + 4 * 4 = 25.
        /// </summary>
        public static string BoundStructConstructedInPlace()
        {
            Vec2f v;
            v = new Vec2f(3f, 4f);
            var arr = new Vec2f[2];
            arr[1] = new Vec2f(1f, 2f);
            return v.SqrMagnitude.ToString(CultureInfo.InvariantCulture) + "," + arr[1] + "," + arr[0];
        }

        /// <summary>
        /// Scale must receive the address of the variable, once a local and once a field of a heap
        /// object. Were it given a copy, the printed values would still be (1, 2) and (0.5, 1).
        /// </summary>
        public static string BoundStructMutatedThroughItsVariable()
        {
            var v = new Vec2f(1f, In.R4(2f));
            v.Scale(3f);
            var box = new Vec2fBox { V = new Vec2f(0.5f, 1f) };
            box.V.Scale(4f);
            return v + "," + box.V;
        }
    }
}

namespace Vexor.TestCases.Interop
{
    using HostShape = Vexor.TestHost.Shape;

    /// <summary>A hot class deriving from an adapted host abstract class.</summary>
    public class HotSquare : HostShape
    {
        public double Side;
        public HotSquare(double side) { Side = side; }
        public override double Area() => Side * Side;
        public override string Name => "square";
        public string TagFromInside() => Tag + "!";
        public double DoubleSide() => Side * 2;
    }

    /// <summary>Overrides the host virtual member and calls the host implementation through base.</summary>
    public class HotCircle : HostShape
    {
        private readonly double _r;
        public HotCircle(double r) { _r = r; }
        /// <summary>
        /// Rounding to three decimals keeps the printed area short and stable: radius 1 gives
        /// 3.142.
        /// </summary>
        public override double Area() => Math.Round(3.14159 * _r * _r, 3);
        public override string Describe() => "[" + base.Describe() + "]";
    }

    public class Vec2fBox
    {
        /// <summary>
        /// Has to stay a field: a property would return a copy, and box.V.Scale would no longer
        /// change the stored struct.
        /// </summary>
        public Vec2f V;
    }

    public class MarkerHolder
    {
        /// <summary>
        /// No constructor sets this, so DefaultMarker reads whatever a fresh object holds here.
        /// </summary>
        public Marker M;
    }

    /// <summary>Hot code run by host step routines and the host task machinery (see the interop tests).</summary>
    public class NameHolder
    {
        /// <summary>
        /// A field rather than a property, because ByRefLastCalls passes it as an out argument.
        /// </summary>
        public string Name;
    }

    public static class HostDriven
    {
        /// <summary>
        /// Nothing runs until the first MoveNext. With a count of 2, two calls return true and log
        /// step0 and step1; the third logs "done" and returns false. A count of zero or less logs
        /// only "done".
        /// </summary>
        public static IEnumerator Steps(List<string> log, int count)
        {
            for (int i = 0; i < count; i++)
            {
                log.Add("step" + i);
                yield return null;
            }
            log.Add("done");
        }

        /// <summary>
        /// The first entry is logged synchronously on the caller's thread. Each await resumes
        /// through the synchronization context captured there, so the later checks are True only if
        /// that context brings continuations back to the given thread; with no context they may run
        /// on a pool thread.
        /// </summary>
        public static async Task<string> DelayOnMainThread(int mainThreadId, List<string> log)
        {
            log.Add("before:" + (Environment.CurrentManagedThreadId == mainThreadId));
            await Task.Delay(20);
            log.Add("after:" + (Environment.CurrentManagedThreadId == mainThreadId));
            await Task.Yield();
            return "finished:" + (Environment.CurrentManagedThreadId == mainThreadId);
        }

        public static int HandActionToHost() => Transforms.Run((i, s) => { });

        public static int CallTwice(int x) => Calc.Twice(x);

        /// <summary>
        /// Total starts at 2, unlike the local's 1 and the array element's 3 in
        /// OutArgumentsEverywhere, so a ref argument bound to the wrong place changes the output.
        /// </summary>
        public sealed class WidthsHolder { public byte Low; public short Mid; public bool Odd; public float Half; public long Total = 2; }

        /// <summary>Out and ref arguments of a host call written into locals, hot fields and host array elements.</summary>
        public static string OutArgumentsEverywhere(int v)
        {
            long total = 1;
            Calc.Widths(v, out byte low, out short mid, out bool odd, out float half, ref total);
            var w = new WidthsHolder();
            Calc.Widths(v, out w.Low, out w.Mid, out w.Odd, out w.Half, ref w.Total);
            var lows = new byte[1]; var mids = new short[1]; var odds = new bool[1]; var halves = new float[1]; var totals = new long[] { 3 };
            Calc.Widths(v, out lows[0], out mids[0], out odds[0], out halves[0], ref totals[0]);
            // Doubling half and casting to int shows halves as whole numbers, without a
            // culture-dependent decimal separator.
            return low + "," + mid + "," + odd + "," + (int)(half * 2) + "," + total + "|"
                   + w.Low + "," + w.Mid + "," + w.Odd + "," + (int)(w.Half * 2) + "," + w.Total + "|"
                   + lows[0] + "," + mids[0] + "," + odds[0] + "," + (int)(halves[0] * 2) + "," + totals[0];
        }

        /// <summary>Host calls of the shapes the typed stubs serve: integers of every width, floats, enums, strings, null, generic classes and methods.</summary>
        public static long HostCallShapes(int n)
        {
            string s = "hot-update content";
            var words = new List<string> { "a", "bc" };
            string[] letters = { "x", "y", "z" };
            long acc = 0;
            for (int i = 0; i < n; i++)
            {
                // The letters are distinct, so this adds i % 3.
                acc += Array.IndexOf(letters, letters[i % 3]); // a generic method closed over a host type
                acc += Math.Max(i, 3);
                acc += (long)Math.Sqrt(i);
                // Adds 4, the position of the first u.
                acc += s.IndexOf('u');
                if (s.StartsWith("hot", StringComparison.Ordinal)) acc++;
                // False for the non-null s, so this subtracts nothing; the call is there to pass a
                // null argument.
                if (string.Equals(s, null)) acc--;
                acc += words[i & 1].Length;
                acc += (int)Calc.Next((DayOfWeek)(i % 7));
                // Narrow types meet their limits here: in an unchecked context the byte wraps to 0
                // at i = 56, and the short argument is negative from i = 1.
                acc += Calc.Sum(uint.MaxValue - (uint)i, (byte)(200 + i), (short)-i, 'x');
                acc += Calc.Flip((uint)i);
                acc += Calc.Low(i);
            }
            return acc;
        }

        /// <summary>
        /// Host calls whose last parameter is out or ref, into locals and a hot object's field: found and missing keys
        /// (a miss writes the default), parsed and unparsable text, a ref read and written.
        /// </summary>
        public static long ByRefLastCalls(int n)
        {
            var counts = new Dictionary<string, int> { { "a", 1 }, { "b", 2 } };
            var names = new Dictionary<int, string> { { 1, "one" } };
            var holder = new NameHolder();
            string[] texts = { "12", "x", "-7" };
            long acc = 0;
            for (int i = 0; i < n; i++)
            {
                // The 99 must not survive: a hit on "a" adds 1, and a miss writes 0, so the else
                // branch adds -1.
                int c = 99;
                if (counts.TryGetValue((i & 1) == 0 ? "a" : "zz", out c)) acc += c; else acc += c - 1;
                // A failed parse of "x" overwrites the 5 with 0, so that branch adds exactly 100.
                int parsed = 5;
                if (int.TryParse(texts[i % 3], out parsed)) acc += parsed; else acc += parsed + 100;
                // Key 1 yields "one" and adds 3. Key 0 is missing and must replace "stale" with
                // null, adding 1000; a field left unwritten would add -1000 instead.
                holder.Name = "stale";
                if (names.TryGetValue(i & 1, out holder.Name)) acc += holder.Name.Length; else acc += holder.Name == null ? 1000 : -1000;
                // acc is passed by reference, so the increment has to work on the value the call
                // left behind, not on one read earlier.
                if (Calc.Accumulate(i, ref acc)) acc++;
            }
            return acc;
        }

        /// <summary>A host instance method called on null.</summary>
        public static int IndexInNull(string s) => s.IndexOf('a');

        /// <summary>The same call into locals, many times.</summary>
        public static long OutArgumentsLoop(int n)
        {
            // The same local goes in by reference on each pass, so a call starts from the total
            // left by the earlier ones plus what the odd branch added.
            long total = 0;
            for (int i = 0; i < n; i++)
            {
                Calc.Widths(i, out byte low, out short mid, out bool odd, out float half, ref total);
                if (odd) total += low + mid + (long)half;
            }
            return total;
        }

        /// <summary>The binder benchmark's workload: two operators on a host struct per step.</summary>
        public static float Vec2fLoop(int n)
        {
            // One step adds (0.25, 0.125), so the result is 0.375 * n while floats stay exact; n =
            // 8 gives 3.
            var acc = new Vec2f(0f, 0f);
            var step = new Vec2f(0.5f, 0.25f);
            for (int i = 0; i < n; i++) acc = acc + step * 0.5f;
            return acc.X + acc.Y;
        }

        /// <summary>The redirection benchmark's workload: <paramref name="n"/> calls of one host method.</summary>
        public static long CallTwiceLoop(int n)
        {
            long sum = 0;
            for (int i = 0; i < n; i++) sum += Calc.Twice(i);
            return sum;
        }

        public static Type SquareType() => typeof(HotSquare);

        public static HotSquare NewSquare() => new HotSquare(1);

        /// <summary>Host code hands back the adaptor object itself; hot code sees it as the hot object and as the adaptor class.</summary>
        public static string CastToAdaptorClass(Func<object, object> viaHost)
        {
            // Typing the result as object leaves both checks to run time. The cast throws
            // InvalidCastException if the returned object does not pass as IAdaptorProbe.
            var s = new HotSquare(2);
            object back = viaHost(s);
            return ReferenceEquals(back, s) + "," + (back is IAdaptorProbe) + "," + ((IAdaptorProbe)back).Probe();
        }

        public static int DefaultMarker() => new MarkerHolder().M.Value;

        /// <summary>
        /// GetValueOrDefault on an empty bool? returns false where Value would throw, so the text
        /// is "False,False".
        /// </summary>
        public static string NullableValueOrDefault()
        {
            bool? b = null;
            bool r = b.GetValueOrDefault();
            return r + "," + b.HasValue;
        }

        /// <summary>
        /// Each call captures its own k, so adders made earlier keep their value; MakeAdder(3)(4)
        /// is 7.
        /// </summary>
        public static Func<int, int> MakeAdder(int k) => x => x + k;

        public static string PairOfCard() => Calc.Pair(new Card("p", 1));
    }
}
