namespace Engine;

/// <summary>What one frame draws: one pass per camera, in the order the cameras draw.</summary>
public sealed class RenderFrame
{
    // Passes made for this frame earlier, handed out again in order.
    private readonly List<CameraPass> _kept = new();

    public List<CameraPass> passes { get; } = new();

    public int frameCount { get; private set; }

    internal void Begin(int frame)
    {
        frameCount = frame;
        passes.Clear();
    }

    /// <summary>The pass kept at <paramref name="index"/> (made on first use).</summary>
    internal CameraPass Reuse(int index)
    {
        while (_kept.Count <= index)
        {
            _kept.Add(new CameraPass());
        }
        return _kept[index];
    }

    internal void Forget()
    {
        passes.Clear();
        _kept.Clear();
        frameCount = 0;
    }
}

/// <summary>One camera's drawing: its target, matrices, clearing and the ordered draw items.</summary>
public sealed class CameraPass
{
    public Camera camera { get; private set; } = null!;

    /// <summary>The render texture drawn into, or null for the screen.</summary>
    public RenderTexture? target { get; private set; }

    /// <summary>The pixel rectangle of the target (from the lower-left corner).</summary>
    public Rect pixelRect { get; private set; }

    public Matrix4x4 view { get; private set; }

    public Matrix4x4 projection { get; private set; }

    public CameraClearFlags clearFlags { get; private set; }

    public Color clearColor { get; private set; }

    public List<DrawItem> items { get; } = new();

    /// <summary>The camera's image steps (live components of its object that override the step), in component order.</summary>
    public List<Behaviour> imageSteps { get; } = new();

    /// <summary>The image steps run when the pass was drawn.</summary>
    public List<ImageStepCall> imageStepCalls { get; } = new();

    /// <summary>Starts the pass over for a camera: its lists are emptied.</summary>
    internal void Begin(Camera of, RenderTexture? into, Rect rect, Matrix4x4 viewMatrix, Matrix4x4 projectionMatrix, CameraClearFlags clear, Color clearTo)
    {
        camera = of;
        target = into;
        pixelRect = rect;
        view = viewMatrix;
        projection = projectionMatrix;
        clearFlags = clear;
        clearColor = clearTo;
        items.Clear();
        imageSteps.Clear();
        imageStepCalls.Clear();
    }
}

/// <summary>What a draw item is.</summary>
public enum DrawKind
{
    Mesh,
    Text,
}

/// <summary>One thing to draw: a mesh (or a sub-mesh) with a material, or a block of text.</summary>
public sealed class DrawItem
{
    public required Renderer renderer { get; init; }

    public DrawKind kind { get; init; }

    public Mesh? mesh { get; init; }

    public int subMesh { get; init; }

    public Material? material { get; init; }

    public MaterialPropertyBlock? block { get; init; }

    public Matrix4x4 localToWorld { get; init; }

    public int renderQueue { get; init; }

    /// <summary>Distance in front of the camera (for ordering transparent items).</summary>
    public float viewDepth { get; init; }

    /// <summary>The text renderer of a text item.</summary>
    public TextRenderer? text => renderer as TextRenderer;

    /// <summary>The item's colour: the block's "_Color", else the material's.</summary>
    public Color tint
    {
        get
        {
            if (block != null && block.HasProperty(Material.ColorId))
            {
                return block.GetColor(Material.ColorId);
            }
            return material?.color ?? Color.white;
        }
    }

    /// <summary>The item's texture: the block's "_MainTex", else the material's.</summary>
    public Texture? texture => block?.GetTexture(Material.MainTexId) ?? material?.mainTexture;
}
