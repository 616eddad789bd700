using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using NVec3 = System.Numerics.Vector3;
using NVec4 = System.Numerics.Vector4;

namespace ContentBuilder;

/// <summary>
/// The sample siege battle's field, made here by code and written as binary glTF into the battle
/// scene's bundle ("Scenes/SiegeBattle_A"), which Scenes/SiegeBattle.scene places: the ground (grass
/// with two dirt roads running up to the gates) and the wall across the field with its two gates,
/// the towers beside them and the merlons along its top. Each is one mesh of coloured boxes whose
/// faces are shaded into their vertex colours by a light from above and the left, so that they look
/// lit under the unlit program they are drawn with. Authored in the engine's space (+z away from the
/// attackers' camera); the wall's front face lies at z = -<see cref="WallDepth"/> / 2 of its object.
/// </summary>
public static class SiegeFieldModels
{
    public const string Folder = "Scenes/SiegeBattle_A";
    public const string WallPath = Folder + "/Wall.glb";
    public const string GroundPath = Folder + "/Ground.glb";

    /// <summary>The folder of the battle's scripts; a content folder with it gets the field's models.</summary>
    public const string ScriptsFolder = "LuaScript/Battle";

    public const float WallHalfLength = 24f;
    public const float WallHeight = 3.5f;
    public const float WallDepth = 1.5f;
    public const float GateWidth = 4f;
    public static readonly float[] GateX = { -9f, 9f };

    public const float GroundWidth = 80f;
    public const float GroundDepth = 70f;

    /// <summary>Where the ground's middle lies relative to the wall (the field runs out in front of it).</summary>
    public const float GroundCenterZ = -14f;

    public static readonly NVec4 Stone = new(0.62f, 0.6f, 0.55f, 1f);
    public static readonly NVec4 TowerStone = new(0.5f, 0.48f, 0.45f, 1f);
    public static readonly NVec4 GateWood = new(0.35f, 0.22f, 0.12f, 1f);
    public static readonly NVec4 Grass = new(0.42f, 0.55f, 0.3f, 1f);
    public static readonly NVec4 Road = new(0.55f, 0.46f, 0.32f, 1f);

    /// <summary>The field's models by path below the content folder.</summary>
    public static IEnumerable<(string relative, byte[] bytes)> Files()
    {
        yield return (WallPath, Write("Wall", WallBoxes()));
        yield return (GroundPath, Write("Ground", GroundBoxes()));
    }

    /// <summary>The wall's boxes (centre, size, colour) about its object's origin at the foot of its middle.</summary>
    public static List<(NVec3 c, NVec3 s, NVec4 col)> WallBoxes()
    {
        var parts = new List<(NVec3, NVec3, NVec4)>();
        float x = -WallHalfLength;
        foreach (float g in GateX.Append(WallHalfLength + GateWidth / 2f))
        {
            float end = g - GateWidth / 2f;
            if (end > x)
            {
                parts.Add((new NVec3((x + end) / 2f, WallHeight / 2f, 0f), new NVec3(end - x, WallHeight, WallDepth), Stone));
                // Merlons along the top, a merlon and a gap each 1 wide.
                for (float m = x + 0.5f; m + 1f <= end; m += 2f)
                {
                    parts.Add((new NVec3(m + 0.5f, WallHeight + 0.3f, -WallDepth / 2f + 0.2f), new NVec3(1f, 0.6f, 0.4f), Stone));
                }
            }
            if (g <= WallHalfLength)
            {
                foreach (float side in new[] { -1f, 1f })
                {
                    float tx = g + side * (GateWidth / 2f + 0.75f);
                    parts.Add((new NVec3(tx, WallHeight * 0.65f, 0f), new NVec3(1.5f, WallHeight * 1.3f, 2.2f), TowerStone));
                    parts.Add((new NVec3(tx, WallHeight * 1.3f + 0.2f, 0f), new NVec3(1.9f, 0.4f, 2.6f), Stone));
                }
                parts.Add((new NVec3(g, WallHeight * 0.4f, -0.3f), new NVec3(GateWidth, WallHeight * 0.8f, 0.6f), GateWood));
                parts.Add((new NVec3(g, WallHeight * 0.9f, 0f), new NVec3(GateWidth, WallHeight * 0.2f, WallDepth), Stone));
            }
            x = g + GateWidth / 2f;
        }
        return parts;
    }

    /// <summary>The ground's boxes about the wall's foot: the grass and a road from each gate towards the attackers.</summary>
    public static List<(NVec3 c, NVec3 s, NVec4 col)> GroundBoxes()
    {
        var parts = new List<(NVec3, NVec3, NVec4)>
        {
            (new NVec3(0f, -0.05f, GroundCenterZ), new NVec3(GroundWidth, 0.1f, GroundDepth), Grass),
        };
        float roadLength = GroundDepth / 2f - GroundCenterZ;
        foreach (float g in GateX)
        {
            parts.Add((new NVec3(g, 0.005f, -roadLength / 2f), new NVec3(GateWidth - 0.6f, 0.01f, roadLength), Road));
        }
        return parts;
    }

    /// <summary>One model of one node and one mesh: the boxes with face normals and shaded vertex colours.</summary>
    public static byte[] Write(string name, IEnumerable<(NVec3 c, NVec3 s, NVec4 col)> boxes)
    {
        var positions = new List<NVec3>();
        var normals = new List<NVec3>();
        var colors = new List<NVec4>();
        var indices = new List<uint>();
        NVec3[] dirs = { NVec3.UnitX, -NVec3.UnitX, NVec3.UnitY, -NVec3.UnitY, NVec3.UnitZ, -NVec3.UnitZ };
        var light = NVec3.Normalize(new NVec3(-0.3f, 0.9f, -0.3f));
        foreach ((NVec3 center, NVec3 size, NVec4 col) in boxes)
        {
            NVec3 h = size * 0.5f;
            foreach (NVec3 d in dirs)
            {
                NVec3 u = MathF.Abs(d.Y) > 0.5f ? NVec3.UnitX : NVec3.UnitY;
                NVec3 r = NVec3.Cross(d, u);
                uint b = (uint)positions.Count;
                float shade = 0.7f + 0.3f * MathF.Max(0f, NVec3.Dot(d, light));
                foreach ((float su, float sr) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    NVec3 p = d + u * su + r * sr;
                    // glTF's z runs the other way: the reader mirrors it back.
                    NVec3 v = center + p * h;
                    positions.Add(new NVec3(v.X, v.Y, -v.Z));
                    normals.Add(new NVec3(d.X, d.Y, -d.Z));
                    colors.Add(new NVec4(col.X * shade, col.Y * shade, col.Z * shade, col.W));
                }
                indices.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            }
        }
        return GlbMesh.Write(name, (model, prim) =>
        {
            prim.SetVertexAccessor("POSITION", GlbMesh.Vertex(model, positions.ToArray(), DimensionType.VEC3));
            prim.SetVertexAccessor("NORMAL", GlbMesh.Vertex(model, normals.ToArray(), DimensionType.VEC3));
            prim.SetVertexAccessor("COLOR_0", GlbMesh.Vertex(model, colors.ToArray(), DimensionType.VEC4));
        }, indices.ToArray());
    }
}
