using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using NMatrix = System.Numerics.Matrix4x4;
using NVec3 = System.Numerics.Vector3;
using NVec4 = System.Numerics.Vector4;

namespace ContentBuilder;

/// <summary>
/// The figures and bullets of the shooting arena, made here by code as single meshes (one renderer each, so
/// that a hit flash or a fade takes the whole figure) and written as binary glTF: flat-shaded boxes, prisms and
/// spikes coloured by their vertices, for the engine's lit diffuse program (the figures) or plain colour (the
/// bullets). Each kind has its own shape, so that they are told apart without their colours: the hero a
/// soldier with a helmet and a gun, the followers small round drones with an antenna, the crawler a low
/// spiked beast on four legs, the brute a tall horned hunchback, the straight gun's bolt a long rod, the
/// ballistic gun's shell a fat finned slug, the homing gun's seeker a double cone; and the unit block the arena's
/// floor, walls and pillars are made of. Authored facing +z, y up,
/// standing on y = 0 (the engine's space; z is mirrored into glTF's).
/// </summary>
public static class ArenaModels
{
    public static readonly string[] Names = { "hero", "follower", "crawler", "brute", "bolt", "shell", "seeker", "block" };

    /// <summary>A model's .glb bytes.</summary>
    public static byte[] Build(string name)
    {
        var m = new Shape();
        switch (name)
        {
            case "hero":
                Hero(m);
                break;
            case "follower":
                Follower(m);
                break;
            case "crawler":
                Crawler(m);
                break;
            case "brute":
                Brute(m);
                break;
            case "bolt":
                m.Box(new NVec3(0, 0, 0), new NVec3(0.28f, 0.28f, 1.1f), Rgb(255, 226, 90));
                m.Box(new NVec3(0, 0, 0.1f), new NVec3(0.16f, 0.16f, 1.2f), Rgb(255, 255, 220));
                break;
            case "block":
                // The unit cube the floor, walls and pillars are scaled from, its faces' normals pointing out.
                m.Box(NVec3.Zero, NVec3.One, Rgb(255, 255, 255));
                break;
            case "shell":
                m.Prism(new NVec3(0, 0, -0.22f), 0.22f, 0.44f, 8, Rgb(255, 150, 50), alongZ: true);
                m.Spike(new NVec3(0, 0, 0.22f), 0.22f, 0.26f, Rgb(255, 210, 120), NMatrix.CreateRotationX(MathF.PI / 2f));
                foreach (float a in new[] { 0f, 90f, 180f, 270f })
                {
                    m.Box(new NVec3(0, 0, -0.22f), new NVec3(0.04f, 0.5f, 0.16f), Rgb(200, 90, 40), NMatrix.CreateRotationZ(a * MathF.PI / 180f));
                }
                break;
            case "seeker":
                m.Spike(new NVec3(0, 0, 0), 0.24f, 0.45f, Rgb(120, 240, 255), NMatrix.CreateRotationX(MathF.PI / 2f));
                m.Spike(new NVec3(0, 0, 0), 0.24f, 0.3f, Rgb(60, 170, 255), NMatrix.CreateRotationX(-MathF.PI / 2f));
                break;
            default:
                throw new ArgumentException("No arena model named " + name, nameof(name));
        }
        return m.Write(name);
    }

