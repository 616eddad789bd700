using Engine;

namespace Game.Gallery;

/// <summary>
/// A hundred small quads of one material, each with its own colour from its property block, drawn as
/// one batch. After five frames the first quad (red) moves from the lower left to the upper right, and
/// after six the second one turns from green to blue: the batch, kept from frame to frame while nothing
/// changes, shows both changes. The last quad has no block but a copy of the material in yellow: it
/// joins the batch with its copy's colour.
/// </summary>
public sealed class GalleryBatchedQuads : Behaviour
{
    private readonly List<MeshRenderer> _quads = new();
    private int _frames;

    public override void Awake()
    {
        GalleryStage.PixelCamera("Camera", new Color(0.1f, 0.1f, 0.12f, 1f));
        var material = new Material(Shader.UnlitTextureName) { name = "Batched", mainTexture = Texture2D.whiteTexture };
        var block = new MaterialPropertyBlock();
        for (int i = 0; i < 100; i++)
        {
            var at = new Vector2(-500 + i % 10 * 40, -300 + i / 10 * 40);
            bool last = i == 99;
            MeshRenderer q = GalleryStage.Quad("Q" + i, at, new Vector2(30, 30), last ? new Material(material) { color = Color.yellow } : material);
            Color c = i == 0 ? Color.red : i == 1 ? Color.green : new Color(0.8f, 0.8f, 0.8f, 1f);
            block.SetColor(Material.ColorId, c);
            if (!last)
            {
                q.SetPropertyBlock(block);
            }
            _quads.Add(q);
        }
    }

    public override void Update()
    {
        _frames++;
        if (_frames == 5)
        {
            _quads[0].transform.position = new Vector3(500, 300, 0);
        }
        if (_frames == 6)
        {
            var block = new MaterialPropertyBlock();
            block.SetColor(Material.ColorId, Color.blue);
            _quads[1].SetPropertyBlock(block);
        }
    }
}
