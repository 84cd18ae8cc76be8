/*
 * Gives tests small pieces of hot code to call, each exercising one way that script code meets
 * engine or platform types. The arithmetic methods mostly wrap a single constructor, operator or
 * conversion, so a wrong result points at that one operation. The iterators, disposables,
 * exceptions and asynchronous methods are hot types or state machines that host code handles
 * through platform interfaces and base classes. Several of them report through Trace.Say, so the
 * order of their steps can be read from the log.
 */
using System;
using System.Collections;
using System.Threading.Tasks;
using System.Threading.Tasks.Sources;
using Kelmar.AntiCheat;
using Vosta;

namespace HotTest.Adaptors
{
    /// <summary>Vector, rotation and protected-integer arithmetic as hot code writes it (reaches the binders).</summary>
    public static class MathOps
    {
        public static Vector3 New3(float x, float y, float z) => new Vector3(x, y, z);
        public static Vector3 New3xy(float x, float y) => new Vector3(x, y);
        public static Vector3 New3InPlace(float x, float y, float z)
        {
            // Declaring the local first and assigning it afterwards makes the constructor fill an
            // existing variable, unlike the direct return in New3. Arguments 1, 2, 3 come back as
            // 2, 2, 3 because x is then raised by one.
            Vector3 v;
            v = new Vector3(x, y, z);
            v.x += 1f;
            return v;
        }
        public static Vector3 Add3(Vector3 a, Vector3 b) => a + b;
        public static Vector3 Sub3(Vector3 a, Vector3 b) => a - b;
        public static Vector3 Mul3(Vector3 a, float d) => a * d;
        /// <summary>
        /// A number on the left selects a different operator overload from Mul3, so the two need
        /// separate methods.
        /// </summary>
        public static Vector3 Mul3Left(float d, Vector3 a) => d * a;
        public static Vector3 Div3(Vector3 a, float d) => a / d;
        public static Vector3 Neg3(Vector3 a) => -a;
        public static bool Eq3(Vector3 a, Vector3 b) => a == b;
        public static bool Ne3(Vector3 a, Vector3 b) => a != b;
        public static float Dot3(Vector3 a, Vector3 b) => Vector3.Dot(a, b);
        public static Vector3 Cross3(Vector3 a, Vector3 b) => Vector3.Cross(a, b);
        public static float Distance3(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
        public static float Magnitude3(Vector3 a) => a.magnitude;
        public static float SqrMagnitude3(Vector3 a) => a.sqrMagnitude;
        public static Vector3 Normalized3(Vector3 a) => a.normalized;
        public static Vector3 One3() => Vector3.one;
        public static Vector3 Zero3() => Vector3.zero;

        /// <summary>The binder benchmark's workload: 2 operator calls per step.</summary>
        public static float Vector3Loop(int steps)
        {
            // Each step adds a thousandth of the step vector, so 1000 steps give about 0.5, 1 and
            // -0.25, and a returned sum near 1.25. Zero or negative steps return 0. Summing the
            // three components makes the result depend on the whole vector.
            Vector3 acc = Vector3.zero;
            Vector3 step = new Vector3(0.5f, 1f, -0.25f);
            for (int i = 0; i < steps; i++) acc = acc + step * 0.001f;
            return acc.x + acc.y + acc.z;
        }

        public static Vector3 Twice3(Vector3 v) => v + v;
        /// <summary>
        /// KeptResults3 overwrites this on each call, so calls that overlap would share it.
        /// </summary>
        public static Vector3 Kept3;

        /// <summary>Operator results kept in locals, a static, an array, a list and a hot call while the next ones are computed.</summary>
        public static Vector3[] KeptResults3(Vector3 a, Vector3 b)
        {
            var list = new System.Collections.Generic.List<Vector3>();
            // With a = (1,0,0) and b = (0,1,0), c starts as (1,1,0) and d must keep that value
            // when the next line changes c to (1,3,0). If results shared storage, d would change
            // as well.
            var c = a + b;
            var d = c;
            c = c + b * 2f;
            list.Add(a + b);
            Kept3 = a - b;
            // The sum is passed straight into another hot method, so for the same a and b this is
            // (2,2,0), while the list entry and Kept3 must stay (1,1,0) and (1,-1,0).
            var e = Twice3(a + b);
            var arr = new Vector3[1];
            arr[0] = a * 3f;
            var f = c * 0.5f;
            var held = new System.Collections.Generic.List<Vector3Holder>();
            // Each round stores i * a + b twice, once through a local and once directly into an
            // object's field. The values are b, a + b and 2a + b, so list[1] to list[3] should
            // equal the three held values.
            for (int i = 0; i < 3; i++)
            {
                var g = a * i;
                list.Add(g + b);
                held.Add(new Vector3Holder { Value = a * i + b });
            }
            // The order is part of the contract with the caller, which can tell the fifteen
            // results apart only by index. The inputs a and b come last, so a change to either of
            // them would show too.
            return new[] { c, d, list[0], Kept3, e, arr[0], f, list[1], list[2], list[3], held[0].Value, held[1].Value, held[2].Value, a, b };
        }

        /// <summary>
        /// A class, so the vector it holds lives in a field of a heap object rather than in a
        /// local.
        /// </summary>
        public sealed class Vector3Holder { public Vector3 Value; }

        public static Vector2 New2(float x, float y) => new Vector2(x, y);
        public static Vector2 Add2(Vector2 a, Vector2 b) => a + b;
        public static Vector2 Sub2(Vector2 a, Vector2 b) => a - b;
        public static Vector2 Mul2(Vector2 a, float d) => a * d;
        public static Vector2 Mul2Left(float d, Vector2 a) => d * a;
        public static Vector2 Div2(Vector2 a, float d) => a / d;
        public static Vector2 Neg2(Vector2 a) => -a;
        public static bool Eq2(Vector2 a, Vector2 b) => a == b;
        public static bool Ne2(Vector2 a, Vector2 b) => a != b;
        public static float Dot2(Vector2 a, Vector2 b) => Vector2.Dot(a, b);
        public static float Distance2(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
        public static float Magnitude2(Vector2 a) => a.magnitude;
        public static Vector2 Normalized2(Vector2 a) => a.normalized;
        /// <summary>
        /// The implicit conversion does the work here, and From3 uses the one in the other
        /// direction.
        /// </summary>
        public static Vector3 To3(Vector2 a) => a;
        public static Vector2 From3(Vector3 a) => a;
        // The converted value used at once: the record the conversion returns must be a real 3-component one.
        public static float To3PlusZ(Vector2 a) => ((Vector3)a + new Vector3(0f, 0f, 5f)).z;

        public static Quaternion NewQ(float x, float y, float z, float w) => new Quaternion(x, y, z, w);
        public static Quaternion MulQ(Quaternion a, Quaternion b) => a * b;
        public static Vector3 RotateQ(Quaternion q, Vector3 v) => q * v;
        public static bool EqQ(Quaternion a, Quaternion b) => a == b;
        public static bool NeQ(Quaternion a, Quaternion b) => a != b;
        public static float DotQ(Quaternion a, Quaternion b) => Quaternion.Dot(a, b);
        public static float AngleQ(Quaternion a, Quaternion b) => Quaternion.Angle(a, b);
        public static Quaternion EulerV(Vector3 e) => Quaternion.Euler(e);
        public static Quaternion EulerXyz(float x, float y, float z) => Quaternion.Euler(x, y, z);
        public static Vector3 EulerAnglesQ(Quaternion q) => q.eulerAngles;
        public static Quaternion IdentityQ() => Quaternion.identity;

        /// <summary>
        /// The int return type makes the KInt convert back implicitly, so both construction and
        /// reading are covered.
        /// </summary>
        public static int NewKInt(int n) => new KInt(n);
        /// <summary>
        /// As in New3InPlace, the value is assigned to a declared local and then changed, so 5
        /// comes back as 6.
        /// </summary>
        public static int NewKIntInPlace(int n)
        {
            KInt k;
            k = new KInt(n);
            k += 1;
            return k;
        }
        public static int ParseKInt(string text) => new KInt(text);
        /// <summary>
        /// Converts in both directions without naming a constructor: int to KInt on assignment,
        /// KInt to int on return.
        /// </summary>
        public static int ImplicitKInt(int n) { KInt k = n; return k; }
        public static int AddKInt(int a, int b) => new KInt(a) + new KInt(b);
        public static int AddKIntInt(int a, int b) => new KInt(a) + b;
        /// <summary>
        /// Returns the KInt itself, where the methods above hand back a plain int, so the caller
        /// receives the struct from hot code.
        /// </summary>
        public static KInt MakeKInt(int n) => new KInt(n) + 0;
    }
}

namespace HotTest.Adaptors
{
    /// <summary>Hot iterators driven by the engine's step routines.</summary>
    public static class Routines
    {
        /// <summary>Hot code starting its own iterator on a host component.</summary>
        public static Routine Start(Corvane host, int steps) => host.StartRoutine(Count(steps));

