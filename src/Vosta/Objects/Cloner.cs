/*
 * Copies a scene object's subtree or an asset for the Instantiate overloads. An asset returns
 * early through CreateAssetCopy; a component stands for its whole scene object. The copied tree is
 * then named, linked under a parent or the active scene's roots, placed, and only then awakened,
 * so Awake callbacks see the final name, parent and position.
 */
namespace Vosta;

/// <summary>Instantiate's copy: the subtree goes through the stored-object writer and reader in copy mode, so exactly
/// the stored fields are copied and internal references are remapped.</summary>
internal static class Cloner
{
    public static EngineObject Clone(EngineObject original, Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? placement)
    {
        ArgumentNullException.ThrowIfNull(original);
        original.ThrowIfDestroyed();
        if (parent is not null) parent.ThrowIfDestroyed();
        var engine = Engine.Require();

        SceneObject source;
        // Stays -1 when a scene object was passed; otherwise it finds the matching component in
        // the copy at the end.
        int componentIndex = -1;
        switch (original)
        {
            case SceneObject go: source = go; break;
            case Component c when c._go != null:
                source = c._go;
                componentIndex = source._components.IndexOf(c);
                break;
            case Component:
                throw new ArgumentException("Cannot instantiate a component that is not attached to a scene object.", nameof(original));
            default:
            {
                var asset = original.CreateAssetCopy();
                asset.SetName(original.GetName() + "(Clone)");
                return asset;
            }
        }

        var external = new List<EngineObject>();
        var document = ObjectTreeWriter.Write(new[] { source }, external);
        var copy = ObjectTreeReader.Build(document, null, external)[0];
        copy.SetName(source.RawName + "(Clone)");

        // World values of the original, for the placements that keep them.
        var t = copy._transform;
        Vector3 worldPos = source._transform.position;
        Quaternion worldRot = source._transform.rotation;

        var scene = parent != null ? null : engine.Scenes.ActiveScene;
        if (parent != null)
        {
            // Linking comes before placement because world values only have meaning against the
            // final parent.
            t._parent = parent;
            parent._children.Add(t);
        }
        else
        {
            copy._scene = scene;
            scene!._roots.Add(copy);
        }

        if (placement.HasValue)
        {
            t.position = placement.Value.Position;
            t.rotation = placement.Value.Rotation;
        }
        else if (parent == null || worldPositionStays)
        {
            // A root copy lands where the original stands: local x 2 under an unrotated, unscaled
            // parent at x 10 gives x 12. With a parent and worldPositionStays false, neither
            // branch runs and the copied local values stay.
            t.position = worldPos;
            t.rotation = worldRot;
        }

        engine.Lifecycle.HierarchyChanged(copy);
        // Awake can add or destroy components, hence the array snapshot and the IsDestroyed check.
        foreach (var go in copy.Subtree())
            foreach (var c in go._components.ToArray())
                if (!c.IsDestroyed) engine.Lifecycle.Awaken(c);

        if (componentIndex < 0) return copy;
        return componentIndex < copy._components.Count ? copy._components[componentIndex] : copy;
    }
}
