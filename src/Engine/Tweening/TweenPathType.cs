namespace Engine;

/// <summary>How a path tween joins its waypoints.</summary>
public enum TweenPathType
{
    /// <summary>Straight segments.</summary>
    Linear = 0,

    /// <summary>A smooth curve through every waypoint.</summary>
    CatmullRom = 1,
}

/// <summary>Which plane a path tween works in (kept for orientation; the movement itself is 3D).</summary>
public enum TweenPathMode
{
    Ignore = 0,
    Full3D = 1,
    TopDown2D = 2,
    Sidescroller2D = 3,
}
