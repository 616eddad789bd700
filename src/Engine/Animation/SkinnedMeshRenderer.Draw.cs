namespace Engine;

/// <summary>
/// Drawing a skinned renderer: once a frame, the first camera that gathers it skins the shared mesh at
/// the bones' pose on the CPU into a mesh of its own (the same space as <see cref="BakeMesh"/>: the
/// renderer's position and rotation, without its scale, since the bones carry the size), which every
/// camera of that frame then draws and culls by.
/// </summary>
public sealed partial class SkinnedMeshRenderer
{
    private Mesh? _drawMesh;
    private Mesh? _drawSource;
    private int _drawSourceVersion = -1;
    private int _skinnedFrame = -1;
    private Vector3[] _skinVertices = Array.Empty<Vector3>();
    private Vector3[] _skinNormals = Array.Empty<Vector3>();

    /// <summary>The renderer's space the skinned pose is drawn in: its position and rotation.</summary>
    internal Matrix4x4 drawMatrix => Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one);

    /// <summary>The pose of this frame, skinned when no camera did yet; null without a mesh to draw.</summary>
    internal Mesh? SkinnedForDraw()
    {
        Mesh? src = sharedMesh;
        if (src == null || src.isDestroyed || src.vertexCount == 0)
        {
            return null;
        }
        int frame = Time.frameCount;
        if (_drawMesh != null && _skinnedFrame == frame && ReferenceEquals(src, _drawSource) && src.version == _drawSourceVersion)
        {
            return _drawMesh;
        }
        _skinnedFrame = frame;
        _drawMesh ??= new Mesh { name = src.name + " (Skinned)" };
        _drawMesh.MarkDynamic();
        if (!ReferenceEquals(src, _drawSource) || src.version != _drawSourceVersion)
        {
            // The skin's shape changed: everything but the pose is copied again.
            _drawSource = src;
            _drawSourceVersion = src.version;
            _skinVertices = new Vector3[src.vertexCount];
            _skinNormals = src.normalSpan.Length == src.vertexCount ? new Vector3[src.vertexCount] : Array.Empty<Vector3>();
            Skin(src, _skinVertices, _skinNormals);
            Fill(_drawMesh, src, _skinVertices, _skinNormals);
            return _drawMesh;
        }
        Skin(src, _skinVertices, _skinNormals);
        _drawMesh.vertices = _skinVertices;
        if (_skinNormals.Length > 0)
        {
            _drawMesh.normals = _skinNormals;
        }
        return _drawMesh;
    }

    internal override void OnDetachedInternal()
    {
        base.OnDetachedInternal();
        if (_drawMesh != null)
        {
            Destroy(_drawMesh);
            _drawMesh = null;
        }
    }
}
