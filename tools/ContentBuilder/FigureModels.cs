/*
 * Models the figures as plain vertex lists and turns them into skinned binary glTF with SharpGLTF.
 * Build makes an empty Figure, lets Humanoid, Horse or Catapult fill it, then hands it to Write.
 * Each of those fillers adds bones first, then boxes and cylinders placed in model space around
 * the bones' rest positions, then clip keys. The order matters, because WorldOf and Move look up
 * bones that must already exist. A bone's index ties the stages together: it is stored per vertex
 * as the joint number and picks the node that Write creates for that bone.
 */
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using NMatrix = System.Numerics.Matrix4x4;
using NQuat = System.Numerics.Quaternion;
using NVec2 = System.Numerics.Vector2;
using NVec3 = System.Numerics.Vector3;
using NVec4 = System.Numerics.Vector4;

namespace ContentBuilder;

/// <summary>
/// The sample game's low-poly skinned figures, made here by code and written as binary glTF: a soldier,
/// a villager, a horse and a catapult, each boxes and cylinders on a small skeleton, every part moved by one bone,
/// with the clips "walk", "idle", "attack", "die" and "cheer". Authored in glTF's space (+y up, the
/// figure facing -z, which the engine reads as facing +z). The build packs them into the bundles as
/// "Assets/ResourcesData/Models/{name}.glb", the way the game loads them, and also lays them loose in
/// the app package's "Models" folder.
/// </summary>
public static class FigureModels
{
    /// <summary>The folder of the app package that holds the figures.</summary>
    public const string Folder = "Models";

    /// <summary>
    /// BuildAll passes each entry to Build, so a name added here without a case in Build's switch
    /// makes BuildAll throw.
    /// </summary>
    public static readonly string[] Names = { "soldier", "villager", "horse", "catapult" };

    /// <summary>
    /// A clip's position here is its index into Figure.rotations and Figure.translations, and Write
    /// creates the animations in this order. Rotate and Move find clips by exact name, so a renamed
    /// clip must also be renamed in the figure methods and in Write's wrap mode test.
    /// </summary>
    public static readonly string[] ClipNames = { "walk", "idle", "attack", "die", "cheer" };