    private static NVec4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static void Hero(Shape m)
    {
        NVec4 suit = Rgb(52, 104, 210), dark = Rgb(34, 44, 70), skin = Rgb(240, 204, 166), steel = Rgb(70, 74, 84);
        m.Box(new NVec3(-0.14f, 0.42f, 0), new NVec3(0.2f, 0.84f, 0.24f), dark);
        m.Box(new NVec3(0.14f, 0.42f, 0), new NVec3(0.2f, 0.84f, 0.24f), dark);
        m.Box(new NVec3(0, 0.88f, 0), new NVec3(0.6f, 0.1f, 0.36f), Rgb(120, 84, 50));
        m.Box(new NVec3(0, 1.2f, 0), new NVec3(0.58f, 0.56f, 0.34f), suit);
        m.Box(new NVec3(0, 1.22f, -0.25f), new NVec3(0.42f, 0.44f, 0.16f), Rgb(90, 110, 130));
        m.Box(new NVec3(-0.38f, 1.18f, 0.04f), new NVec3(0.15f, 0.5f, 0.17f), suit);
        m.Box(new NVec3(0.38f, 1.12f, 0.16f), new NVec3(0.15f, 0.17f, 0.42f), suit);
        m.Box(new NVec3(0, 1.64f, 0), new NVec3(0.3f, 0.3f, 0.3f), skin);
        m.Box(new NVec3(0, 1.82f, -0.02f), new NVec3(0.36f, 0.12f, 0.38f), dark);
        m.Box(new NVec3(0, 1.67f, 0.16f), new NVec3(0.26f, 0.07f, 0.03f), Rgb(110, 230, 255));
        // The gun held forward in the right hand, its muzzle glowing.
        m.Box(new NVec3(0.38f, 1.1f, 0.55f), new NVec3(0.12f, 0.16f, 0.62f), steel);
        m.Box(new NVec3(0.38f, 1.1f, 0.88f), new NVec3(0.08f, 0.08f, 0.06f), Rgb(255, 170, 60));
    }

