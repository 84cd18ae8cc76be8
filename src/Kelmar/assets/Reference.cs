using Vosta;

namespace tulka;

/// <summary>A counted reference, optionally tied to owner scene objects: an owner added with
/// <see cref="Require"/> holds one reference until it is destroyed or removed.</summary>
public class Reference
{
    private List<SceneObject>? _requires;

    /// <summary>Number of references held; may go below zero (no lower bound is enforced).</summary>
    public int refCount;

    /// <summary>Whether any owner list exists.</summary>
    public bool checkRequires => _requires != null;

    /// <summary>Adds one reference.</summary>
    public void Retain() => refCount++;

    /// <summary>Gives back one reference; no lower bound, no side effect.</summary>
    public void Release() => refCount--;

    /// <summary>Adds <paramref name="obj"/> as an owner holding one reference.</summary>
    public void Require(SceneObject obj)
    {
        _requires ??= new List<SceneObject>();
        _requires.Add(obj);
        refCount++;
    }

    /// <summary>Removes the owner <paramref name="obj"/> and its reference, if it was one.</summary>
    public void Dequire(SceneObject obj)
    {
        if (_requires != null && _requires.Remove(obj))
            refCount--;
    }

    /// <summary>Drops owners that no longer exist (each gives back its reference), then answers
    /// whether no reference is left.</summary>
    public bool IsUnused()
    {
        if (_requires != null)
        {
            for (int i = _requires.Count - 1; i >= 0; i--)
            {
                if (EngineObject.Exists(_requires[i])) continue;
                _requires.RemoveAt(i);
                refCount--;
            }
            if (_requires.Count == 0) _requires = null;
        }
        return refCount < 1;
    }
}
