using Engine;

namespace GameFrameWork;

/// <summary>A tutorial's dimming square of 3000 × 3000 units with a rectangular hole centred on its object.</summary>
public class GuideMask : Behaviour
{
    public const float MAX_WIDTH = 3000f;
    public const float MAX_HEIGHT = 3000f;

    /// <summary>The eight triangles between the square's corners (0-3) and the hole's (4-7).</summary>
    public static readonly int[] triList = { 0, 1, 4, 4, 1, 5, 5, 1, 7, 7, 1, 3, 7, 3, 2, 7, 2, 6, 6, 2, 4, 4, 2, 0 };

    public float width = 1500f;
    public float height = 1500f;
    public Mesh? mesh;
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    public bool initialized;

    public override void Start()
    {
        mesh ??= new Mesh { name = "GuideMask" };
        meshFilter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        meshRenderer = GetComponent<MeshRenderer>();
        initialized = true;
        Rebuild();
    }

    /// <summary>Moves the mask; a new hole size rebuilds the mesh.</summary>
    public void SetPosAndSize(float x, float y, float w, float h)
    {
        transform.localPosition = new Vector3(x, y, 0f);
        if (w == width && h == height)
        {
            return;
        }
        width = w;
        height = h;
        if (initialized)
        {
            Rebuild();
        }
    }

    private void Rebuild()
    {
        float x = MAX_WIDTH / 2f, y = MAX_HEIGHT / 2f, hw = width / 2f, hh = height / 2f;
        mesh!.Clear();
        mesh.vertices = new[]
        {
            new Vector3(-x, y, 0f), new Vector3(x, y, 0f), new Vector3(-x, -y, 0f), new Vector3(x, -y, 0f),
            new Vector3(-hw, hh, 0f), new Vector3(hw, hh, 0f), new Vector3(-hw, -hh, 0f), new Vector3(hw, -hh, 0f),
        };
        mesh.triangles = (int[])triList.Clone();
        meshFilter!.sharedMesh = mesh;
    }
}
