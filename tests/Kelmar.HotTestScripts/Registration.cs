/*
 * Offers hot components, data classes and one-line scenarios that call engine and framework
 * operations with hot types as generic arguments, types, names or callbacks. A test calls a
 * scenario, the engine then creates, finds, copies or messages the components, and these write
 * what happened to the static Record. The order of its lines is the evidence, so it must be read
 * with earlier calls in mind.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Kelmar.Core;
using ProtoBuf;
using Vosta;
using Vosta.UI;

namespace HotTest.Registration;

/// <summary>What the hot side saw, in order; the tests read it through the domain.</summary>
public static class Record
{
    /// <summary>
    /// Static, so entries from earlier scenarios stay until a reader empties or replaces the list.
    /// </summary>
    public static List<string> Lines = new List<string>();
    public static void Add(string line) => Lines.Add(line);
}

public class Probe : Corvane
{
    /// <summary>
    /// The initializer runs before the constructor body, so the constructor line shows 5. Awake
    /// reads the field again later and shows whatever it holds by then.
    /// </summary>
    public int value = 5;
    public Probe() => Record.Add("ctor value=" + value);
    void Awake() => Record.Add("Awake value=" + value);
    void OnEnable() => Record.Add("OnEnable");
    public void Ping() => Record.Add("Ping");
    /// <summary>
    /// Shares its name with the overload above, so a message sent by name has to be matched by its
    /// argument. A null argument is recorded as "Ping " with nothing after it.
    /// </summary>
    public void Ping(object v) => Record.Add("Ping " + v);
    public void Tick() => Record.Add("Tick");
}

public class Other : Corvane
{
    public string text = "other";
    void Awake() => Record.Add("Other.Awake text=" + text);
}

public class Card
{
    public string name;
    public int rank;
    public float weight;
    public Card inner;
}

[ProtoContract]
public class Hand
{
    /// <summary>
    /// The numbers identify the fields in the serialized bytes, so changing one breaks reading of
    /// data written with the old number.
    /// </summary>
    [ProtoMember(1)] public int id;
    [ProtoMember(2)] public string owner;
    [ProtoMember(3)] public List<int> cards = new List<int>();
}

/// <summary>Hot code calling engine and framework operations, as the game's scripts do.</summary>
public static class Scenarios
{
    public static Probe AddProbe(SceneObject go) => go.AddComponent<Probe>();
    /// <summary>
    /// Passes the type as a runtime value, while AddProbe passes it as a generic argument, which is
    /// a different route into the engine.
    /// </summary>
    public static object AddProbeByType(SceneObject go) => go.AddComponent(typeof(Probe));
    public static Other AddOther(SceneObject go) => go.AddComponent<Other>();
    public static Probe GetProbe(SceneObject go) => go.GetComponent<Probe>();
    public static object GetByName(SceneObject go, string name) => go.GetComponent(name);
    public static SceneObject CopyObject(SceneObject go) => EngineObject.Instantiate(go);
    public static Probe CopyHot(Probe probe) => EngineObject.Instantiate(probe);
    /// <summary>
    /// The method is named by a string, here and in the scenarios using "Tick", so renaming it on
    /// Probe would not be caught when compiling.
    /// </summary>
    public static void Send(SceneObject go, object value) => go.SendToObject("Ping", value);
    public static void Later(Probe probe, float seconds) => probe.CallLater("Tick", seconds);
    public static bool Pending(Probe probe) => probe.IsCallPending("Tick");
    public static void Cancel(Probe probe) => probe.CancelCalls();
    public static void Say(string text) => Debug.Log(text);
    public static void Listen(UIEvent e) => e.AddListener(Throws);
    /// <summary>
    /// Records before throwing, so a test can tell that the handler ran even though it failed.
    /// </summary>
    static void Throws()
    {
        Record.Add("handler ran");
        throw new InvalidOperationException("hot handler failed");
    }
    public static void OnAndroid(string eventName, string args) => Record.Add("android " + eventName + " " + args);
    public static Card ReadCard(string json) => JsonMapper.ToObject<Card>(json);
    public static Hand ReadHand(Stream stream) => Serializer.Deserialize<Hand>(stream);
    public static void Broadcast(SceneObject go) => go.SendToSubtree("Ping");
    public static void Upwards(SceneObject go) => go.SendUpwards("Ping");
    public static string Observe()
    {
        // Both handlers are attached before the value goes from 1 to 7, since a later subscription
        // would miss that change. The search then takes the first card with a rank above 5, so the
        // method returns "9".
        var p = new BindableProperty<long>(1);
        p.OnChange += v => Record.Add("changed " + v);
        p.OnChangeWithOldVal += (o, n) => Record.Add("from " + o + " to " + n);
        p.Value = 7;
        var cards = new List<Card> { new Card { rank = 1 }, new Card { rank = 9 } };
        return cards.Find(c => c.rank > 5).rank.ToString();
    }
    public static int CountProbes(SceneObject go) => go.GetComponents<Probe>().Length;
    public static int CountTransforms(SceneObject go) => go.GetComponents<Transform>().Length;
    public static Probe[] AllProbes() => EngineObject.FindAllOfType<Probe>();
    public static int AllTransforms() => EngineObject.FindAllOfType<Transform>().Length;
    public static bool? NoValue() => null;
    /// <summary>
    /// An empty value gives "False False" and true gives "True True", so the second word separates
    /// empty from a stored false.
    /// </summary>
    public static string ValueOf(bool? b) => b.GetValueOrDefault() + " " + b.HasValue;
    /// <summary>
    /// An empty value counts as 0 before the addition, so null and 5 give "1 6 False True". The
    /// sums stay unsigned, and the largest uint wraps to 0 unless overflow checking is on.
    /// </summary>
    public static string Unsigned(uint? u, ulong? ul) => (u.GetValueOrDefault() + 1) + " " + (ul.GetValueOrDefault() + 1) + " " + u.HasValue + " " + ul.HasValue;
}
