namespace Vosta;

public partial class EngineObject
{
    // Instantiate has exactly these ten overloads (five shapes, each plain and generic).

    /// <summary>Copies <paramref name="original"/>: a scene object with its whole subtree, a component with its object's
    /// subtree (the result is the copy's component at the same place), or an asset as an asset. The copy is named after
    /// the original + "(Clone)"; active flags and <c>enabled</c> are kept; only stored fields are copied (references into
    /// the copied subtree point to the copies, others stay); the copies' Awake (and OnEnable when live) run before this
    /// returns. A scene-object copy becomes a root of the active scene.</summary>
    public static EngineObject Instantiate(EngineObject original) => Cloner.Clone(original, null, false, null);

    /// <summary>As <see cref="Instantiate(EngineObject)"/>, under <paramref name="parent"/>, keeping the original's local values.</summary>
    public static EngineObject Instantiate(EngineObject original, Transform parent) => Cloner.Clone(original, parent, false, null);

    /// <summary>As <see cref="Instantiate(EngineObject)"/>, under <paramref name="parent"/>; with <paramref name="worldPositionStays"/>
    /// the copy keeps the original's world position and rotation, else its local ones.</summary>
    public static EngineObject Instantiate(EngineObject original, Transform parent, bool worldPositionStays) => Cloner.Clone(original, parent, worldPositionStays, null);

    /// <summary>As <see cref="Instantiate(EngineObject)"/>, placed at a world position and rotation.</summary>
    public static EngineObject Instantiate(EngineObject original, Vector3 position, Quaternion rotation) => Cloner.Clone(original, null, false, (position, rotation));

    /// <summary>As <see cref="Instantiate(EngineObject)"/>, under <paramref name="parent"/>, placed at a world position and rotation.</summary>
    public static EngineObject Instantiate(EngineObject original, Vector3 position, Quaternion rotation, Transform parent) => Cloner.Clone(original, parent, false, (position, rotation));

    /// <summary>Generic form of <see cref="Instantiate(EngineObject)"/>.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => (T)Cloner.Clone(original, null, false, null);

    /// <summary>Generic form of <see cref="Instantiate(EngineObject, Transform)"/>.</summary>
    public static T Instantiate<T>(T original, Transform parent) where T : EngineObject => (T)Cloner.Clone(original, parent, false, null);

    /// <summary>Generic form of <see cref="Instantiate(EngineObject, Transform, bool)"/>.</summary>
    public static T Instantiate<T>(T original, Transform parent, bool worldPositionStays) where T : EngineObject => (T)Cloner.Clone(original, parent, worldPositionStays, null);

    /// <summary>Generic form of <see cref="Instantiate(EngineObject, Vector3, Quaternion)"/>.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject => (T)Cloner.Clone(original, null, false, (position, rotation));

    /// <summary>Generic form of <see cref="Instantiate(EngineObject, Vector3, Quaternion, Transform)"/>.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform parent) where T : EngineObject => (T)Cloner.Clone(original, parent, false, (position, rotation));

    /// <summary>Makes an asset copy: a new instance of the same class with the stored fields copied. Assets holding
    /// more than stored fields override this.</summary>
    internal virtual EngineObject CreateAssetCopy()
    {
        var copy = (EngineObject)Activator.CreateInstance(Trimming.ClassOf(this), nonPublic: true)!;
        var external = new List<EngineObject>();
        var fields = ObjectTreeWriter.WriteFieldsOf(this, external);
        ObjectTreeReader.ReadFieldsInto(copy, fields, external);
        return copy;
    }
}