    /// <summary>Every figure's .glb bytes by file name ("{name}.glb").</summary>
    public static IReadOnlyDictionary<string, byte[]> BuildAll()
    {
        // Ordinal sorting gives the same file order whatever the machine's culture: catapult,
        // horse, soldier, villager.
        var all = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string name in Names)
        {
            // The default arguments apply, so these are the full-detail figures with open cylinder
            // ends.
            all[name + ".glb"] = Build(name);
        }
        return all;
    }

    /// <summary>Writes the figures as loose files into <paramref name="app"/>'s <see cref="Folder"/> (the gallery reads them there).</summary>
    internal static void WriteAll(OutputFolder app, IReadOnlyDictionary<string, byte[]> figures)
    {
        foreach ((string fileName, byte[] bytes) in figures)
        {
            app.Write(Folder + "/" + fileName, bytes);
        }
    }

    /// <summary>
    /// One figure as .glb bytes. The low-detail figure, for figures seen from afar, has the same skeleton
    /// and clips with about half the triangles: its boxes have no bottom and its cylinders three sides.
    /// <paramref name="closedEnds"/> closes the full figure's cylinders at both ends, for drawing that
    /// leaves out the faces seen from behind (the open ends would show through).
    /// </summary>
    public static byte[] Build(string name, bool lowDetail = false, bool closedEnds = false)
    {
        // The two flags must be set before any part is added, since Box and Cylinder read them
        // while they append vertices.
        var f = new Figure { lowDetail = lowDetail, closedEnds = closedEnds };
        f = name switch
        {
            "soldier" => Humanoid(f, new NVec4(0.7f, 0.15f, 0.15f, 1), new NVec4(0.55f, 0.55f, 0.6f, 1), weapon: true),
            "villager" => Humanoid(f, new NVec4(0.45f, 0.6f, 0.25f, 1), new NVec4(0.5f, 0.35f, 0.2f, 1), weapon: false),
            "horse" => Horse(f),
            "catapult" => Catapult(f),
            _ => throw new ArgumentException("No figure named " + name, nameof(name)),
        };
        return Write(name, f);
    }

    /// <summary>
    /// One joint of the skeleton. The offset is measured from the parent bone, or from the figure's
    /// origin when parent is -1, and the rest pose has no rotation.
    /// </summary>
    private sealed class Bone
    {
        public string name = "";
        public int parent = -1;
        public NVec3 offset;
    }

    /// <summary>
    /// Collects one figure's skeleton, vertices, triangles and clip keys until Write reads them.
    /// Positions, normals, colors and joints run in parallel: entry i of each describes vertex i,
    /// so whatever appends to one must append to all four, or Write produces vertex data of unequal
    /// lengths.
    /// </summary>
    private sealed class Figure
    {
        public bool lowDetail;
        public bool closedEnds;
        /// <summary>
        /// A parent stands before its children, because AddBone takes the parent's index and Write
        /// attaches each node to a parent node it has already created.
        /// </summary>
        public readonly List<Bone> bones = new();
        public readonly List<NVec3> positions = new();
        public readonly List<NVec3> normals = new();
        public readonly List<NVec4> colors = new();
        public readonly List<int> joints = new();
        public readonly List<int> indices = new();

        // bone name -> clip -> rotation keys
        public readonly Dictionary<string, Dictionary<float, NQuat>>[] rotations =
            ClipNames.Select(_ => new Dictionary<string, Dictionary<float, NQuat>>()).ToArray();
        /// <summary>
        /// Like the rotations, indexed first by the clip's position in ClipNames, then by bone
        /// name, then by time in seconds. The values are complete local translations with the
        /// bone's rest offset included.
        /// </summary>
        public readonly Dictionary<string, Dictionary<float, NVec3>>[] translations =
            ClipNames.Select(_ => new Dictionary<string, Dictionary<float, NVec3>>()).ToArray();

        public int AddBone(string name, int parent, NVec3 offset)
        {
            bones.Add(new Bone { name = name, parent = parent, offset = offset });
            return bones.Count - 1;
        }

        /// <summary>
        /// Gives a bone's rest position in model space by adding offsets up to the root. Plain
        /// addition is enough because rest bones are not rotated: for the humanoid's Head, 0.9 +
        /// 0.1 + 0.6 gives a height of 1.6.
        /// </summary>
        public NVec3 WorldOf(int bone)
        {
            NVec3 p = NVec3.Zero;
            for (int b = bone; b >= 0; b = bones[b].parent)
            {
                p += bones[b].offset;
            }
            return p;
        }

        /// <summary>
        /// A box, each face with its own corners (flat shading); in the low-detail figure the faces share
        /// their eight corners (normals pointing out of the corners) and the bottom face is left out.
        /// </summary>
        public void Box(int bone, NVec3 center, NVec3 size, NVec4 color)
        {
            // Corners are built from components of -1 and 1, so multiplying them by the half size
            // stretches the unit cube to the box.
            NVec3 h = size / 2;
            NVec3[] dirs = { NVec3.UnitX, -NVec3.UnitX, NVec3.UnitY, -NVec3.UnitY, NVec3.UnitZ, -NVec3.UnitZ };
            // Maps a corner to its vertex index for this one box. The keys are exact sums of unit
            // vectors, so the same corner reached from another face compares equal.
            var shared = new Dictionary<NVec3, int>();
            foreach (NVec3 n in dirs)
            {
                // Of the six directions only -y passes this test, which leaves 10 triangles
                // instead of 12.
                if (lowDetail && n.Y < -0.5f)
                {
                    continue;
                }
                // The face's first edge direction must not be parallel to its normal, or the cross
                // product below would be zero; the top and bottom faces therefore use x instead of
                // y.
                NVec3 u = MathF.Abs(n.Y) > 0.5f ? NVec3.UnitX : NVec3.UnitY;
                NVec3 r = NVec3.Cross(n, u);
                var face = new int[4];
                int k = 0;
                // Walks round the face in a fixed order. Since r is n × u, the triangles made from
                // corners 0-1-2 and 0-2-3 come out counter-clockwise seen from outside, so Box has
                // no need of Facing.
                foreach ((float su, float sr) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    NVec3 corner = n + u * su + r * sr;
                    if (lowDetail && shared.TryGetValue(corner, out int known))
                    {
                        face[k++] = known;
                        continue;
                    }
                    face[k++] = positions.Count;
                    if (lowDetail)
                    {
                        shared[corner] = positions.Count;
                    }
                    positions.Add(center + corner * h);
                    // A shared corner serves three faces and cannot carry one face's normal, so it
                    // points diagonally outwards; corner (1, 1, 1) gets about (0.58, 0.58, 0.58).
                    normals.Add(lowDetail ? NVec3.Normalize(corner) : n);
                    colors.Add(color);
                    joints.Add(bone);
                }
                indices.AddRange(new[] { face[0], face[1], face[2], face[0], face[2], face[3] });
            }
        }

        /// <summary>
        /// An upright eight-sided cylinder from <paramref name="bottom"/> up by <paramref name="height"/>, closed
        /// at both ends when the figure asks; three sides and open in the low-detail figure, a little wider so
        /// that it looks as thick.
        /// </summary>
        public void Cylinder(int bone, NVec3 bottom, float radius, float height, NVec4 color, bool alongZ = false)
        {
            int sides = lowDetail ? 3 : 8;
            if (lowDetail)
            {
                radius *= 1.3f;
            }
            // Ring vertices come in pairs from here on: b + 2i is the bottom end and b + 2i + 1
            // the top end of edge i. The side triangles and Cap both rely on this layout.
            int b = positions.Count;
            // The low-detail ring closes on its first pair instead of repeating it.
            int pairs = lowDetail ? sides : sides + 1;
            // The full cylinder makes 9 pairs for 8 sides, the last at the same angle as the
            // first; the low-detail one makes 3 pairs for 3 sides.
            for (int i = 0; i < pairs; i++)
            {
                float a = MathF.PI * 2 * i / sides;
                var ring = new NVec3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
                var up = new NVec3(0, height, 0);
                NVec3 n = NVec3.Normalize(ring);
                if (alongZ)
                {
                    // Laying the cylinder along z swaps the y and z axes, which mirrors the shape
                    // and would turn its triangles inside out; Facing restores the winding.
                    ring = new NVec3(ring.X, ring.Z, 0);
                    up = new NVec3(0, 0, height);
                    n = new NVec3(n.X, n.Z, 0);
                }
                positions.Add(bottom + ring);
                positions.Add(bottom + ring + up);
                normals.Add(n);
                normals.Add(n);
                colors.Add(color);
                colors.Add(color);
                joints.Add(bone);
                joints.Add(bone);
            }
            for (int i = 0; i < sides; i++)
            {
                // The remainder is taken before the doubling. With 3 pairs, side 2 wraps from pair
                // 2 to pair 0; with 9 pairs, i + 1 is at most 8 and nothing wraps.
                int v = b + i * 2, next = b + (i + 1) % pairs * 2;
                // The sum of the two edge normals points out through the middle of the side, which
                // is all Facing needs to choose the winding.
                NVec3 outward = normals[v] + normals[next];
                Facing(v, v + 1, next + 1, outward);
                Facing(v, next + 1, next, outward);
            }
            if (closedEnds && !lowDetail)
            {
                // Where faces seen from behind are not drawn, a limb seen end-on would show through without its ends.
                NVec3 axis = alongZ ? NVec3.UnitZ : NVec3.UnitY;
                Cap(b, sides, 0, -axis, color, bone);
                Cap(b, sides, 1, axis, color, bone);
            }
        }

        /// <summary>A flat end of a cylinder over the ring vertices b + 2i + <paramref name="end"/>, facing <paramref name="outward"/>.</summary>
        private void Cap(int b, int sides, int end, NVec3 outward, NVec4 color, int bone)
        {
            // The ring positions are copied to new vertices because the end needs a flat normal
            // along the axis, while the ring's own normals point sideways. The repeated ninth pair
            // is left out.
            int first = positions.Count;
            for (int i = 0; i < sides; i++)
            {
                positions.Add(positions[b + i * 2 + end]);
                normals.Add(outward);
                colors.Add(color);
                joints.Add(bone);
            }
            // A fan from the first vertex: 8 ring vertices give 6 triangles per end.
            for (int i = 1; i + 1 < sides; i++)
            {
                Facing(first, first + i, first + i + 1, outward);
            }
        }

        /// <summary>A triangle over three vertices, wound so that its front faces <paramref name="outward"/>.</summary>
        private void Facing(int p0, int p1, int p2, NVec3 outward)
        {
            // The cross product gives the side from which the corners run counter-clockwise,
            // glTF's front. If that points against the outward direction, the last two corners are
            // exchanged.
            NVec3 face = NVec3.Cross(positions[p1] - positions[p0], positions[p2] - positions[p0]);
            indices.AddRange(NVec3.Dot(face, outward) > 0 ? new[] { p0, p1, p2 } : new[] { p0, p2, p1 });
        }

        /// <summary>
        /// Sets a bone's whole local rotation at a time in seconds; a second call for the same
        /// clip, bone and time replaces the first. An unknown clip throws here, but an unknown bone
        /// name only fails later in Write. A positive angle about x swings a hanging limb forward,
        /// towards -z.
        /// </summary>
        public void Rotate(string clip, string bone, float time, NVec3 axis, float degrees)
        {
            var table = rotations[Array.IndexOf(ClipNames, clip)];
            if (!table.TryGetValue(bone, out var keys))
            {
                table[bone] = keys = new Dictionary<float, NQuat>();
            }
            keys[time] = NQuat.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
        }

        /// <summary>
        /// Takes an offset from the rest position, and the bone must already have been added. An
        /// animated translation replaces the node's own in glTF, so the rest offset is added in:
        /// moving Hips by -0.75 stores a height of 0.9 - 0.75 = 0.15.
        /// </summary>
        public void Move(string clip, string bone, float time, NVec3 offset)
        {
            var table = translations[Array.IndexOf(ClipNames, clip)];
            if (!table.TryGetValue(bone, out var keys))
            {
                table[bone] = keys = new Dictionary<float, NVec3>();
            }
            keys[time] = bones[bones.FindIndex(b => b.name == bone)].offset + offset;
        }
    }

    /// <summary>
    /// Builds the two-legged figure for soldier and villager, which differ only in colors and
    /// weapon. Limbs hang from their bones, so each cylinder starts its own length below the joint
    /// and turns about its top; the legs reach from 0.9 down to the ground at 0.
    /// </summary>
    private static Figure Humanoid(Figure f, NVec4 cloth, NVec4 trousers, bool weapon)
    {
        var skin = new NVec4(0.95f, 0.8f, 0.65f, 1);
        int hips = f.AddBone("Hips", -1, new NVec3(0, 0.9f, 0));
        int spine = f.AddBone("Spine", hips, new NVec3(0, 0.1f, 0));
        int head = f.AddBone("Head", spine, new NVec3(0, 0.6f, 0));
        int armL = f.AddBone("ArmL", spine, new NVec3(-0.3f, 0.55f, 0));
        int armR = f.AddBone("ArmR", spine, new NVec3(0.3f, 0.55f, 0));
        int legL = f.AddBone("LegL", hips, new NVec3(-0.12f, 0, 0));
        int legR = f.AddBone("LegR", hips, new NVec3(0.12f, 0, 0));
        f.Box(spine, f.WorldOf(spine) + new NVec3(0, 0.3f, 0), new NVec3(0.45f, 0.6f, 0.25f), cloth);
        f.Box(head, f.WorldOf(head) + new NVec3(0, 0.15f, 0), new NVec3(0.25f, 0.25f, 0.25f), skin);
        f.Cylinder(armL, f.WorldOf(armL) - new NVec3(0, 0.55f, 0), 0.06f, 0.55f, cloth);
        f.Cylinder(armR, f.WorldOf(armR) - new NVec3(0, 0.55f, 0), 0.06f, 0.55f, cloth);
        f.Cylinder(legL, f.WorldOf(legL) - new NVec3(0, 0.9f, 0), 0.08f, 0.9f, trousers);
        f.Cylinder(legR, f.WorldOf(legR) - new NVec3(0, 0.9f, 0), 0.08f, 0.9f, trousers);
        if (weapon)
        {
            var steel = new NVec4(0.8f, 0.8f, 0.85f, 1);
            if (f.lowDetail)
            {
                // Covers the same stretch as the box below, from 0.65 in front of the shoulder to
                // 0.05 behind it, with 6 triangles where a low-detail box takes 10.
                f.Cylinder(armR, f.WorldOf(armR) + new NVec3(0, -0.45f, -0.65f), 0.02f, 0.7f, steel, alongZ: true);
            }
            else
            {
                f.Box(armR, f.WorldOf(armR) + new NVec3(0, -0.45f, -0.3f), new NVec3(0.04f, 0.04f, 0.7f), steel);
            }
        }
        NVec3 x = NVec3.UnitX, z = NVec3.UnitZ;
        foreach (float t in new[] { 0f, 0.5f, 1f })
        {
            // The middle key mirrors the outer two, so the clip ends in the pose it starts with
            // and loops without a jump. Each arm swings against the leg on its side.
            float s = t == 0.5f ? -1 : 1;
            f.Rotate("walk", "LegL", t, x, 30 * s);
            f.Rotate("walk", "LegR", t, x, -30 * s);
            f.Rotate("walk", "ArmL", t, x, -25 * s);
            f.Rotate("walk", "ArmR", t, x, 25 * s);
        }
        foreach (float t in new[] { 0f, 1f, 2f })
        {
            f.Move("idle", "Spine", t, new NVec3(0, t == 1f ? -0.03f : 0f, 0));
            f.Rotate("idle", "Head", t, NVec3.UnitY, t == 1f ? 15 : 0);
        }
        f.Rotate("attack", "ArmR", 0f, x, 0);
        f.Rotate("attack", "ArmR", 0.3f, x, 150);
        f.Rotate("attack", "ArmR", 0.5f, x, -40);
        f.Rotate("attack", "ArmR", 0.8f, x, 0);
        f.Rotate("die", "Hips", 0f, x, 0);
        // Tips the body forward onto its face. The hips sink to 0.15 at the same time, which
        // leaves the torso, 0.125 deep from its middle, just above the ground.
        f.Rotate("die", "Hips", 1f, x, -90);
        f.Move("die", "Hips", 0f, NVec3.Zero);
        f.Move("die", "Hips", 1f, new NVec3(0, -0.75f, 0));
        foreach (float t in new[] { 0f, 0.5f, 1f })
        {
            float up = t == 0.5f ? 170 : 140;
            // The opposite signs raise both arms outwards, each on its own side, between 140 and
            // 170 degrees from hanging.
            f.Rotate("cheer", "ArmL", t, z, -up);
            f.Rotate("cheer", "ArmR", t, z, up);
            f.Move("cheer", "Hips", t, new NVec3(0, t == 0.5f ? 0.08f : 0, 0));
        }
        return f;
    }

    /// <summary>
    /// A wheeled frame with a throwing arm: the arm rests with its bucket low at the back and, in "attack",
    /// swings over the top to throw forward (-z) and back.
    /// </summary>
    private static Figure Catapult(Figure f)
    {
        // This figure is made of ten boxes and no cylinders, so closedEnds changes nothing and low
        // detail only drops the bottoms: 100 triangles instead of 120.
        var wood = new NVec4(0.55f, 0.38f, 0.2f, 1);
        var dark = new NVec4(0.25f, 0.18f, 0.1f, 1);
        var iron = new NVec4(0.4f, 0.4f, 0.42f, 1);
        int frame = f.AddBone("Frame", -1, new NVec3(0, 0.45f, 0));
        int arm = f.AddBone("Arm", frame, new NVec3(0, 0.85f, 0.1f));
        f.Box(frame, f.WorldOf(frame), new NVec3(1.1f, 0.25f, 1.8f), wood);
        foreach (float x in new[] { -0.62f, 0.62f })
        {
            foreach (float z in new[] { -0.6f, 0.6f })
            {
                // Wheels are placed directly in model space; a center at 0.25 with a height of 0.5
                // makes them stand on the ground.
                f.Box(frame, new NVec3(x, 0.25f, z), new NVec3(0.12f, 0.5f, 0.5f), dark);
            }
            f.Box(frame, new NVec3(x * 0.7f, 0.95f, 0.1f), new NVec3(0.12f, 0.8f, 0.12f), wood);
        }
        f.Box(frame, new NVec3(0, 1.3f, 0.1f), new NVec3(1.0f, 0.1f, 0.1f), wood);
        f.Box(arm, f.WorldOf(arm) + new NVec3(0, 0, 0.2f), new NVec3(0.12f, 0.12f, 1.6f), wood);
        f.Box(arm, f.WorldOf(arm) + new NVec3(0, 0.1f, 1.0f), new NVec3(0.35f, 0.2f, 0.35f), iron);
        NVec3 x1 = NVec3.UnitX;
        // The arm is modelled level, and 20 degrees lowers the bucket behind the frame. The arm
        // starts at this angle in all five clips, so a change here belongs in the others too.
        f.Rotate("idle", "Arm", 0f, x1, 20);
        f.Rotate("idle", "Arm", 2f, x1, 20);
        foreach (float t in new[] { 0f, 0.5f, 1f })
        {
            f.Rotate("walk", "Arm", t, x1, 20);
            f.Move("walk", "Frame", t, new NVec3(0, t == 0.5f ? 0.04f : 0f, 0));
        }
        f.Rotate("attack", "Arm", 0f, x1, 20);
        // The turn from 20 to -140 is 160 degrees. It has to stay under 180, because glTF's
        // rotation interpolation takes the shorter way round, which here leads over the top.
        f.Rotate("attack", "Arm", 0.3f, x1, -140);
        f.Rotate("attack", "Arm", 1f, x1, 20);
        f.Rotate("die", "Frame", 0f, NVec3.UnitZ, 0);
        f.Rotate("die", "Frame", 1f, NVec3.UnitZ, 25);
        f.Move("die", "Frame", 0f, NVec3.Zero);
        f.Move("die", "Frame", 1f, new NVec3(0, -0.2f, 0));
        f.Rotate("die", "Arm", 0f, x1, 20);
        f.Rotate("die", "Arm", 1f, x1, 60);
        foreach (float t in new[] { 0f, 0.5f, 1f })
        {
            f.Rotate("cheer", "Arm", t, x1, t == 0.5f ? -30 : 20);
        }
        return f;
    }

    private static Figure Horse(Figure f)
    {
        var coat = new NVec4(0.55f, 0.35f, 0.2f, 1);
        var mane = new NVec4(0.2f, 0.12f, 0.08f, 1);
        int body = f.AddBone("Body", -1, new NVec3(0, 1.1f, 0));
        int neck = f.AddBone("Neck", body, new NVec3(0, 0.15f, -0.6f));
        int head = f.AddBone("Head", neck, new NVec3(0, 0.5f, -0.15f));
        int tail = f.AddBone("Tail", body, new NVec3(0, 0.1f, 0.65f));
        string[] legs = { "LegFL", "LegFR", "LegBL", "LegBR" };
        var legBones = new int[4];
        for (int i = 0; i < 4; i++)
        {
            // Even indices are the left legs (-x), and the first two are the front legs (-z). The
            // joints lie at 1.1 - 0.15 = 0.95, exactly the leg length, so the feet touch the
            // ground.
            legBones[i] = f.AddBone(legs[i], body, new NVec3(i % 2 == 0 ? -0.2f : 0.2f, -0.15f, i < 2 ? -0.5f : 0.5f));
        }
        f.Box(body, f.WorldOf(body), new NVec3(0.5f, 0.45f, 1.4f), coat);
        f.Box(neck, f.WorldOf(neck) + new NVec3(0, 0.25f, 0), new NVec3(0.22f, 0.55f, 0.25f), coat);
        f.Box(head, f.WorldOf(head) + new NVec3(0, 0.05f, -0.2f), new NVec3(0.2f, 0.22f, 0.5f), coat);
        f.Box(tail, f.WorldOf(tail) + new NVec3(0, -0.2f, 0.1f), new NVec3(0.08f, 0.45f, 0.08f), mane);
        foreach (int leg in legBones)
        {
            f.Cylinder(leg, f.WorldOf(leg) - new NVec3(0, 0.95f, 0), 0.07f, 0.95f, coat);
        }
        NVec3 x = NVec3.UnitX;
        foreach (float t in new[] { 0f, 0.4f, 0.8f })
        {
            float s = t == 0.4f ? -1 : 1;
            // Diagonal legs swing together, front left with back right, and the other pair swings
            // the opposite way.
            f.Rotate("walk", "LegFL", t, x, 25 * s);
            f.Rotate("walk", "LegBR", t, x, 25 * s);
            f.Rotate("walk", "LegFR", t, x, -25 * s);
            f.Rotate("walk", "LegBL", t, x, -25 * s);
        }
        foreach (float t in new[] { 0f, 1.5f, 3f })
        {
            f.Rotate("idle", "Tail", t, NVec3.UnitZ, t == 1.5f ? 20 : -20);
            f.Rotate("idle", "Neck", t, x, t == 1.5f ? -15 : 0);
        }
        f.Rotate("attack", "Body", 0f, x, 0);
        f.Rotate("attack", "Body", 0.4f, x, 30);
        f.Rotate("attack", "Body", 0.8f, x, 0);
        f.Rotate("die", "Body", 0f, NVec3.UnitZ, 0);
        // Rolls the horse onto its left side. The body's center drops to 0.3, and its half width
        // of 0.25 then points down, so it comes to rest just above the ground.
        f.Rotate("die", "Body", 1f, NVec3.UnitZ, 90);
        f.Move("die", "Body", 0f, NVec3.Zero);
        f.Move("die", "Body", 1f, new NVec3(0, -0.8f, 0));
        foreach (float t in new[] { 0f, 0.5f, 1f })
        {
            f.Rotate("cheer", "Neck", t, x, t == 0.5f ? 25 : 0);
            f.Rotate("cheer", "Tail", t, NVec3.UnitZ, t == 0.5f ? 35 : -35);
        }
        return f;
    }

    /// <summary>
    /// Turns the collected lists into a glTF model: the bone nodes, one mesh, the skin that joins
    /// them, then one animation per clip. Bones are looked up by their index in f.bones, not by
    /// node name, since the horse has a bone called "Body" beside the mesh node of that name.
    /// </summary>
    private static byte[] Write(string name, Figure f)
    {
        ModelRoot model = ModelRoot.CreateModel();
        SharpGLTF.Schema2.Scene scene = model.UseScene("Default");
        Node root = scene.CreateNode(name);
        var nodes = new Node[f.bones.Count];
        for (int i = 0; i < f.bones.Count; i++)
        {
            Bone b = f.bones[i];
            nodes[i] = (b.parent < 0 ? root : nodes[b.parent]).CreateNode(b.name);
            nodes[i].LocalMatrix = NMatrix.CreateTranslation(b.offset);
        }
        SharpGLTF.Schema2.Mesh mesh = model.CreateMesh(name + "_mesh");
        MeshPrimitive prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", GlbMesh.Vertex(model, f.positions.ToArray(), DimensionType.VEC3, EncodingType.FLOAT));
        prim.SetVertexAccessor("NORMAL", GlbMesh.Vertex(model, f.normals.ToArray(), DimensionType.VEC3, EncodingType.FLOAT));
        prim.SetVertexAccessor("COLOR_0", GlbMesh.Vertex(model, f.colors.ToArray(), DimensionType.VEC4, EncodingType.FLOAT));
        // All texture coordinates are zero; the figure's colors come from the vertex colors alone.
        prim.SetVertexAccessor("TEXCOORD_0", GlbMesh.Vertex(model, new NVec2[f.positions.Count], DimensionType.VEC2, EncodingType.FLOAT));
        // Four joint slots per vertex, of which only the first is used, with the full weight
        // below. The index is stored as a byte, which limits a skeleton to 256 bones.
        byte[] joints = f.joints.SelectMany(j => new[] { (byte)j, (byte)0, (byte)0, (byte)0 }).ToArray();
        prim.SetVertexAccessor("JOINTS_0", GlbMesh.Vertex(model, joints, DimensionType.VEC4, EncodingType.UNSIGNED_BYTE));
        prim.SetVertexAccessor("WEIGHTS_0", GlbMesh.Vertex(model, f.joints.Select(_ => new NVec4(1, 0, 0, 0)).ToArray(), DimensionType.VEC4, EncodingType.FLOAT));
        GlbMesh.SetTriangles(model, prim, f.indices.Select(i => (uint)i).ToArray());

        Skin skin = model.CreateSkin(name + "_skin");
        // The bind pose is taken from the nodes as they stand, so their offsets must be set before
        // this call. The order of nodes gives the joint numbers that the vertices refer to.
        skin.BindJoints(NMatrix.Identity, nodes);
        Node body = root.CreateNode("Body");
        body.Mesh = mesh;
        body.Skin = skin;

        for (int c = 0; c < ClipNames.Length; c++)
        {
            SharpGLTF.Schema2.Animation anim = model.CreateAnimation(ClipNames[c]);
            foreach ((string bone, Dictionary<float, NQuat> keys) in f.rotations[c])
            {
                // A bone name that Rotate was given but AddBone was not yields index -1 and throws
                // here. The last argument asks for linear interpolation between keys.
                anim.CreateRotationChannel(nodes[f.bones.FindIndex(b => b.name == bone)], keys, true);
            }
            foreach ((string bone, Dictionary<float, NVec3> keys) in f.translations[c])
            {
                anim.CreateTranslationChannel(nodes[f.bones.FindIndex(b => b.name == bone)], keys, true);
            }
            // glTF animations have no loop setting of their own, so the mode travels as extra
            // data: attack and die play once, the other clips loop.
            bool once = ClipNames[c] is "attack" or "die";
            anim.Extras = new JsonObject { ["wrapMode"] = once ? "Once" : "Loop" };
        }
        return model.WriteGLB().ToArray();
    }

}
