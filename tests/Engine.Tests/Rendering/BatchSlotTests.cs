/*
 * Drives a BatchSlot through several frames and compares it with a slot filled once from the same
 * pieces. Scene builds the piece list, Change alters the list or a mesh in it, and Frame fills the
 * slot and copies the ranges it reports into a Sent. AssertHolds then compares both the slot's own
 * arrays and the Sent with the fresh slot. Since a Sent receives nothing outside the reported
 * ranges, a range that is too small leaves stale data there and fails the test even when the
 * slot's arrays are right. Two further tests pin the exact ranges and the bits that
 * BatchSlot.Transform yields.
 */
using Engine;

namespace Engine.Tests;

/// <summary>
/// A batch kept from frame to frame: after any change to what it holds, what it sends its buffers
/// (applied to a copy standing for them) and what it holds must be what a batch built afresh from the
/// same pieces holds; a frame like the last sends nothing.
/// </summary>
public sealed class BatchSlotTests : EngineTest
{
    /// <summary>
    /// The arguments of one BatchSlot.Add call. The mesh is held by reference, so editing it in
    /// place changes the piece without touching the list, while "with" puts a new piece in its
    /// place.
    /// </summary>
    private sealed record Piece(Mesh mesh, int subMesh, Matrix4x4 matrix, Color tint);

    /// <summary>The buffers' content as the batch's uploads left them.</summary>
    private sealed class Sent
    {
        /// <summary>
        /// The arrays start empty and Apply grows them but does not shrink them, so after a batch
        /// gets smaller their tails still hold elements of the larger one.
        /// </summary>
        public Vector3[] positions = Array.Empty<Vector3>();
        public Vector2[] uvs = Array.Empty<Vector2>();
        public Color32[] colors = Array.Empty<Color32>();
        public int[] indices = Array.Empty<int>();
    }

