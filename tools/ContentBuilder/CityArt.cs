using System.Text.Json;
using Engine;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using static ContentBuilder.PaintKit;
using V3 = System.Numerics.Vector3;
using NVec2 = System.Numerics.Vector2;

namespace ContentBuilder;

/// <summary>
/// The main city's art, made here by code: the buildings and trees as static models (binary glTF, one
/// mesh each: houses, a keep, towers, wall pieces, market stalls, a well, trees), their one texture
/// page (every face has its own place on it, painted in the face's own units: plaster with timber,
/// stone blocks, roof tiles, doors and windows, leaves, bark, awnings) and the ground (grass with the
/// streets and the square). The lighting sets' lightmaps are baked here too: "light_0" for the
/// models (the page's layout at half its size: sky light darkened toward the ground, and the sun's or
/// the moon's light by how a face turns to it) and "light_1" for the ground, with the shadows of
/// the models where the city's scene (Scenes/MainCity.scene) places them. The models are lit as they
/// stand, so the scene places them without turning them. Everything goes into the bundle
/// "Scenes/MainCity_A", which the scene names.
/// </summary>
public static class CityArt
{
    public const string Folder = "Scenes/MainCity_A";
    public const string ScenePath = "Scenes/MainCity.scene";
    public const string AtlasPath = Folder + "/CityAtlas.png";
    public const string GroundPath = Folder + "/Ground.png";

    /// <summary>The lighting keys of the city's lighting set, in order.</summary>
    public static readonly string[] Keys = { "day", "night" };

    public static string ModelLightPath(string key) => Folder + "/CityLight_" + key + ".png";

    public static string GroundLightPath(string key) => Folder + "/GroundLight_" + key + ".png";

    public static string ModelPath(string model) => Folder + "/" + model + ".glb";

    public const int AtlasSize = 1024;

    /// <summary>The page's height: its faces' rows, to the next multiple of 64 texels.</summary>
    public static int AtlasHeight => Build.Value.height;

    /// <summary>Texels of the page per world unit, and the empty texels around every face's place.</summary>
    public const float Density = 40f;
    public const int Pad = 4;

    /// <summary>The ground: its middle, its size in world units and texels per unit of its texture and its lightmap.</summary>
    public static readonly V3 GroundCentre = new(0f, 0f, 2.5f);
    public const float GroundWidth = 18f, GroundDepth = 14f;
    public const float GroundDensity = 36f, GroundLightDensity = 16f;

    /// <summary>A lighting set: sky light, and a light from the direction <see cref="toLight"/> (toward it) with its colour.</summary>
    public sealed record Lighting(Color sky, V3 toLight, Color light);

    public static readonly IReadOnlyDictionary<string, Lighting> Lights = new Dictionary<string, Lighting>
    {
        ["day"] = new(new Color(0.52f, 0.56f, 0.66f, 1f), V3.Normalize(new V3(-0.55f, 0.75f, -0.38f)), new Color(0.62f, 0.55f, 0.42f, 1f)),
        ["night"] = new(new Color(0.2f, 0.23f, 0.38f, 1f), V3.Normalize(new V3(0.5f, 0.7f, -0.3f)), new Color(0.22f, 0.27f, 0.42f, 1f)),
    };

    /// <summary>The generated files, by path below the content folder; the ground's shadows follow the city's scene when the content has it.</summary>
    public static IEnumerable<(string relative, byte[] bytes)> Files(string content)
    {
        Built built = Build.Value;
        foreach (Model m in built.models)
        {
            yield return (ModelPath(m.name), m.glb!);
        }
        yield return (ModelPath("Ground"), GroundModel());
        yield return (AtlasPath, PngEncoder.Encode(AtlasSize, built.height, built.atlas));
        yield return (GroundPath, PngEncoder.Encode(GroundTexWidth, GroundTexHeight, GroundPixels()));
        List<(Model model, V3 at)> placed = Placements(Path.Combine(content, ScenePath), built.models);
        foreach (string key in Keys)
        {
            yield return (ModelLightPath(key), PngEncoder.Encode(AtlasSize / 2, built.height / 2, ModelLight(built, Lights[key])));
            yield return (GroundLightPath(key), PngEncoder.Encode(GroundLightWidth, GroundLightHeight, GroundLight(Lights[key], placed)));
        }
    }

    // ----- models -----

    /// <summary>One flat face: corners (engine space: y up, z away from the camera), its kind of surface and its place on the page.</summary>
    internal sealed class Face
    {
        public V3[] corners = Array.Empty<V3>();
        public V3 normal, origin, u, v;
        public string kind = "";
        public bool front;
        public float minU, minV, width, height;
        public int x, y, w, h;
    }

    /// <summary>A model: its faces and the boxes and balls that cast its shadow on the ground.</summary>
    internal sealed class Model
    {
        public string name = "";
        public readonly List<Face> faces = new();
        public readonly List<(V3 min, V3 max)> boxes = new();
        public readonly List<(V3 centre, V3 radii)> balls = new();
        public byte[]? glb;

        public void Quad(string kind, V3 a, V3 b, V3 c, V3 d, bool front = false) => Add(kind, front, a, b, c, d);

        public void Tri(string kind, V3 a, V3 b, V3 c) => Add(kind, false, a, b, c);

