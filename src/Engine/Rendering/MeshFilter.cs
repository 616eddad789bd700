namespace Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? _mesh;
    private bool _instanced;

    public Mesh? sharedMesh
    {
        get => _mesh;
        set
        {
            if (!ReferenceEquals(_mesh, value))
            {
                _mesh = value;
                SceneChangeCount.Note();
            }
            _instanced = false;
        }
    }

    /// <summary>This filter's own copy of its mesh (made on first use), or a new mesh when it has none.</summary>
    public Mesh mesh
    {
        get
        {
            if (_mesh == null)
            {
                _mesh = new Mesh();
                _instanced = true;
                SceneChangeCount.Note();
            }
            else if (!_instanced)
            {
                _mesh = Instantiate(_mesh);
                _mesh.name = _mesh.name + " Instance";
                _instanced = true;
                SceneChangeCount.Note();
            }
            return _mesh;
        }
        set => sharedMesh = value;
    }
}
