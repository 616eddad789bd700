using Engine;

/// <summary>
/// A baked animation asset: the skeleton, the clips with their frames and events, and the size of the
/// bone texture that holds every frame's matrices (three half-float RGBA texels a bone: the matrix's
/// first three rows), frame after frame, clip after clip.
/// </summary>
public sealed class TravexAnimation
{
    /// <summary>Texels a bone takes in one frame.</summary>
    public const int PixelsPerBone = 3;

    /// <summary>Bytes of one half-float RGBA texel.</summary>
    public const int BytesPerPixel = 8;

    public string guid = "";
    public string name = "";
    public int totalBonesNum;
    public TravexBone[] bones = Array.Empty<TravexBone>();
    public int rootBoneIndex;
    public TravexClip[] clips = Array.Empty<TravexClip>();
    public Bounds bounds;
    public int textureWidth;
    public int textureHeight;
    public float[] lodDistances = Array.Empty<float>();
    public Mesh?[] lodMeshes = Array.Empty<Mesh?>();
    public float sphereRadius = 1f;

    /// <summary>
    /// Why this asset cannot be played with a bone texture of <paramref name="textureBytes"/> bytes, or
    /// null when it can: every clip needs length × fps of at least 1, as many frames as that, a wrap mode
    /// the player knows and texels inside the texture; the texture's bytes must match its size.
    /// </summary>
    public string? Validate(int textureBytes)
    {
        if (totalBonesNum <= 0 || textureWidth <= 0 || textureHeight <= 0)
        {
            return $"bones {totalBonesNum}, texture {textureWidth} x {textureHeight}";
        }
        long pixels = (long)textureWidth * textureHeight;
        if (textureBytes != pixels * BytesPerPixel)
        {
            return $"the bone texture has {textureBytes} bytes, {pixels * BytesPerPixel} expected for {textureWidth} x {textureHeight}";
        }
        foreach (TravexClip clip in clips)
        {
            if (clip == null)
            {
                return "a clip is missing";
            }
            if (!(clip.length * clip.fps >= 1f))
            {
                return $"clip \"{clip.name}\": length {clip.length} x fps {clip.fps} is below one frame";
            }
            if (clip.frames.Length != clip.FrameCount)
            {
                return $"clip \"{clip.name}\": {clip.frames.Length} frames, {clip.FrameCount} expected";
            }
            if (clip.wrapMode != TravexWrapMode.Once && clip.wrapMode != TravexWrapMode.Loop)
            {
                return $"clip \"{clip.name}\": wrap mode {(int)clip.wrapMode} is not supported";
            }
            long end = clip.pixelSegmentation + (long)clip.FrameCount * totalBonesNum * PixelsPerBone;
            if (clip.pixelSegmentation < 0 || end > pixels)
            {
                return $"clip \"{clip.name}\": texels {clip.pixelSegmentation}..{end} outside the texture";
            }
        }
        return null;
    }
}
