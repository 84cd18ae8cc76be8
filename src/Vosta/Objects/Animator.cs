namespace Vosta;

/// <summary>
/// Drives an object's animation. This engine has no skeletal animation, so root motion is never
/// produced and applying it changes nothing; the component exists so scripts can ask for it.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Applies the root motion of the current animation frame (none in this engine).</summary>
    public void ApplyBuiltinRootMotion() { }
}