        private void Add(string kind, bool front, params V3[] p)
        {
            V3 n = V3.Normalize(V3.Cross(p[1] - p[0], p[2] - p[0]));
            V3 up = MathF.Abs(n.Y) > 0.95f ? V3.UnitZ : V3.UnitY;
            V3 u = V3.Normalize(V3.Cross(up, n));
            V3 v = V3.Cross(n, u);
            faces.Add(new Face { corners = p, normal = n, u = u, v = v, origin = p[0], kind = kind, front = front });
        }

        /// <summary>A box standing on y0: four walls and a top (no bottom).</summary>
        public void Box(string kind, V3 min, V3 max, bool frontDoor = false, bool shadow = true, string? top = null)
        {
            V3 a = new(min.X, min.Y, min.Z), b = new(max.X, min.Y, min.Z), c = new(max.X, min.Y, max.Z), d = new(min.X, min.Y, max.Z);
            V3 up = new(0f, max.Y - min.Y, 0f);
            Quad(kind, a, a + up, b + up, b, frontDoor);
            Quad(kind, b, b + up, c + up, c);
            Quad(kind, c, c + up, d + up, d);
            Quad(kind, d, d + up, a + up, a);
            Quad(top ?? kind, a + up, d + up, c + up, b + up);
            if (shadow)
            {
                boxes.Add((min, max));
            }
        }

        /// <summary>
        /// A roof over x0..x1 × z0..z1 from <paramref name="eave"/> up to a ridge at <paramref name="ridge"/>,
        /// along x, or along z when <paramref name="alongZ"/> (then its two slopes face left and right).
        /// </summary>
        public void Gable(string roof, string wall, float x0, float x1, float z0, float z1, float eave, float ridge, float overhang, bool alongZ = false)
        {
            if (alongZ)
            {
                // Built along x with x and z exchanged: the exchange mirrors, so every face's corners are turned round.
                var mirrored = new Model();
                mirrored.Gable(roof, wall, z0, z1, x0, x1, eave, ridge, overhang);
                foreach (Face f in mirrored.faces)
                {
                    V3[] p = f.corners.Select(c => new V3(c.Z, c.Y, c.X)).Reverse().ToArray();
                    Add(f.kind, false, p);
                }
                foreach ((V3 min, V3 max) in mirrored.boxes)
                {
                    boxes.Add((new V3(min.Z, min.Y, min.X), new V3(max.Z, max.Y, max.X)));
                }
                return;
            }
            float zm = (z0 + z1) / 2f, xa = x0 - overhang, xb = x1 + overhang;
            float drop = overhang * (ridge - eave) / ((z1 - z0) / 2f);
            V3 fl = new(xa, eave - drop, z0 - overhang), fr = new(xb, eave - drop, z0 - overhang);
            V3 bl = new(xa, eave - drop, z1 + overhang), br = new(xb, eave - drop, z1 + overhang);
            V3 rl = new(xa, ridge, zm), rr = new(xb, ridge, zm);
            Quad(roof, fl, rl, rr, fr);
            Quad(roof, br, rr, rl, bl);
            Tri(wall, new V3(x0, eave, z0), new V3(x0, eave, z1), new V3(x0, ridge, zm));
            Tri(wall, new V3(x1, eave, z1), new V3(x1, eave, z0), new V3(x1, ridge, zm));
            boxes.Add((new V3(x0, eave, z0 + (z1 - z0) * 0.25f), new V3(x1, (eave + ridge) / 2f, z1 - (z1 - z0) * 0.25f)));
        }

        /// <summary>A four-sided pointed roof over a square of half size <paramref name="half"/> round (cx, cz).</summary>
        public void Pyramid(string kind, float cx, float cz, float half, float y0, float apex)
        {
            V3 top = new(cx, apex, cz);
            V3 a = new(cx - half, y0, cz - half), b = new(cx + half, y0, cz - half), c = new(cx + half, y0, cz + half), d = new(cx - half, y0, cz + half);
            Tri(kind, a, top, b);
            Tri(kind, b, top, c);
            Tri(kind, c, top, d);
            Tri(kind, d, top, a);
            boxes.Add((new V3(cx - half * 0.5f, y0, cz - half * 0.5f), new V3(cx + half * 0.5f, (y0 + apex) / 2f, cz + half * 0.5f)));
        }

        /// <summary>Merlons along the top edge of a wall of boxes from (x0, z0) to (x1, z1) at height y.</summary>
        public void Merlons(float x0, float z0, float x1, float z1, float y, float size)
        {
            float len = MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(z1 - z0));
            int n = Math.Max(2, (int)(len / (size * 2f)) + 1);
            for (int i = 0; i < n; i++)
            {
                float t = n == 1 ? 0.5f : i / (n - 1f);
                float x = x0 + (x1 - x0) * t, z = z0 + (z1 - z0) * t;
                Box("stone", new V3(x - size / 2f, y, z - size / 2f), new V3(x + size / 2f, y + size, z + size / 2f), shadow: false);
            }
        }

        /// <summary>A cone of <paramref name="sides"/> sides (a tree's crown) from a base circle at y0 to an apex.</summary>
        public void Cone(string kind, V3 basePoint, float radius, float apexHeight, int sides)
        {
            V3 apex = basePoint + new V3(0f, apexHeight, 0f);
            for (int i = 0; i < sides; i++)
            {
                float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
                V3 p0 = basePoint + new V3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
                V3 p1 = basePoint + new V3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
                Tri(kind, p0, apex, p1);
            }
        }

