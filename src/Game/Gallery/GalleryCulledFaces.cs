using Engine;

namespace Game.Gallery;

/// <summary>
/// Which faces a program leaves out, on a grid of orange quads over dark grey. The columns are three
/// programs alike but for their face setting: both sides drawn (x −400), faces seen from behind left out
/// (x 0), faces seen from the front left out (x 400). The rows, top to bottom (y 210, 70, −70, −210): a
/// quad showing the camera its front, one turned away, and the two again mirrored (x scale −1), which
/// keeps each one's front where it was.
/// </summary>
public sealed class GalleryCulledFaces : Behaviour
{
    public static readonly float[] Columns = { -400f, 0f, 400f };

    public static readonly float[] Rows = { 210f, 70f, -70f, -210f };

    public override void Awake()
    {
        GalleryStage.PixelCamera("Camera", new Color(0.2f, 0.2f, 0.2f, 1f));
        PassCull[] culls = { PassCull.Off, PassCull.Back, PassCull.Front };
        // The engine's plain colour program, once for each face setting.
        ShaderPass plain = ShaderPrograms.Resolve(Shader.UnlitColorName).passes[0];
        for (int c = 0; c < culls.Length; c++)
        {
            string name = "Gallery/Cull" + culls[c];
            ShaderPrograms.Register(new ShaderProgram(name, new ShaderPass(plain.vertex, plain.fragment) { cull = culls[c] }));
            var material = new Material(name) { name = name };
            material.SetColor("_Color", new Color(1f, 0.5f, 0f, 1f));
            for (int r = 0; r < Rows.Length; r++)
            {
                MeshRenderer quad = GalleryStage.Quad(culls[c] + " " + r, new Vector2(Columns[c], Rows[r]), new Vector2(100f, 100f), material);
                Transform t = quad.transform;
                if (r % 2 == 1)
                {
                    t.rotation = Quaternion.Euler(0f, 180f, 0f);
                }
                if (r >= 2)
                {
                    t.localScale = new Vector3(-t.localScale.x, t.localScale.y, 1f);
                }
            }
        }
    }
}
