/*
 * Provides components that tests attach to scene objects to make engine behaviour visible. Some
 * append "name:callback" entries to the shared EngineTestBase.Calls list, where the order across
 * several objects can be compared; others count in their own fields, throw, or hold fields of many
 * kinds for copying and loading. The callbacks are private and found by the engine through their
 * names, so renaming one silently stops it from being called.
 */
using System.Collections;
using Vosta;

namespace Vosta.Tests;

/// <summary>Records every lifecycle callback as "name:Callback".</summary>
public class Probe : Corvane
{
    /// <summary>
    /// The name is read at the moment of the callback, so an object called "A" gives "A:Update".
    /// </summary>
    protected void Note(string what) => EngineTestBase.Calls.Add($"{gameObject.name}:{what}");
    void Awake() => Note("Awake");
    void OnEnable() => Note("OnEnable");
    void Start() => Note("Start");
    void FixedUpdate() => Note("FixedUpdate");
    void Update() => Note("Update");
    void LateUpdate() => Note("LateUpdate");
    void OnDisable() => Note("OnDisable");
    void OnDestroy() => Note("OnDestroy");
    void OnApplicationFocus(bool focus) => Note($"Focus({focus})");
    void OnApplicationPause(bool pause) => Note($"Pause({pause})");
    void OnApplicationQuit() => Note("Quit");
}

/// <summary>Records only creation callbacks (no per-frame ones).</summary>
public class CreationProbe : Corvane
{
    void Awake() => EngineTestBase.Calls.Add($"{gameObject.name}:Awake");
    void OnEnable() => EngineTestBase.Calls.Add($"{gameObject.name}:OnEnable");
    void Start() => EngineTestBase.Calls.Add($"{gameObject.name}:Start");
}

/// <summary>A component with no callbacks at all.</summary>
public class Inert : Corvane
{
}

/// <summary>Stored-field rules and reference remapping.</summary>
public class Stored : Corvane
{
    public enum Mood { Calm, Angry }

    [Serializable]
    public class Record
    {
        public int Count;
        public string? Label;
        public List<float> Values = new();
    }

    public int Number;
    public float Ratio;
    public string Text = "";
    public bool Flag;
    public Mood Feeling;
    public int[] Numbers = Array.Empty<int>();
    public List<string> Names = new();
    public Record Nested = new();
    public Vector3 Where;
    public SceneObject? Other;
    public Stored? Peer;
    public Transform? SomeTransform;
    /// <summary>
    /// The attribute opts a private field in; the next field lacks it and stays out, while Skipped
    /// is public and opts out.
    /// </summary>
    [Stored] private int _hidden;
    private int _notStoredPrivate;
    [NotStored] public int Skipped;
    /// <summary>
    /// Lets tests set and read the private field without reflection.
    /// </summary>
    public int Hidden { get => _hidden; set => _hidden = value; }
    public int NotStoredPrivate { get => _notStoredPrivate; set => _notStoredPrivate = value; }
    /// <summary>
    /// Kept out of the stored data so that a copy counts its own Awake calls from 0.
    /// </summary>
    [NotStored] public int AwakeCount;
    void Awake() => AwakeCount++;
}

public class Thrower : Corvane
{
    /// <summary>
    /// Throws on every Update, not just the first.
    /// </summary>
    void Update() => throw new InvalidOperationException("boom");
}

public class Counter : Corvane
{
    public int Updates;
    public int Fixed;
    public List<float> FixedDeltas = new();
    void Update() => Updates++;
    /// <summary>
    /// Adds one delta per fixed step, so FixedDeltas.Count equals Fixed and each entry is the
    /// deltaTime seen inside FixedUpdate.
    /// </summary>
    void FixedUpdate() { Fixed++; FixedDeltas.Add(Time.deltaTime); }
}
