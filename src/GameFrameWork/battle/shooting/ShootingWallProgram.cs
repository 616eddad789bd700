using Engine;

namespace GameFrameWork;

/// <summary>
/// The program the arena's walls and pillars draw with: plain "_Color" times vertex colour, and nothing at all
/// while "CLIPMASK_ON" is enabled on the material, which the camera rig does for a wall between it and the hero.
/// </summary>
public static class ShootingWallProgram
{
    public const string Name = "Shooting/SeeThroughWall";

    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 uMVP;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = uMVP * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
        #ifdef CLIPMASK_ON
            discard;
        #endif
            finalColor = _Color * fragColor;
        }
        """;

    /// <summary>Registers the program once; later calls keep the registered one.</summary>
    public static void Register()
    {
        if (ShaderPrograms.Find(Name) == null)
        {
            ShaderPrograms.Register(new ShaderProgram(Name, new ShaderPass(Vertex, Fragment) { blend = PassBlend.Off })
            {
                keywords = new[] { ShootingCameraControl.CLIPMASK_KEYWORD },
            });
        }
    }

    /// <summary>A material of the program in one colour, for one wall (see-through state is kept per material).</summary>
    public static Material NewMaterial(Color color)
    {
        Register();
        return new Material(Name) { color = color };
    }
}