        /// <summary>
        /// Logs before each yield, so a count of 2 writes "step 0", "step 1" and then "done" on the
        /// third MoveNext. With zero steps the first MoveNext writes "done" and ends.
        /// </summary>
        public static IEnumerator Count(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                Trace.Say("step " + i);
                yield return null;
            }
            Trace.Say("done");
        }

        /// <summary>
        /// Yields a string and then a boxed int, so a caller must cope with Current changing type
        /// between steps.
        /// </summary>
        public static IEnumerator Items()
        {
            yield return "first";
            yield return 2;
        }

        public static IEnumerator WithoutMoveNext() => new ExplicitIterator();

        public static IEnumerator Described() => new DescribedIterator();

        public static IDisposable Handle() => new DisposableHandle();

        public static IDisposable Wrong() => new WrongMoveNext();
    }

    /// <summary>Implements the iterator explicitly: it has no method named "MoveNext".</summary>
    public class ExplicitIterator : IEnumerator
    {
        /// <summary>
        /// Reports true on each call, so this iterator has no end and whoever drives it has to stop
        /// by itself. It can be reached only through the IEnumerator interface.
        /// </summary>
        bool IEnumerator.MoveNext()
        {
            Trace.Say("explicit MoveNext ran");
            return true;
        }

        object IEnumerator.Current => "explicit current";

