namespace Tweens;

/// <summary>How a tween with more than one loop goes on after each loop.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart = 0,
    /// <summary>Loops run forwards and backwards in turn.</summary>
    Yoyo = 1,
    /// <summary>Every loop starts where the last one ended and adds the same change again.</summary>
    Incremental = 2,
}

/// <summary>Which axes a path tween turns its target in when it faces along the path.</summary>
public enum PathMode
{
    /// <summary>The target is not turned.</summary>
    Ignore = 0,
    /// <summary>The target faces the path's direction in space.</summary>
    Full3D = 1,
    /// <summary>The target turns around the y axis only (a map seen from above).</summary>
    TopDown2D = 2,
    /// <summary>The target turns around the z axis only (a side view).</summary>
    Sidescroller2D = 3,
}

/// <summary>How a path joins its waypoints.</summary>
public enum PathType
{
    /// <summary>Straight segments.</summary>
    Linear = 0,
    /// <summary>A smooth curve through every waypoint (Catmull-Rom).</summary>
    CatmullRom = 1,
}

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way, never more than 180 degrees per axis.</summary>
    Fast = 0,
    /// <summary>Exactly the Euler angles given, so 720 turns twice.</summary>
    FastBeyond360 = 1,
    /// <summary>The angles are added to the start rotation around the world axes.</summary>
    WorldAxisAdd = 2,
    /// <summary>The angles are added to the start rotation around the target's own axes.</summary>
    LocalAxisAdd = 3,
}

/// <summary>In which phase of the frame a tween steps.</summary>
public enum UpdateType
{
    /// <summary>After the behaviours' Update.</summary>
    Normal = 0,
    /// <summary>After the behaviours' LateUpdate.</summary>
    Late = 1,
    /// <summary>After each fixed step, by the fixed time step.</summary>
    Fixed = 2,
    /// <summary>Only when <see cref="Tweening.ManualUpdate"/> is called.</summary>
    Manual = 3,
}
