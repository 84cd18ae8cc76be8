// The interpreter benchmark's workloads. The same source runs natively, in Vexor (from the corpus
// assembly) and under Mono's interpreter (compiled on its own with mcs), so it keeps to the C# that mcs
// reads: block namespaces, explicit usings, no newer syntax.
using System;
using System.Collections.Generic;
using System.Text;

namespace Vexor.TestCases.Bench
{
    /// <summary>
    /// The workloads of the interpreter benchmark. Kept apart from the corpus cases: these take a size
    /// argument and are measured, not compared. Each returns a value that depends on all of its work.
    /// </summary>
    public static class BenchCode
    {
        /// <summary>Recursive calls: two calls, a compare and an add per call.</summary>
        public static int Fib(int n) { return n < 2 ? n : Fib(n - 1) + Fib(n - 2); }

        /// <summary>An int array filled once, then summed <paramref name="rounds"/> times.</summary>
        public static long ArraySum(int length, int rounds)
        {
            var a = new int[length];
            for (int i = 0; i < a.Length; i++) a[i] = i & 1023;
            long s = 0;
            for (int r = 0; r < rounds; r++)
                for (int i = 0; i < a.Length; i++) s += a[i];
            return s;
        }

        /// <summary>Calls of one abstract method on four receivers of three classes in turn (a megamorphic site).</summary>
        public static long VirtualCalls(int count)
        {
            var shapes = new BenchShape[] { new BenchSquare(3), new BenchCircle(2), new BenchTriangle(4, 5), new BenchSquare(1) };
            long total = 0;
            for (int i = 0; i < count; i++) total += shapes[i & 3].Area();
            return total;
        }

        /// <summary>The same site as <see cref="VirtualCalls"/> through an interface the three classes implement.</summary>
        public static long InterfaceCalls(int count)
        {
            var shapes = new IBenchArea[] { new BenchSquare(3), new BenchCircle(2), new BenchTriangle(4, 5), new BenchSquare(1) };
            long total = 0;
            for (int i = 0; i < count; i++) total += shapes[i & 3].Measure();
            return total;
        }

        /// <summary>
        /// Text work, <paramref name="rounds"/> times: a sentence built with a StringBuilder, split into
        /// words, and the words counted in a Dictionary&lt;string, int&gt;.
        /// </summary>
        public static int TextWork(int rounds)
        {
            int distinct = 0;
            var sb = new StringBuilder();
            for (int r = 0; r < rounds; r++)
            {
                sb.Clear();
                for (int w = 0; w < 200; w++)
                {
                    if (w > 0) sb.Append(' ');
                    sb.Append(Words[(w * 7 + r) % Words.Length]).Append(w % 13);
                }
                var counts = new Dictionary<string, int>();
                foreach (var word in sb.ToString().Split(' '))
                {
                    int n;
                    counts[word] = counts.TryGetValue(word, out n) ? n + 1 : 1;
                }
                distinct += counts.Count;
            }
            return distinct;
        }

        private static readonly string[] Words = { "fire", "water", "earth", "air", "card", "deck", "hand", "mana", "life", "turn", "spell", "trap" };

        /// <summary>A float vector struct with operators: a falling, bouncing point, <paramref name="steps"/> steps.</summary>
        public static float VectorMath(int steps)
        {
            var pos = new BenchVec(0, 0, 0);
            var vel = new BenchVec(1, 2, 3);
            var gravity = new BenchVec(0, -0.5f, 0);
            for (int i = 0; i < steps; i++)
            {
                vel = vel + gravity * 0.01f;
                pos = pos + vel * 0.01f;
                if (pos.Y < 0) vel = new BenchVec(vel.X, -vel.Y, vel.Z);
            }
            return pos.X + pos.Y + pos.Z + pos.Dot(vel);
        }

        /// <summary>
        /// A game's frames: 1,000 components, each updated once per frame (vector math on its fields and a
        /// short list of recent heights), <paramref name="frames"/> frames.
        /// </summary>
        public static float GameFrames(int frames)
        {
            var movers = new List<BenchMover>(1000);
            for (int i = 0; i < 1000; i++) movers.Add(new BenchMover(i));
            var gravity = new BenchVec(0, -9.8f, 0);
            const float dt = 1f / 60f;
            for (int f = 0; f < frames; f++)
                for (int i = 0; i < movers.Count; i++) movers[i].Update(dt, gravity);
            float sum = 0;
            for (int i = 0; i < movers.Count; i++) sum += movers[i].Position.Y + movers[i].Bounces + movers[i].AverageHeight();
            return sum;
        }
    }

    public interface IBenchArea { int Measure(); }
    public abstract class BenchShape { public abstract int Area(); }
    public sealed class BenchSquare : BenchShape, IBenchArea { private readonly int _s; public BenchSquare(int s) { _s = s; } public override int Area() { return _s * _s; } public int Measure() { return _s * _s; } }
    public sealed class BenchCircle : BenchShape, IBenchArea { private readonly int _r; public BenchCircle(int r) { _r = r; } public override int Area() { return 3 * _r * _r; } public int Measure() { return 3 * _r * _r; } }
    public class BenchTriangle : BenchShape, IBenchArea { private readonly int _b, _h; public BenchTriangle(int b, int h) { _b = b; _h = h; } public override int Area() { return _b * _h / 2; } public int Measure() { return _b * _h / 2; } }

    public struct BenchVec
    {
        public float X, Y, Z;
        public BenchVec(float x, float y, float z) { X = x; Y = y; Z = z; }
        public static BenchVec operator +(BenchVec a, BenchVec b) { return new BenchVec(a.X + b.X, a.Y + b.Y, a.Z + b.Z); }
        public static BenchVec operator *(BenchVec a, float s) { return new BenchVec(a.X * s, a.Y * s, a.Z * s); }
        public float Dot(BenchVec o) { return X * o.X + Y * o.Y + Z * o.Z; }
    }

    /// <summary>A game component: position and velocity, bounces off the floor, remembers its last heights.</summary>
    public sealed class BenchMover
    {
        public BenchVec Position, Velocity;
        public int Bounces;
        private readonly List<float> _heights = new List<float>(16);

        public BenchMover(int seed)
        {
            Position = new BenchVec(seed % 17, 1 + seed % 5, seed % 11);
            Velocity = new BenchVec(1 + seed % 3, 0.5f, -1);
        }

        public void Update(float dt, BenchVec gravity)
        {
            Velocity = Velocity + gravity * dt;
            Position = Position + Velocity * dt;
            if (Position.Y < 0)
            {
                Position.Y = -Position.Y;
                Velocity = new BenchVec(Velocity.X, -Velocity.Y * 0.9f, Velocity.Z);
                Bounces++;
            }
            if (_heights.Count == 16) _heights.RemoveAt(0);
            _heights.Add(Position.Y);
        }

        public float AverageHeight()
        {
            float s = 0;
            for (int i = 0; i < _heights.Count; i++) s += _heights[i];
            return _heights.Count == 0 ? 0 : s / _heights.Count;
        }
    }
}