    private static void Follower(Shape m)
    {
        NVec4 shell = Rgb(60, 190, 110), light = Rgb(150, 236, 170), dark = Rgb(30, 60, 44);
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.PI * 2f * i / 3f;
            m.Box(new NVec3(MathF.Sin(a) * 0.24f, 0.08f, MathF.Cos(a) * 0.24f), new NVec3(0.14f, 0.16f, 0.14f), dark);
        }
        m.Prism(new NVec3(0, 0.16f, 0), 0.34f, 0.5f, 8, shell);
        m.Prism(new NVec3(0, 0.66f, 0), 0.24f, 0.18f, 8, light);
        m.Box(new NVec3(0, 0.48f, 0.32f), new NVec3(0.26f, 0.1f, 0.06f), Rgb(240, 255, 250));
        m.Box(new NVec3(0.1f, 0.98f, 0), new NVec3(0.04f, 0.3f, 0.04f), dark);
        m.Box(new NVec3(0.1f, 1.15f, 0), new NVec3(0.09f, 0.09f, 0.09f), Rgb(255, 220, 70));
    }

    private static void Crawler(Shape m)
    {
        NVec4 hide = Rgb(140, 52, 160), belly = Rgb(90, 30, 100), bone = Rgb(236, 220, 180), eye = Rgb(220, 255, 80);
        foreach (float x in new[] { -0.5f, 0.5f })
        {
            foreach (float z in new[] { -0.4f, 0.4f })
            {
                m.Box(new NVec3(x, 0.22f, z), new NVec3(0.16f, 0.48f, 0.16f), belly, NMatrix.CreateRotationZ(x > 0 ? 0.5f : -0.5f));
            }
        }
        m.Box(new NVec3(0, 0.52f, 0), new NVec3(0.95f, 0.5f, 1.2f), hide);
        m.Box(new NVec3(0, 0.5f, 0.74f), new NVec3(0.62f, 0.42f, 0.36f), belly);
        m.Box(new NVec3(-0.16f, 0.6f, 0.93f), new NVec3(0.1f, 0.08f, 0.03f), eye);
        m.Box(new NVec3(0.16f, 0.6f, 0.93f), new NVec3(0.1f, 0.08f, 0.03f), eye);
        m.Spike(new NVec3(-0.2f, 0.36f, 0.9f), 0.07f, 0.34f, bone, NMatrix.CreateRotationX(MathF.PI / 2.3f));
        m.Spike(new NVec3(0.2f, 0.36f, 0.9f), 0.07f, 0.34f, bone, NMatrix.CreateRotationX(MathF.PI / 2.3f));
        foreach (float z in new[] { -0.4f, 0f, 0.4f })
        {
            m.Spike(new NVec3(0, 0.77f, z), 0.14f, 0.42f, Rgb(230, 70, 60));
        }
    }

    private static void Brute(Shape m)
    {
        NVec4 hide = Rgb(176, 48, 40), dark = Rgb(90, 26, 24), bone = Rgb(236, 224, 190), eye = Rgb(255, 230, 60);
        m.Box(new NVec3(-0.3f, 0.45f, 0), new NVec3(0.34f, 0.9f, 0.38f), dark);
        m.Box(new NVec3(0.3f, 0.45f, 0), new NVec3(0.34f, 0.9f, 0.38f), dark);
        var hunch = NMatrix.CreateRotationX(0.35f);
        m.Box(new NVec3(0, 1.35f, 0.05f), new NVec3(1.15f, 0.95f, 0.8f), hide, hunch);
        m.Box(new NVec3(-0.72f, 1.0f, 0.2f), new NVec3(0.3f, 0.95f, 0.34f), hide);
        m.Box(new NVec3(0.72f, 1.0f, 0.2f), new NVec3(0.3f, 0.95f, 0.34f), hide);
        m.Box(new NVec3(-0.72f, 0.48f, 0.26f), new NVec3(0.36f, 0.26f, 0.4f), dark);
        m.Box(new NVec3(0.72f, 0.48f, 0.26f), new NVec3(0.36f, 0.26f, 0.4f), dark);
        m.Box(new NVec3(0, 1.62f, 0.56f), new NVec3(0.46f, 0.4f, 0.4f), dark);
        m.Box(new NVec3(-0.12f, 1.68f, 0.77f), new NVec3(0.09f, 0.07f, 0.03f), eye);
        m.Box(new NVec3(0.12f, 1.68f, 0.77f), new NVec3(0.09f, 0.07f, 0.03f), eye);
        m.Spike(new NVec3(-0.28f, 1.8f, 0.56f), 0.09f, 0.5f, bone, NMatrix.CreateRotationZ(0.7f));
        m.Spike(new NVec3(0.28f, 1.8f, 0.56f), 0.09f, 0.5f, bone, NMatrix.CreateRotationZ(-0.7f));
    }

    /// <summary>A mesh being put together: flat-shaded faces, each vertex with its normal and colour.</summary>
    private sealed class Shape
    {
        private readonly List<NVec3> _positions = new();
        private readonly List<NVec3> _normals = new();
        private readonly List<NVec4> _colors = new();
        private readonly List<int> _indices = new();

        /// <summary>A box around <paramref name="center"/>, turned by <paramref name="turn"/> about its centre.</summary>
        public void Box(NVec3 center, NVec3 size, NVec4 color, NMatrix? turn = null)
        {
            NMatrix t = (turn ?? NMatrix.Identity) * NMatrix.CreateTranslation(center);
            NVec3 h = size / 2f;
            NVec3[] dirs = { NVec3.UnitX, -NVec3.UnitX, NVec3.UnitY, -NVec3.UnitY, NVec3.UnitZ, -NVec3.UnitZ };
            foreach (NVec3 n in dirs)
            {
                NVec3 u = MathF.Abs(n.Y) > 0.5f ? NVec3.UnitX : NVec3.UnitY;
                NVec3 r = NVec3.Cross(n, u);
                NVec3[] corners = { n - u - r, n + u - r, n + u + r, n - u + r };
                Face(corners.Select(c => NVec3.Transform(c * h, t)).ToArray(), NVec3.TransformNormal(n, t), color);
            }
        }

        /// <summary>An upright prism of <paramref name="sides"/> sides from <paramref name="bottom"/> up (or along +z), closed at both ends.</summary>
        public void Prism(NVec3 bottom, float radius, float height, int sides, NVec4 color, bool alongZ = false)
        {
            NMatrix t = (alongZ ? NMatrix.CreateRotationX(MathF.PI / 2f) : NMatrix.Identity) * NMatrix.CreateTranslation(bottom);
            var ring = new NVec3[sides];
            for (int i = 0; i < sides; i++)
            {
                float a = MathF.PI * 2f * (i + 0.5f) / sides;
                ring[i] = new NVec3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            }
            var up = new NVec3(0, height, 0);
            for (int i = 0; i < sides; i++)
            {
                NVec3 a = ring[i], b = ring[(i + 1) % sides];
                NVec3 n = NVec3.Normalize(a + b);
                Face(new[] { a, a + up, b + up, b }.Select(p => NVec3.Transform(p, t)).ToArray(), NVec3.TransformNormal(n, t), color);
            }
            Face(ring.Select(p => NVec3.Transform(p + up, t)).ToArray(), NVec3.TransformNormal(NVec3.UnitY, t), color);
            Face(ring.Reverse().Select(p => NVec3.Transform(p, t)).ToArray(), NVec3.TransformNormal(-NVec3.UnitY, t), color);
        }

        /// <summary>A four-sided spike on a square base of half width <paramref name="half"/> at <paramref name="baseCenter"/>, pointing up (turned by <paramref name="turn"/>).</summary>
        public void Spike(NVec3 baseCenter, float half, float height, NVec4 color, NMatrix? turn = null)
        {
            NMatrix t = (turn ?? NMatrix.Identity) * NMatrix.CreateTranslation(baseCenter);
            NVec3[] b = { new(-half, 0, -half), new(-half, 0, half), new(half, 0, half), new(half, 0, -half) };
            var tip = new NVec3(0, height, 0);
            for (int i = 0; i < 4; i++)
            {
                NVec3 p = b[i], q = b[(i + 1) % 4];
                NVec3 n = NVec3.Normalize(NVec3.Cross(q - p, tip - p));
                if (NVec3.Dot(n, (p + q) / 2f) < 0f)
                {
                    n = -n;
                }
                Face(new[] { p, tip, q }.Select(v => NVec3.Transform(v, t)).ToArray(), NVec3.TransformNormal(n, t), color);
            }
            Face(b.Reverse().Select(v => NVec3.Transform(v, t)).ToArray(), NVec3.TransformNormal(-NVec3.UnitY, t), color);
        }

        /// <summary>A flat convex face over its corners in order, wound so that it faces <paramref name="normal"/>.</summary>
        private void Face(NVec3[] corners, NVec3 normal, NVec4 color)
        {
            normal = NVec3.Normalize(normal);
            int first = _positions.Count;
            foreach (NVec3 c in corners)
            {
                _positions.Add(c);
                _normals.Add(normal);
                _colors.Add(color);
            }
            for (int i = 1; i + 1 < corners.Length; i++)
            {
                NVec3 face = NVec3.Cross(corners[i] - corners[0], corners[i + 1] - corners[0]);
                bool along = NVec3.Dot(face, normal) > 0f;
                _indices.AddRange(along ? new[] { first, first + i, first + i + 1 } : new[] { first, first + i + 1, first + i });
            }
        }

        /// <summary>The mesh as a .glb of one node: z mirrored into glTF's right-handed space, the triangles turned to keep their facing.</summary>
        public byte[] Write(string name) => GlbMesh.Write(name, (model, prim) =>
        {
            prim.SetVertexAccessor("POSITION", GlbMesh.Vertex(model, _positions.Select(GlbMesh.Mirror).ToArray(), DimensionType.VEC3));
            prim.SetVertexAccessor("NORMAL", GlbMesh.Vertex(model, _normals.Select(GlbMesh.Mirror).ToArray(), DimensionType.VEC3));
            prim.SetVertexAccessor("COLOR_0", GlbMesh.Vertex(model, _colors.ToArray(), DimensionType.VEC4));
        }, GlbMesh.Turned(_indices));
    }
}
