namespace Kelmar.Core;

// The delegate types of the tweening library that hot code hands callbacks to. The game's tweens are
// driven by hot code; the framework only has to convert hot methods to these types.

/// <summary>Called when a tween (or one of its steps) completes.</summary>
public delegate void TweenCallback();

/// <summary>Reads the tweened value.</summary>
public delegate T TweenGetter<out T>();

/// <summary>Writes the tweened value.</summary>
public delegate void TweenSetter<in T>(T newValue);
