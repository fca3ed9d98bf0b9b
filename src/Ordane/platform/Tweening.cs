namespace Ordane.Core;

/// <summary>Called when a tween completes (or another of its moments passes).</summary>
public delegate void TweenCallback();

/// <summary>Reads the tweened value.</summary>
public delegate T TweenGetter<out T>();

/// <summary>Writes the tweened value.</summary>
public delegate void TweenSetter<in T>(T newValue);