namespace Tweens;

/// <summary>A callback of a tween (start, update, step complete, complete, kill, ...).</summary>
public delegate void TweenCallback();

/// <summary>A callback of a tween with one value (the index of a path's waypoint).</summary>
public delegate void TweenCallback<in T>(T value);

/// <summary>Reads the value a tween animates.</summary>
public delegate T TweenGetter<out T>();

/// <summary>Writes the value a tween animates.</summary>
public delegate void TweenSetter<in T>(T value);