        void IEnumerator.Reset() { }
    }

    public class DescribedIterator : IEnumerator
    {
        /// <summary>
        /// Allows one successful step: MoveNext compares 1 with 0 and then lowers it, and the next
        /// call compares 0 and returns false. Reset puts the 1 back, so one more step is possible.
        /// </summary>
        int _left = 1;
        public bool MoveNext() => _left-- > 0;
        public object Current => "described";
        public void Reset() { _left = 1; Trace.Say("reset"); }
        public override string ToString() => "an iterator with its own text";
    }

    /// <summary>A "MoveNext" of the wrong result type.</summary>
    public class WrongMoveNext : IDisposable
    {
        /// <summary>
        /// Returns int and the class does not implement IEnumerator, so finding a method by this
        /// name alone does not make the object an iterator.
        /// </summary>
        public int MoveNext() => 1;
        public void Dispose() { }
    }

    public class DisposableHandle : IDisposable
    {
        public void Dispose() => Trace.Say("handle disposed");
    }

    /// <summary>A hot exception with its own message and text.</summary>
    public class GameError : Exception
    {
        public GameError(string message) : base(message) { }
        /// <summary>
        /// Adds a prefix to the text given to the constructor, so "x" reads as "hot message: x". A
        /// reader that bypasses the override would see only "x".
        /// </summary>
        public override string Message => "hot message: " + base.Message;
        public override string ToString() => "GameError text";
    }

    /// <summary>A hot exception without overrides.</summary>
    public class PlainError : Exception
    {
        public PlainError(string message) : base(message) { }
    }

    public static class Failures
    {
        public static void Throw(string message) => throw new GameError(message);

        /// <summary>
        /// The exception crosses one hot call before it is caught by type, and the overridden
        /// Message is used, so "x" returns "caught hot message: x". The last return is reached only
        /// if Throw came back normally.
        /// </summary>
        public static string CatchInHot(string message)
        {
            try { Throw(message); }
            catch (GameError e) { return "caught " + e.Message; }
            return "not caught";
        }
    }

    /// <summary>Hot asynchronous methods, driven by the platform's builders.</summary>
    public static class AsyncOps
    {
        public static async Task<int> AddLater(int a, int b)
        {
            // The two awaits suspend in different ways, one on a timer and one by rescheduling at
            // once, and both arguments must survive each resumption.
            await Task.Delay(5);
            await Task.Yield();
            return a + b;
        }

        public static async Task<int> AwaitSource(IValueTaskSource<int> source, int add)
        {
            // The token given here is 0, and the value task passes it back to the source on each
            // query, so the source must accept 0. A source that yields 7 with add 3 gives 10.
            int value = await new ValueTask<int>(source, 0);
            return value + add;
        }

        public static async Task<int> FailLater(string message)
        {
            // Suspending first means the exception is raised in a resumed step and is stored in
            // the task instead of leaving the call itself.
            await Task.Yield();
            throw new InvalidOperationException(message);
        }
    }
}