    /// <summary>A figure's baked frame: one mesh of a shape, its points moved by <paramref name="step"/>.</summary>
    private static Mesh Figure(float step, int subMeshes = 1)
    {
        var m = new Mesh();
        var points = new Vector3[8];
        var uv = new Vector2[8];
        var colors = new Color[8];
        for (int i = 0; i < 8; i++)
        {
            // The step touches x and y of the positions and nothing else, so two figures of
            // different steps have equal uvs, colours and triangles. Point 4 with step 0.5 is
            // (1.98, 0.63, 0.2).
            points[i] = new Vector3(i * 0.37f + step, (i % 3) * 1.13f - step, i * 0.05f);
            uv[i] = new Vector2(i / 8f, 1f - i / 8f);
            colors[i] = new Color(0.1f * i, 0.5f, 1f - 0.1f * i, 1f);
        }
        m.vertices = points;
        m.uv = uv;
        m.colors = colors;
        if (subMeshes == 1)
        {
            m.triangles = new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 };
        }
        else
        {
            // The same twelve indices as above, split six and six, so choosing the other sub-mesh
            // changes which points are drawn but not how many indices there are.
            m.subMeshCount = 2;
            m.SetTriangles(new[] { 0, 1, 2, 2, 3, 0 }, 0);
            m.SetTriangles(new[] { 4, 5, 6, 6, 7, 4 }, 1);
        }
        return m;
    }

    /// <summary>
    /// Three points and three indices against a figure's eight and twelve, so putting it in a
    /// figure's place changes the counts and moves the pieces behind it.
    /// </summary>
    private static Mesh Small()
    {
        var m = new Mesh();
        m.vertices = new[] { Vector3.zero, Vector3.up, Vector3.right };
        m.triangles = new[] { 0, 1, 2 };
        return m;
    }

    /// <summary>
    /// Turned and unevenly scaled as well as moved, so a result that used just the translation
    /// would be wrong.
    /// </summary>
    private static Matrix4x4 At(float x) => Matrix4x4.TRS(new Vector3(x, 1f, 2f), Quaternion.Euler(0f, 90f, 30f), new Vector3(1f, 2f, 1f));

    private static readonly Color Tint = new(0.5f, 0.75f, 1f, 1f);

    /// <summary>The scene before the change: three figures (one tinted, one of another shape) and a small mesh without uvs or colours.</summary>
    private static List<Piece> Scene(out Mesh figure, out Mesh split)
    {
        // Both meshes are handed out so that a caller can edit the very objects the list holds.
        // Each call builds new Mesh objects with equal content, which the second half of the
        // theory relies on.
        figure = Figure(0f);
        split = Figure(0.5f, subMeshes: 2);
        return new List<Piece>
        {
            new(figure, 0, At(0f), Color.white),
            new(Figure(0.25f), 0, At(3f), Tint),
            new(split, 0, At(6f), Color.white),
            new(Small(), 0, At(9f), Tint),
        };
    }

    /// <summary>
    /// Each name selects a case in Change and also labels the failure messages; a name without a
    /// case there throws.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "mesh edited in place",
        "mesh's uvs edited in place",
        "mesh's colours edited in place",
        "mesh's triangles edited in place",
        "another mesh of the same shape",
        "another mesh of the same counts, other uvs and triangles",
        "another mesh of other counts",
        "matrix",
        "tint",
        "tint of a piece without colours",
        "sub-mesh",
        "piece added at the end",
        "piece added at the start",
        "piece removed at the end",
        "piece removed in the middle",
        "all pieces removed",
    };

    private static void Change(string change, List<Piece> pieces, Mesh figure, Mesh split)
    {
        switch (change)
        {
            case "mesh edited in place":
                // The points come from a throwaway figure of another step; the count stays at
                // eight and the Mesh object stays the same, so the slot has to notice the edit by
                // other means than the reference.
                figure.vertices = Figure(0.1f).vertices;
                break;
            case "mesh's uvs edited in place":
                // Swaps u and v: point 2 goes from (0.25, 0.75) to (0.75, 0.25), while point 4 at
                // (0.5, 0.5) keeps its value.
                figure.uv = figure.uv.Select(u => new Vector2(u.y, u.x)).ToArray();
                break;
            case "mesh's colours edited in place":
                figure.colors = figure.colors.Select(c => new Color(c.b, c.g, c.r, 0.5f)).ToArray();
                break;
            case "mesh's triangles edited in place":
                figure.triangles = new[] { 7, 6, 5, 4, 3, 2, 1, 0, 1, 2, 3, 4 };
                break;
            case "another mesh of the same shape":
                pieces[0] = pieces[0] with { mesh = Figure(0.75f) };
                break;
            case "another mesh of the same counts, other uvs and triangles":
            {
                Mesh other = Figure(0.75f);
                // Eight zero uvs and twelve reordered indices: the counts match the old mesh, so
                // equal counts must not be taken for equal content.
                other.uv = new Vector2[8];
                other.triangles = new[] { 1, 0, 2, 3, 2, 0, 5, 4, 6, 7, 6, 4 };
                pieces[1] = pieces[1] with { mesh = other };
                break;
            }
            case "another mesh of other counts":
                // Piece 0 shrinks from eight points to three, so the later pieces start five
                // positions earlier and must be sent again although they did not change.
                pieces[0] = pieces[0] with { mesh = Small() };
                break;
            case "matrix":
                pieces[1] = pieces[1] with { matrix = At(4f) };
                break;
            case "tint":
                pieces[0] = pieces[0] with { tint = Tint };
                break;
            case "tint of a piece without colours":
                pieces[3] = pieces[3] with { tint = Color.white };
                break;
            case "sub-mesh":
                pieces[2] = pieces[2] with { subMesh = 1 };
                break;
            case "piece added at the end":
                pieces.Add(new Piece(Figure(2f), 0, At(12f), Color.white));
                break;
            case "piece added at the start":
                // Moves the four existing pieces eight positions back, and with them the point
                // numbers their indices refer to.
                pieces.Insert(0, new Piece(Figure(2f), 0, At(12f), Color.white));
                break;
            case "piece removed at the end":
                pieces.RemoveAt(pieces.Count - 1);
                break;
            case "piece removed in the middle":
                pieces.RemoveAt(1);
                break;
            case "all pieces removed":
                // The fresh slot is then empty too, and the comparison with the Sent covers zero
                // elements.
                pieces.Clear();
                break;
            default:
                throw new ArgumentException(change);
        }
    }

    /// <summary>One frame of the batch: its pieces put in, the uploads applied to <paramref name="sent"/>.</summary>
    private static BatchSlot.Uploads Frame(BatchSlot slot, List<Piece> pieces, Sent sent, bool first)
    {
        // Begin, the Adds, Finish and TakeUploads must run in this order, and the ranges are
        // copied at once, while the slot's arrays still hold the frame they belong to. Callers
        // pass first as true for a slot's opening frame and false afterwards.
        slot.Begin();
        foreach (Piece p in pieces)
        {
            slot.Add(p.mesh, p.subMesh, p.matrix, p.tint);
        }
        slot.Finish();
        BatchSlot.Uploads up = slot.TakeUploads(first);
        Apply(ref sent.positions, slot.positions, up.positions);
        Apply(ref sent.uvs, slot.uvs, up.uvs);
        Apply(ref sent.colors, slot.colors, up.colors);
        Apply(ref sent.indices, slot.indices, up.indices);
        return up;
    }

    private static void Apply<T>(ref T[] buffer, ReadOnlySpan<T> held, BatchSlot.Span32 range)
    {
        // Growing keeps the old elements and fills the new ones with defaults, so new elements
        // that the range leaves out show up as a mismatch later.
        if (buffer.Length < held.Length)
        {
            Array.Resize(ref buffer, held.Length);
        }
        if (!range.isEmpty)
        {
            // The range includes from and excludes to, and source and target offsets are equal:
            // 8..16 copies elements 8 to 15 to places 8 to 15.
            held[range.from..range.to].CopyTo(buffer.AsSpan(range.from));
        }
    }

    private static void AssertHolds(BatchSlot fresh, BatchSlot kept, Sent sent, string what)
    {
        Assert.True(fresh.positions.SequenceEqual(kept.positions), $"{what}: the positions held");
        Assert.True(fresh.uvs.SequenceEqual(kept.uvs), $"{what}: the uvs held");
        // A span is not an IEnumerable, hence ToArray before Select; the colours are compared byte
        // by byte as tuples.
        Assert.True(fresh.colors.ToArray().Select(c => (c.r, c.g, c.b, c.a)).SequenceEqual(kept.colors.ToArray().Select(c => (c.r, c.g, c.b, c.a))), $"{what}: the colours held");
        Assert.True(fresh.indices.SequenceEqual(kept.indices), $"{what}: the indices held");
        // Cut to the fresh length, because the buffer may be longer than the current batch.
        Assert.True(fresh.positions.SequenceEqual(sent.positions.AsSpan(0, fresh.positions.Length)), $"{what}: the positions sent");
        Assert.True(fresh.uvs.SequenceEqual(sent.uvs.AsSpan(0, fresh.uvs.Length)), $"{what}: the uvs sent");
        Assert.True(fresh.colors.ToArray().Select(c => (c.r, c.g, c.b, c.a)).SequenceEqual(sent.colors.Take(fresh.colors.Length).Select(c => (c.r, c.g, c.b, c.a))), $"{what}: the colours sent");
        Assert.True(fresh.indices.SequenceEqual(sent.indices.AsSpan(0, fresh.indices.Length)), $"{what}: the indices sent");
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_kept_batch_holds_and_has_sent_what_a_fresh_one_builds(string change)
    {
        List<Piece> pieces = Scene(out Mesh figure, out Mesh split);
        var kept = new BatchSlot();
        var sent = new Sent();
        Frame(kept, pieces, sent, first: true);
        // An unchanged frame in between, so that the change meets a slot that has already carried
        // its content over once.
        Frame(kept, pieces, sent, first: false);
        Change(change, pieces, figure, split);
        Frame(kept, pieces, sent, first: false);
        var fresh = new BatchSlot();
        // The throwaway Sent is not looked at; the arrays that the fresh slot holds are the
        // reference.
        Frame(fresh, pieces, new Sent(), first: true);
        AssertHolds(fresh, kept, sent, change);
        // And back again, as a figure's next frame may bring back what the batch held before.
        List<Piece> before = Scene(out _, out _);
        // The slot and the buffers carry on from the changed state, so this also tests the way
        // back, such as growing from no pieces to four.
        Frame(kept, before, sent, first: false);
        var again = new BatchSlot();
        Frame(again, before, new Sent(), first: true);
        AssertHolds(again, kept, sent, change + ", then the first scene again");
    }

    [Fact]
    public void A_frame_like_the_last_sends_nothing_and_a_figure_changing_its_baked_mesh_sends_only_positions()
    {
        List<Piece> pieces = Scene(out _, out _);
        var kept = new BatchSlot();
        var sent = new Sent();
        Frame(kept, pieces, sent, first: true);
        BatchSlot.Uploads same = Frame(kept, pieces, sent, first: false);
        Assert.True(same.positions.isEmpty && same.uvs.isEmpty && same.colors.isEmpty && same.indices.isEmpty, $"a frame like the last sent {same}");
        pieces[1] = pieces[1] with { mesh = Figure(0.5f) };
        BatchSlot.Uploads swapped = Frame(kept, pieces, sent, first: false);
        // Piece 0 fills positions 0 to 7, so the swapped piece 1 is 8 to 15, given as (8, 16) with
        // the end excluded.
        Assert.Equal(new BatchSlot.Span32(8, 16), swapped.positions);
        Assert.True(swapped.uvs.isEmpty && swapped.colors.isEmpty && swapped.indices.isEmpty, $"a baked mesh of the same shape sent {swapped}");
    }

    [Fact]
    public void Points_are_moved_to_the_same_bits_as_the_plain_product()
    {
        var rng = new System.Random(7);
        // The fixed seed gives the same points on each run. 37 is odd, so a loop that took points
        // in blocks of two, four or eight would have a remainder to handle.
        var points = Enumerable.Range(0, 37).Select(_ => new Vector3((float)rng.NextDouble() * 200f - 100f, (float)rng.NextDouble() * 3f, -(float)rng.NextDouble())).ToArray();
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(-3.3f, 7.1f, 0.2f), Quaternion.Euler(13f, 71f, -5f), new Vector3(1.7f, 0.3f, 2.9f));
        var moved = new Vector3[points.Length];
        BatchSlot.Transform(points, moved, m);
        for (int i = 0; i < points.Length; i++)
        {
            Vector3 p = points[i];
            // Summed from left to right; grouping the terms differently can change the last bit of
            // a float, and the check below would fail.
            var expected = new Vector3(
                m.m00 * p.x + m.m01 * p.y + m.m02 * p.z + m.m03,
                m.m10 * p.x + m.m11 * p.y + m.m12 * p.z + m.m13,
                m.m20 * p.x + m.m21 * p.y + m.m22 * p.z + m.m23);
            // Compares bits instead of values, which also tells 0 from -0.
            Assert.True(BitConverter.SingleToInt32Bits(expected.x) == BitConverter.SingleToInt32Bits(moved[i].x)
                && BitConverter.SingleToInt32Bits(expected.y) == BitConverter.SingleToInt32Bits(moved[i].y)
                && BitConverter.SingleToInt32Bits(expected.z) == BitConverter.SingleToInt32Bits(moved[i].z), $"point {i}: {moved[i]} for {expected}");
        }
    }
}