        /// <summary>A round crown: a ball of 8 × 6 flat faces.</summary>
        public void Ball(string kind, V3 centre, V3 radii)
        {
            const int around = 8, rings = 6;
            V3 P(int i, int j)
            {
                float phi = MathF.PI * j / rings, th = MathF.Tau * i / around + (j % 2) * 0.3f;
                return centre + new V3(MathF.Sin(phi) * MathF.Cos(th) * radii.X, MathF.Cos(phi) * radii.Y, MathF.Sin(phi) * MathF.Sin(th) * radii.Z);
            }
            for (int j = 0; j < rings; j++)
            {
                for (int i = 0; i < around; i++)
                {
                    V3 a = P(i, j), b = P(i + 1, j), c = P(i + 1, j + 1), d = P(i, j + 1);
                    if (j == 0)
                    {
                        Tri(kind, d, a, c);
                    }
                    else if (j == rings - 1)
                    {
                        Tri(kind, d, a, b);
                    }
                    else
                    {
                        Tri(kind, d, a, b);
                        Tri(kind, d, b, c);
                    }
                }
            }
            balls.Add((centre, radii));
        }
    }

    /// <summary>The models of the city by name.</summary>
    internal static List<Model> MakeModels()
    {
        var list = new List<Model>();
        Model M(string name)
        {
            var m = new Model { name = name };
            list.Add(m);
            return m;
        }

        // A timber-framed house with a red roof and a chimney, its door toward the street.
        // Its gable faces the street, so that its roof's two slopes face left and right.
        Model house = M("House");
        house.Box("plaster", new V3(-0.75f, 0f, -1f), new V3(0.75f, 1.4f, 1f), frontDoor: true);
        house.Gable("roof_red", "plaster", -0.75f, 0.75f, -1f, 1f, 1.4f, 2.3f, 0.16f, alongZ: true);
        house.Box("stone", new V3(0.3f, 1.7f, 0.3f), new V3(0.55f, 2.55f, 0.55f), top: "soot");

        // A longer stone house with a slate roof.
        Model hall = M("StoneHouse");
        hall.Box("stone", new V3(-1.4f, 0f, -0.75f), new V3(1.4f, 1.4f, 0.75f), frontDoor: true);
        hall.Gable("roof_slate", "stone", -1.4f, 1.4f, -0.75f, 0.75f, 1.4f, 2.35f, 0.16f);

        // A small cottage.
        Model cottage = M("Cottage");
        cottage.Box("plaster", new V3(-0.7f, 0f, -0.6f), new V3(0.7f, 1.15f, 0.6f), frontDoor: true);
        cottage.Gable("roof_red", "plaster", -0.7f, 0.7f, -0.6f, 0.6f, 1.15f, 1.9f, 0.14f);

        // The keep: a tall stone block with battlements and a slate roof in its middle.
        Model keep = M("Keep");
        keep.Box("keep", new V3(-1.4f, 0f, -1.2f), new V3(1.4f, 3f, 1.2f), frontDoor: true);
        keep.Merlons(-1.35f, -1.15f, 1.35f, -1.15f, 3f, 0.28f);
        keep.Merlons(-1.35f, 1.15f, 1.35f, 1.15f, 3f, 0.28f);
        keep.Merlons(-1.35f, -0.8f, -1.35f, 0.8f, 3f, 0.28f);
        keep.Merlons(1.35f, -0.8f, 1.35f, 0.8f, 3f, 0.28f);
        keep.Box("stone", new V3(-0.75f, 3f, -0.65f), new V3(0.75f, 3.7f, 0.65f));
        keep.Pyramid("roof_slate", 0f, 0f, 0.9f, 3.7f, 4.6f);

        // A wall tower with battlements and a pointed roof.
        Model tower = M("Tower");
        tower.Box("stone", new V3(-0.6f, 0f, -0.6f), new V3(0.6f, 2.4f, 0.6f));
        tower.Merlons(-0.55f, -0.55f, 0.55f, -0.55f, 2.4f, 0.22f);
        tower.Merlons(-0.55f, 0.55f, 0.55f, 0.55f, 2.4f, 0.22f);
        tower.Pyramid("roof_red", 0f, 0f, 0.5f, 2.4f, 3.4f);

        // A stretch of the city wall, 4 units long, with a walk of merlons on its front.
        Model wall = M("Wall");
        wall.Box("stone", new V3(-2f, 0f, -0.3f), new V3(2f, 1.7f, 0.3f));
        wall.Merlons(-1.9f, -0.27f, 1.9f, -0.27f, 1.7f, 0.24f);

        // A market stall: four posts under a striped awning, a counter in front.
        Model stall = M("Stall");
        foreach ((float x, float z) in new[] { (-0.55f, -0.4f), (0.55f, -0.4f), (-0.55f, 0.4f), (0.55f, 0.4f) })
        {
            stall.Box("wood", new V3(x - 0.05f, 0f, z - 0.05f), new V3(x + 0.05f, 0.95f, z + 0.05f), shadow: false);
        }
        stall.Box("wood", new V3(-0.55f, 0f, -0.4f), new V3(0.55f, 0.45f, -0.15f), shadow: false);
        stall.Box("crates", new V3(-0.4f, 0.45f, -0.36f), new V3(0.4f, 0.58f, -0.2f), shadow: false);
        stall.Gable("awning", "awning", -0.65f, 0.65f, -0.5f, 0.5f, 0.95f, 1.25f, 0.05f);

        // The well: a round stone ring under a little roof.
        Model well = M("Well");
        well.Box("stone", new V3(-0.4f, 0f, -0.4f), new V3(0.4f, 0.45f, 0.4f), top: "water");
        well.Box("wood", new V3(-0.36f, 0.45f, -0.04f), new V3(-0.3f, 1.1f, 0.04f), shadow: false);
        well.Box("wood", new V3(0.3f, 0.45f, -0.04f), new V3(0.36f, 1.1f, 0.04f), shadow: false);
        well.Gable("roof_red", "wood", -0.45f, 0.45f, -0.3f, 0.3f, 1.05f, 1.35f, 0.04f);

        // Trees: a round broadleaf and a pine.
        Model tree = M("Tree");
        tree.Box("bark", new V3(-0.1f, 0f, -0.1f), new V3(0.1f, 0.8f, 0.1f));
        tree.Ball("leaves", new V3(0f, 1.45f, 0f), new V3(0.8f, 0.85f, 0.8f));
        tree.Ball("leaves", new V3(0.35f, 1.95f, 0.1f), new V3(0.45f, 0.45f, 0.45f));

        Model pine = M("Pine");
        pine.Box("bark", new V3(-0.08f, 0f, -0.08f), new V3(0.08f, 0.5f, 0.08f));
        pine.Cone("pine", new V3(0f, 0.4f, 0f), 0.7f, 1.3f, 8);
        pine.Cone("pine", new V3(0f, 1.1f, 0f), 0.52f, 1.1f, 8);
        pine.Cone("pine", new V3(0f, 1.75f, 0f), 0.34f, 0.9f, 8);
        pine.balls.Add((new V3(0f, 1.4f, 0f), new V3(0.55f, 1.2f, 0.55f)));
        return list;
    }

    // ----- the page: layout and painting -----

    internal sealed record Built(List<Model> models, int height, Color32[] atlas);

    private static readonly Lazy<Built> Build = new(() =>
    {
        List<Model> models = MakeModels();
        int height = Lay(models.SelectMany(m => m.faces).ToList());
        foreach (Model m in models)
        {
            m.glb = Write(m, height);
        }
        return new Built(models, height, Paint(models, height));
    });

    internal static IReadOnlyList<Model> Models => Build.Value.models;

    /// <summary>Gives every face its place on the page (rows, tallest first); the page's height.</summary>
    private static int Lay(List<Face> faces)
    {
        foreach (Face f in faces)
        {
            float u0 = float.MaxValue, u1 = float.MinValue, v0 = float.MaxValue, v1 = float.MinValue;
            foreach (V3 p in f.corners)
            {
                float u = V3.Dot(p - f.origin, f.u), v = V3.Dot(p - f.origin, f.v);
                u0 = MathF.Min(u0, u);
                u1 = MathF.Max(u1, u);
                v0 = MathF.Min(v0, v);
                v1 = MathF.Max(v1, v);
            }
            f.minU = u0;
            f.minV = v0;
            f.width = u1 - u0;
            f.height = v1 - v0;
            f.w = (int)MathF.Ceiling(f.width * Density) + 2 * Pad;
            f.h = (int)MathF.Ceiling(f.height * Density) + 2 * Pad;
        }
        int x = 0, y = 0, row = 0;
        foreach (Face f in faces.OrderByDescending(f => f.h).ThenByDescending(f => f.w))
        {
            if (x + f.w > AtlasSize)
            {
                x = 0;
                y += row;
                row = 0;
            }
            f.x = x;
            f.y = y;
            x += f.w;
            row = Math.Max(row, f.h);
        }
        if (y + row > AtlasSize)
        {
            throw new InvalidOperationException("The city's faces do not fit on its texture page.");
        }
        return (y + row + 63) / 64 * 64;
    }

    /// <summary>A face's point in texture coordinates (0..1, origin at the page's bottom left).</summary>
    private static NVec2 PageUv(Face f, V3 p, int height)
    {
        float u = V3.Dot(p - f.origin, f.u) - f.minU, v = V3.Dot(p - f.origin, f.v) - f.minV;
        return new NVec2((f.x + Pad + u * Density) / AtlasSize, (f.y + Pad + v * Density) / height);
    }

    /// <summary>The world point of a page texel of a face (texel centre, may lie just outside the face in its padding).</summary>
    private static V3 FacePoint(Face f, float tx, float ty, float density)
    {
        float u = (tx - (f.x + Pad) * density / Density) / density + f.minU;
        float v = (ty - (f.y + Pad) * density / Density) / density + f.minV;
        return f.origin + f.u * u + f.v * v;
    }

    /// <summary>Paints every face's place on the page (and its padding, so that filtering finds the face's own colours).</summary>
    private static Color32[] Paint(List<Model> models, int height)
    {
        var page = new Color32[AtlasSize * height];
        var faces = models.SelectMany(m => m.faces).ToList();
        Parallel.ForEach(faces, f =>
        {
            for (int j = 0; j < f.h; j++)
            {
                for (int i = 0; i < f.w; i++)
                {
                    float u = (i - Pad + 0.5f) / Density + f.minU, v = (j - Pad + 0.5f) / Density + f.minV;
                    Color c = Surface(f, u, v, f.origin + f.u * u + f.v * v);
                    page[(f.y + j) * AtlasSize + f.x + i] = c;
                }
            }
        });
        return page;
    }

    /// <summary>How a point of a face looks: its surface's pattern in the face's own units (u along it, v up it), p the point itself.</summary>
    private static Color Surface(Face f, float u, float v, V3 p)
    {
        float n = Fbm(p.X * 3.1f + p.Z * 1.7f, p.Y * 3.1f + p.Z * 2.3f, 3, 9);
        switch (f.kind)
        {
            case "plaster":
            {
                Color c = Scale(Rgb(236, 218, 172), 0.92f + 0.14f * n);
                if (MathF.Abs(f.normal.Y) < 0.5f)
                {
                    float edge = MathF.Min(u - f.minU, f.minU + f.width - u);
                    bool beam = edge < 0.09f || MathF.Abs(p.Y - 0.78f) < 0.045f || (p.Y > 1.44f && p.Y < 1.52f);
                    if (beam)
                    {
                        return Scale(Rgb(96, 64, 42), 0.9f + 0.2f * n);
                    }
                    Color? feature = Openings(f, u, p.Y);
                    if (feature.HasValue)
                    {
                        return feature.Value;
                    }
                }
                return c;
            }
            case "stone":
            case "keep":
            {
                Color c = Blocks(u, p.Y, n, Rgb(158, 146, 124));
                if (MathF.Abs(f.normal.Y) < 0.5f && f.kind == "keep")
                {
                    float mid = f.minU + f.width / 2f;
                    foreach (float wy in new[] { 2.2f, 3.0f })
                    {
                        foreach (float wx in new[] { mid - 0.7f, mid, mid + 0.7f })
                        {
                            if (MathF.Abs(u - wx) < 0.07f && MathF.Abs(p.Y - wy) < 0.22f)
                            {
                                return Rgb(28, 30, 40);
                            }
                        }
                    }
                }
                if (MathF.Abs(f.normal.Y) < 0.5f && f.kind == "stone" && f.width > 1.6f && p.Y < 1.45f && f.corners.Length == 4 && f.corners.Max(c2 => c2.Y) < 1.6f)
                {
                    Color? feature = Openings(f, u, p.Y);
                    if (feature.HasValue)
                    {
                        return feature.Value;
                    }
                }
                if (f.front && f.kind == "keep" && MathF.Abs(u - (f.minU + f.width / 2f)) < 0.42f && p.Y < 1.25f)
                {
                    float arch = MathF.Sqrt(MathF.Pow(u - (f.minU + f.width / 2f), 2f) + MathF.Pow(MathF.Max(p.Y - 0.85f, 0f), 2f));
                    if (arch < 0.4f)
                    {
                        bool plank = ((int)((u + 5f) * 12f) & 1) == 0;
                        return arch > 0.34f ? Rgb(70, 66, 62) : Scale(Rgb(112, 74, 44), plank ? 0.9f : 1.05f);
                    }
                }
                return c;
            }
            case "roof_red":
            case "roof_slate":
            {
                Color baseColour = f.kind == "roof_red" ? Rgb(176, 72, 52) : Rgb(84, 96, 122);
                float row = (v - f.minV) / 0.16f;
                int r = (int)MathF.Floor(row);
                float col = u / 0.2f + (r & 1) * 0.5f;
                float fr = row - r, fc = col - MathF.Floor(col);
                float tint = 0.86f + 0.22f * Hash((int)MathF.Floor(col), r, f.kind.Length);
                float shade = 0.72f + 0.28f * Smooth(0f, 0.35f, fr);
                float gap = Smooth(0f, 0.06f, MathF.Min(fc, 1f - fc));
                return Scale(baseColour, tint * shade * (0.8f + 0.2f * gap) * (0.94f + 0.1f * n));
            }
            case "wood":
            {
                bool seam = ((u * 9f) % 1f + 1f) % 1f < 0.08f;
                return Scale(Rgb(138, 96, 58), (seam ? 0.7f : 1f) * (0.88f + 0.2f * Fbm(u * 2f, v * 14f, 2, 4)));
            }
            case "crates":
                return Scale(Hash((int)MathF.Floor(u * 6f), 0, 3) > 0.5f ? Rgb(214, 160, 48) : Rgb(150, 96, 44), 0.9f + 0.15f * n);
            case "awning":
            {
                bool stripe = (((int)MathF.Floor(u * 5f + 100f)) & 1) == 0;
                return Scale(stripe ? Rgb(46, 104, 168) : Rgb(236, 228, 206), 0.92f + 0.1f * n);
            }
            case "water":
                return Mix(Rgb(30, 60, 88), Rgb(60, 110, 140), n);
            case "soot":
                return Rgb(40, 36, 34);
            case "bark":
                return Scale(Rgb(104, 74, 50), 0.85f + 0.25f * Fbm(u * 3f, v * 12f, 2, 5));
            case "leaves":
            {
                float blot = Fbm(p.X * 5f + 11f, p.Y * 5f + p.Z * 5f, 4, 21);
                return Mix(Rgb(52, 112, 46), Rgb(124, 176, 70), Smooth(0.35f, 0.75f, blot));
            }
            case "pine":
            {
                float blot = Fbm(p.X * 6f + p.Z * 6f, p.Y * 9f, 3, 23);
                return Mix(Rgb(30, 78, 52), Rgb(72, 124, 70), Smooth(0.35f, 0.8f, blot));
            }
            default:
                return Rgb(255, 0, 255);
        }
    }

    /// <summary>Stone blocks in courses, each block a little lighter or darker, in mortar.</summary>
    private static Color Blocks(float u, float y, float n, Color stone)
    {
        float row = y / 0.22f;
        int r = (int)MathF.Floor(row);
        float col = u / 0.42f + (r & 1) * 0.5f;
        int c = (int)MathF.Floor(col);
        float fr = row - r, fc = col - c;
        float mortar = MathF.Min(MathF.Min(fr, 1f - fr) * 0.22f, MathF.Min(fc, 1f - fc) * 0.42f);
        Color block = Scale(stone, 0.84f + 0.24f * Hash(c, r, 7) + 0.08f * (n - 0.5f));
        return Mix(Rgb(104, 98, 90), block, Smooth(0.008f, 0.02f, mortar));
    }

    /// <summary>A wall's windows (two floors) and, on the street side, its door; null where the wall is plain.</summary>
    private static Color? Openings(Face f, float u, float y)
    {
        float mid = f.minU + f.width / 2f;
        if (f.front && MathF.Abs(u - mid) < 0.22f && y < 0.72f)
        {
            if (MathF.Abs(u - mid) > 0.18f || y > 0.68f)
            {
                return Rgb(70, 48, 32);
            }
            bool plank = ((int)((u - mid + 1f) * 18f) & 1) == 0;
            return Scale(Rgb(122, 78, 44), plank ? 0.9f : 1.05f);
        }
        int count = Math.Max(1, (int)(f.width / 0.85f));
        for (int k = 0; k < count; k++)
        {
            float wx = f.minU + f.width * (k + 0.5f) / count;
            foreach (float wy in new[] { 0.42f, 1.12f })
            {
                if (f.front && wy < 0.6f && MathF.Abs(wx - mid) < 0.45f)
                {
                    continue;
                }
                if (wy > 1f && f.corners.Max(c => c.Y) < 1.3f)
                {
                    continue;
                }
                float dx = MathF.Abs(u - wx), dy = MathF.Abs(y - wy);
                if (dx < 0.17f && dy < 0.21f)
                {
                    if (dx > 0.13f || dy > 0.17f || dx < 0.018f || dy < 0.018f)
                    {
                        return Rgb(236, 226, 204);
                    }
                    return Mix(Rgb(44, 60, 84), Rgb(96, 128, 156), (y - wy + 0.17f) / 0.34f);
                }
                if (dx >= 0.17f && dx < 0.25f && dy < 0.21f)
                {
                    return Rgb(62, 96, 70);
                }
            }
        }
        return null;
    }

    // ----- lightmaps -----

    /// <summary>The light a point receives: sky light, less near the ground, and the lighting set's light by the turn of the surface.</summary>
    private static Color LightAt(Lighting l, V3 normal, float height, float shadow = 1f)
    {
        float sky = (0.72f + 0.28f * Smooth(0f, 1.4f, height)) * (0.8f + 0.2f * MathF.Max(normal.Y, 0f));
        float lambert = MathF.Max(0f, V3.Dot(normal, l.toLight)) * shadow;
        return new Color(
            Math.Clamp(l.sky.r * sky + l.light.r * lambert, 0f, 1f),
            Math.Clamp(l.sky.g * sky + l.light.g * lambert, 0f, 1f),
            Math.Clamp(l.sky.b * sky + l.light.b * lambert, 0f, 1f),
            1f);
    }

    /// <summary>The models' lightmap: the page's layout at half its size.</summary>
    private static Color32[] ModelLight(Built built, Lighting l)
    {
        const int size = AtlasSize / 2;
        const float density = Density / 2f;
        int rows = built.height / 2;
        var map = new Color32[size * rows];
        foreach (Face f in built.models.SelectMany(m => m.faces))
        {
            int x0 = f.x / 2, y0 = f.y / 2, x1 = (f.x + f.w + 1) / 2, y1 = (f.y + f.h + 1) / 2;
            for (int ty = y0; ty < y1 && ty < rows; ty++)
            {
                for (int tx = x0; tx < x1 && tx < size; tx++)
                {
                    V3 p = FacePoint(f, tx + 0.5f, ty + 0.5f, density);
                    map[ty * size + tx] = LightAt(l, f.normal, MathF.Max(p.Y, 0f));
                }
            }
        }
        return map;
    }

    private static int GroundTexWidth => (int)(GroundWidth * GroundDensity);
    private static int GroundTexHeight => (int)(GroundDepth * GroundDensity);
    private static int GroundLightWidth => (int)(GroundWidth * GroundLightDensity);
    private static int GroundLightHeight => (int)(GroundDepth * GroundLightDensity);

    /// <summary>The ground's world point of a texel of a map of the ground (texel centre, origin at the bottom left = the ground's near left corner).</summary>
    private static (float x, float z) GroundPoint(float tx, float ty, float density) =>
        (GroundCentre.X - GroundWidth / 2f + tx / density, GroundCentre.Z - GroundDepth / 2f + ty / density);

    /// <summary>The ground's lightmap: the open sky and the set's light, where no model of the scene stands in its way.</summary>
    private static Color32[] GroundLight(Lighting l, List<(Model model, V3 at)> placed)
    {
        int w = GroundLightWidth, h = GroundLightHeight;
        var map = new Color32[w * h];
        Parallel.For(0, h, ty =>
        {
            for (int tx = 0; tx < w; tx++)
            {
                (float x, float z) = GroundPoint(tx + 0.5f, ty + 0.5f, GroundLightDensity);
                float lit = 0f;
                const int samples = 5;
                for (int s = 0; s < samples; s++)
                {
                    // A few directions round the light's for a soft edge.
                    float a = s * 2.4f, spread = s == 0 ? 0f : 0.035f;
                    V3 dir = V3.Normalize(l.toLight + new V3(MathF.Cos(a) * spread, 0f, MathF.Sin(a) * spread));
                    lit += Blocked(new V3(x, 0.01f, z), dir, placed) ? 0f : 1f;
                }
                float occlusion = 1f - 0.35f * Near(x, z, placed);
                Color c = LightAt(l, V3.UnitY, 1.4f, lit / samples);
                map[ty * w + tx] = Scale(c, occlusion);
            }
        });
        return map;
    }

    /// <summary>Whether the way from a ground point toward the light meets a model's box or ball.</summary>
    private static bool Blocked(V3 from, V3 dir, List<(Model model, V3 at)> placed)
    {
        foreach ((Model m, V3 at) in placed)
        {
            foreach ((V3 min, V3 max) in m.boxes)
            {
                if (HitsBox(from, dir, min + at, max + at))
                {
                    return true;
                }
            }
            foreach ((V3 centre, V3 radii) in m.balls)
            {
                V3 o = (from - centre - at) / radii, d = dir / radii;
                float b = V3.Dot(o, d), c = V3.Dot(o, o) - 1f, disc = b * b - V3.Dot(d, d) * c;
                if (disc >= 0f && (-b + MathF.Sqrt(disc)) > 0f)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static bool HitsBox(V3 o, V3 d, V3 min, V3 max)
    {
        float t0 = 0f, t1 = 100f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z, hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-6f)
            {
                if (oi < lo || oi > hi)
                {
                    return false;
                }
                continue;
            }
            float a = (lo - oi) / di, b = (hi - oi) / di;
            t0 = MathF.Max(t0, MathF.Min(a, b));
            t1 = MathF.Min(t1, MathF.Max(a, b));
            if (t0 > t1)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>How close (1 touching, 0 from 0.5 units on) a ground point lies to the foot of a model's box: the darkening where a building meets the ground.</summary>
    private static float Near(float x, float z, List<(Model model, V3 at)> placed)
    {
        float best = 0f;
        foreach ((Model m, V3 at) in placed)
        {
            foreach ((V3 min, V3 max) in m.boxes.Where(b => b.min.Y <= 0.01f))
            {
                float dx = MathF.Max(MathF.Max(min.X + at.X - x, x - max.X - at.X), 0f);
                float dz = MathF.Max(MathF.Max(min.Z + at.Z - z, z - max.Z - at.Z), 0f);
                best = MathF.Max(best, 1f - Smooth(0f, 0.5f, MathF.Sqrt(dx * dx + dz * dz)));
            }
        }
        return best;
    }

    /// <summary>The models the city's scene places (by the mesh its objects name), with their positions; none without the scene.</summary>
    internal static List<(Model model, V3 at)> Placements(string sceneFile, IReadOnlyList<Model> models)
    {
        var placed = new List<(Model, V3)>();
        if (!File.Exists(sceneFile))
        {
            return placed;
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(sceneFile), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        void Walk(JsonElement node, V3 parent)
        {
            V3 at = parent;
            if (node.TryGetProperty("transform", out JsonElement tr) && tr.TryGetProperty("position", out JsonElement pos) && pos.GetArrayLength() == 3)
            {
                at += new V3(pos[0].GetSingle(), pos[1].GetSingle(), pos[2].GetSingle());
            }
            if (node.TryGetProperty("components", out JsonElement comps))
            {
                foreach (JsonElement c in comps.EnumerateArray())
                {
                    if (c.TryGetProperty("fields", out JsonElement f) && f.TryGetProperty("sharedMesh", out JsonElement mesh)
                        && mesh.TryGetProperty("asset", out JsonElement asset) && asset.GetString() is string path)
                    {
                        Model? m = models.FirstOrDefault(x => path == "Assets/ResourcesData/" + ModelPath(x.name));
                        if (m != null)
                        {
                            placed.Add((m, at));
                        }
                    }
                }
            }
            if (node.TryGetProperty("children", out JsonElement children))
            {
                foreach (JsonElement child in children.EnumerateArray())
                {
                    Walk(child, at);
                }
            }
        }
        foreach (JsonElement o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            Walk(o, V3.Zero);
        }
        return placed;
    }

    // ----- the ground -----

    /// <summary>The rows (z) of the city's streets, which run along x, and their half width.</summary>
    public static readonly float[] Streets = { 1.0f, -0.9f, -2.7f };
    public const float StreetHalfWidth = 0.44f;

    /// <summary>The ground's texture: grass, the three streets, the lane across them up to the keep and the square before its door.</summary>
    private static Color32[] GroundPixels() => Render(GroundTexWidth, GroundTexHeight, 2, (px, py) =>
    {
        // Painting rows go down from the far edge: row 0 is the far side of the ground (largest z).
        float x = GroundCentre.X - GroundWidth / 2f + px / GroundDensity;
        float z = GroundCentre.Z + GroundDepth / 2f - py / GroundDensity;
        return GroundAt(x, z);
    });

    private static Color GroundAt(float x, float z)
    {
        float big = Fbm(x * 0.35f, z * 0.35f, 4, 61), fine = Fbm(x * 6f, z * 6f, 3, 62);
        Color grass = Mix(Rgb(86, 138, 58), Rgb(132, 172, 74), Smooth(0.3f, 0.75f, big));
        grass = Scale(grass, 0.88f + 0.22f * fine);
        float flower = Hash((int)MathF.Floor(x * 14f), (int)MathF.Floor(z * 14f), 63);
        if (flower > 0.993f)
        {
            grass = flower > 0.9965f ? Rgb(236, 224, 120) : Rgb(240, 236, 236);
        }
        // How far into a paved area: streets, the lane across, the square and the way to the keep's gate.
        float road = float.MaxValue;
        foreach (float s in Streets)
        {
            road = MathF.Min(road, MathF.Abs(z - s) - StreetHalfWidth);
        }
        road = MathF.Min(road, MathF.Max(MathF.Abs(x) - 0.45f, MathF.Max(z - 2.2f, -3.4f - z)));
        road = MathF.Min(road, MathF.Sqrt(x * x / 4f + (z - 1.6f) * (z - 1.6f) / 0.3f) - 1f);
        // Beyond the city wall the grass grows darker and longer.
        grass = Scale(grass, 1f - 0.18f * Smooth(4.4f, 5.2f, z));
        road += 0.06f * (Fbm(x * 3f, z * 3f, 2, 64) - 0.5f);
        if (road < 0.12f)
        {
            // Cobbles: rounded stones in rows, each its own shade, in darker joints.
            float row = z / 0.16f;
            int r = (int)MathF.Floor(row);
            float col = x / 0.2f + (r & 1) * 0.5f;
            int c = (int)MathF.Floor(col);
            float fr = row - r - 0.5f, fc = col - c - 0.5f;
            float stone = 1f - Smooth(0.28f, 0.5f, MathF.Sqrt(fr * fr + fc * fc));
            Color cobble = Scale(Mix(Rgb(150, 138, 118), Rgb(184, 170, 146), Hash(c, r, 65)), 0.75f + 0.25f * stone);
            cobble = Mix(Rgb(106, 96, 82), cobble, Smooth(0.1f, 0.45f, stone));
            // The edge: a border of darker stones, worn into the grass.
            Color paved = road > -0.1f ? Scale(cobble, 0.82f) : cobble;
            return Mix(paved, grass, Smooth(0.02f, 0.12f, road));
        }
        return grass;
    }

    /// <summary>The ground's model: one quad lying on y = 0, its texture and lightmap coordinates the same 0..1.</summary>
    private static byte[] GroundModel()
    {
        float x0 = GroundCentre.X - GroundWidth / 2f, x1 = GroundCentre.X + GroundWidth / 2f;
        float z0 = GroundCentre.Z - GroundDepth / 2f, z1 = GroundCentre.Z + GroundDepth / 2f;
        var m = new Model { name = "Ground" };
        m.Quad("ground", new V3(x0, 0f, z0), new V3(x0, 0f, z1), new V3(x1, 0f, z1), new V3(x1, 0f, z0));
        V3[] corners = m.faces[0].corners;
        NVec2 Uv(V3 p) => new((p.X - x0) / GroundWidth, (p.Z - z0) / GroundDepth);
        return WriteMesh("Ground", corners, new[] { 0, 1, 2, 0, 2, 3 }, corners.Select(_ => V3.UnitY).ToArray(), corners.Select(Uv).ToArray());
    }

    // ----- writing -----

    /// <summary>A model as binary glTF: every face its own corners, the page coordinates as both texture and lightmap coordinates.</summary>
    private static byte[] Write(Model m, int height)
    {
        var pos = new List<V3>();
        var nrm = new List<V3>();
        var uv = new List<NVec2>();
        var idx = new List<int>();
        foreach (Face f in m.faces)
        {
            int start = pos.Count;
            foreach (V3 p in f.corners)
            {
                pos.Add(p);
                nrm.Add(f.normal);
                uv.Add(PageUv(f, p, height));
            }
            for (int k = 1; k + 1 < f.corners.Length; k++)
            {
                idx.Add(start);
                idx.Add(start + k);
                idx.Add(start + k + 1);
            }
        }
        return WriteMesh(m.name, pos.ToArray(), idx.ToArray(), nrm.ToArray(), uv.ToArray());
    }

    /// <summary>
    /// One mesh as binary glTF, given in the engine's space (left-handed: z away); glTF's z is the other
    /// way, so z is mirrored and the corners of each triangle turned round, as the engine's reader undoes.
    /// Texture coordinates are given with v up from the page's bottom; glTF's v runs down.
    /// </summary>
    private static byte[] WriteMesh(string name, V3[] positions, int[] triangles, V3[] normals, NVec2[] uvs)
    {
        NVec2[] flipped = uvs.Select(t => new NVec2(t.X, 1f - t.Y)).ToArray();
        return GlbMesh.Write(name, (model, prim) =>
        {
            prim.SetVertexAccessor("POSITION", GlbMesh.Vertex(model, positions.Select(GlbMesh.Mirror).ToArray(), DimensionType.VEC3));
            prim.SetVertexAccessor("NORMAL", GlbMesh.Vertex(model, normals.Select(GlbMesh.Mirror).ToArray(), DimensionType.VEC3));
            prim.SetVertexAccessor("TEXCOORD_0", GlbMesh.Vertex(model, flipped, DimensionType.VEC2));
            prim.SetVertexAccessor("TEXCOORD_1", GlbMesh.Vertex(model, flipped, DimensionType.VEC2));
        }, GlbMesh.Turned(triangles));
    }
}
