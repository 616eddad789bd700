using Engine;

/// <summary>Keeps its object's mesh collider in the shape of a truncated cone built from its settings each frame.</summary>
public class CreateCone : Behaviour
{
    public Mesh? mesh;
    public int numVertices = 10;
    public float radiusScaleX = 1;
    public float radiusScaleY = 1;
    public float radiusTop = 0.2f;
    public float coneAngle = 120;
    public float length = 1;
    internal MeshCollider? mc;

    public override void Start() => mc = GetComponent<MeshCollider>();

    public override void Update()
    {
        if (mc == null)
        {
            return;
        }
        mesh = MeshUtils.CreatConeMesh(mesh, numVertices, radiusScaleX, radiusScaleY, radiusTop, coneAngle, length);
        mc.sharedMesh = mesh;
    }
}
