/// <summary>What a figure that the camera does not see still does.</summary>
public enum TravexCullingMode
{
    /// <summary>Everything, as if seen.</summary>
    AlwaysAnimate = 0,

    /// <summary>Root motion and events only; no shader data.</summary>
    CullUpdateTransforms = 1,

    /// <summary>Events only.</summary>
    CullCompletely = 2,
}
