using Vosta;

namespace HotTest
{
    /// <summary>Writes what happens to the engine log, where the tests read it.</summary>
    public static class Trace
    {
        public static void Say(string what) => Debug.Log("hot: " + what);
    }

    public class Counter : Corvane
    {
        public int count;
        public float speed;
        public string label;
        public bool flag;
        public long big;
        public double ratio;
        public SceneObject target;
        public Helper helper;
        public Transform hostComponent;
        public TextAsset text;
        public int Total { get; set; }
        public Vector3 notANumber;
        public string note = "initial";

        public Counter() => Trace.Say("Counter.ctor");
        void Awake() => Trace.Say("Counter.Awake count=" + count + " label=" + label);
        void OnEnable() => Trace.Say("Counter.OnEnable");
        void Start() => Trace.Say("Counter.Start");
        void OnDestroy() => Trace.Say("Counter.OnDestroy");
    }

    public class Helper : Corvane
    {
        public Helper() => Trace.Say("Helper.ctor");
        void Awake() => Trace.Say("Helper.Awake");
    }

    /// <summary>Two levels of hot inheritance below the component base.</summary>
    public class DerivedCounter : Helper
    {
        public int extra;
        void Awake() => Trace.Say("DerivedCounter.Awake extra=" + extra);
    }

    /// <summary>Three levels of hot inheritance: not a direct subclass of Helper.</summary>
    public class GrandCounter : DerivedCounter
    {
    }

    /// <summary>A plain class: constructed first, then carried by an adaptor.</summary>
    public class Plain
    {
        public int number;
        public SceneObject _gameObject;
        public Plain() => Trace.Say("Plain.ctor");
        void Awake() => Trace.Say("Plain.Awake number=" + number);
    }

    public class NoAwake : Corvane
    {
        public int value;
    }
}

namespace Game
{
    public class Root : Vosta.Corvane
    {
        void Awake() => HotTest.Trace.Say("Root.Awake");
    }
}

namespace HotUpdateScripts
{
    /// <summary>The entry point the bootstrap calls: says whether the scene's bindings ran before it.</summary>
    public static class Program
    {
        public static void RunGame()
        {
            var counter = Vosta.SceneObject.Find("Table");
            HotTest.Trace.Say("RunGame, table " + (counter == null ? "missing" : "present"));
        }
    }
}
