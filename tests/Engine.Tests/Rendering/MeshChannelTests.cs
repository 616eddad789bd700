/*
 * Checks how Mesh stores its channels: setters copy their input, refuse a wrong length and raise
 * the change count of the channel they set. Quad supplies a mesh with positions and triangles
 * only, so optional channels start out empty. Several tests alter the source arrays after setting
 * them, which would show in the mesh if it had kept the caller's array.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Mesh channels and the per-channel change counts that decide what a backend uploads again.</summary>
public sealed class MeshChannelTests : EngineTest
{
    private static Mesh Quad()
    {
        var m = new Mesh();
        m.vertices = new[] { Vector3.zero, Vector3.up, Vector3.one, Vector3.right };
        m.triangles = new[] { 1, 2, 3, 2, 1, 0 };
        return m;
    }

    [Fact]
    public void Changing_one_channel_counts_only_that_channel()
    {
        Mesh m = Quad();
        // The counts are taken after Quad has set its own channels, so the test compares
        // differences and not absolute numbers.
        int[] before = Enumerable.Range(0, (int)MeshChannel.Count).Select(c => m.ChannelVersion((MeshChannel)c)).ToArray();
        int version = m.version;
        m.uv = new Vector2[4];
        Assert.True(m.version > version);
        for (int c = 0; c < (int)MeshChannel.Count; c++)
        {
            // The uv count rises by exactly one and the others stay equal, which catches a setter
            // that marks too much as well as one that marks nothing.
            Assert.Equal(before[c] + (c == (int)MeshChannel.Uv ? 1 : 0), m.ChannelVersion((MeshChannel)c));
        }
    }

    [Fact]
    public void The_colour_bytes_kept_for_drawing_follow_every_change_of_the_colours()
    {
        Mesh m = Quad();
        // A mesh without colours gives no bytes, not white ones.
        Assert.True(m.colorBytes.IsEmpty);
        m.colors = new[] { Color.red, Color.green, Color.blue, Color.white };
        Assert.Equal(new Color32[] { new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 255, 255) }, m.colorBytes.ToArray());
        // The same length: the colours are written over, and the bytes must not be the old ones.
        m.SetColors(new List<Color> { Color.black, Color.black, Color.clear, new(1, 0.5f, 0, 1) });
        // 0.5 becomes 128, as 0.5 * 255 = 127.5 is rounded up.
        Assert.Equal(new Color32[] { new(0, 0, 0, 255), new(0, 0, 0, 255), new(0, 0, 0, 0), new(255, 128, 0, 255) }, m.colorBytes.ToArray());
        m.colors = Array.Empty<Color>();
        Assert.True(m.colorBytes.IsEmpty);
    }

    [Fact]
    public void Tangents_uv3_and_uv4_are_kept_copied_and_cleared()
    {
        Mesh m = Quad();
        var tangents = new[] { new Vector4(1, 0, 0, 1), new Vector4(1, 0, 0, -1), new Vector4(0, 1, 0, 1), new Vector4(0, 0, 1, 1) };
        m.tangents = tangents;
        // SetUVs counts from 0, so index 2 fills uv3 and index 3 fills uv4.
        m.SetUVs(2, new List<Vector2> { new(1, 1), new(2, 2), new(3, 3), new(4, 4) });
        m.SetUVs(3, new List<Vector2> { new(5, 5), new(6, 6), new(7, 7), new(8, 8) });
        // Changed before the copy is made, so the assert on the copy also shows that m had kept
        // its own tangents.
        tangents[0] = default;
        Mesh copy = EngineObject.Instantiate(m);
        Assert.Equal(new Vector4(1, 0, 0, 1), copy.tangents[0]);
        Assert.Equal(new Vector2(3, 3), copy.uv3[2]);
        Assert.Equal(new Vector2(8, 8), copy.uv4[3]);
        m.Clear();
        Assert.Empty(m.tangents);
        Assert.Empty(m.uv3);
        Assert.Empty(m.uv4);
    }

    [Fact]
    public void Channels_set_from_lists_are_copies_counted_as_changes_and_checked_for_length()
    {
        Mesh m = Quad();
        var verts = new List<Vector3> { Vector3.one, Vector3.one, Vector3.one, new(5, 6, 7) };
        var uvs = new List<Vector2> { new(1, 1), new(2, 2), new(3, 3), new(4, 4) };
        var cols = new List<Color> { Color.red, Color.red, Color.red, Color.blue };
        int position = m.ChannelVersion(MeshChannel.Position), uv = m.ChannelVersion(MeshChannel.Uv), color = m.ChannelVersion(MeshChannel.Color);
        // The second round sets lists of the same length again. Position 3 is (5, 6, 7) in the
        // first round and (8, 8, 8) in the second; the uvs and colours do not differ at all.
        for (int round = 0; round < 2; round++)
        {
            m.SetVertices(verts);
            m.SetUVs(0, uvs);
            m.SetColors(cols);
            verts[3] = new Vector3(8, 8, 8);
        }
        verts[3] = default;
        Assert.Equal(new Vector3(8, 8, 8), m.vertices[3]);
        Assert.Equal(new Vector3(8, 8, 8), m.bounds.max);
        Assert.Equal(new Vector2(4, 4), m.uv[3]);
        Assert.Equal(Color.blue, m.colors[3]);
        // Up by two for the uvs and colours as well, so a count tells how often a channel was set,
        // not whether its values changed.
        Assert.Equal((position + 2, uv + 2, color + 2), (m.ChannelVersion(MeshChannel.Position), m.ChannelVersion(MeshChannel.Uv), m.ChannelVersion(MeshChannel.Color)));

        // One colour for four vertices is refused and the old colours stay. Positions are
        // different: they define the vertex count, so the shorter list below is accepted.
        m.SetColors(new List<Color> { Color.green });
        Assert.Equal(Color.blue, m.colors[3]);
        m.SetVertices(new List<Vector3> { Vector3.zero, Vector3.up });
        Assert.Equal(2, m.vertexCount);
    }

    [Fact]
    public void A_channel_of_the_wrong_length_is_refused()
    {
        Mesh m = Quad();
        m.tangents = new Vector4[3];
        Assert.Empty(m.tangents);
    }

    [Fact]
    public void Setting_a_channel_again_keeps_copies_apart()
    {
        Mesh m = Quad();
        var first = new[] { new Vector2(1, 1), new Vector2(2, 2), new Vector2(3, 3), new Vector2(4, 4) };
        m.uv = first;
        // Made between the two settings, so it must keep the first uvs, the first positions and
        // the first triangles whatever happens to m.
        Mesh copy = EngineObject.Instantiate(m);
        Vector2[] read = m.uv;
        var second = new[] { new Vector2(5, 5), new Vector2(6, 6), new Vector2(7, 7), new Vector2(8, 8) };
        var moved = new[] { Vector3.one, Vector3.zero, Vector3.up, Vector3.right };
        var triangles = new[] { 0, 1, 2, 0, 2, 3 };
        int uvVersion = m.ChannelVersion(MeshChannel.Uv);

        m.uv = second;
        m.vertices = moved;
        m.triangles = triangles;
        // The arrays are changed after being handed over; the asserts expect the values from
        // before.
        first[0] = second[1] = default;
        moved[0] = default;
        triangles[0] = 3;

        Assert.Equal(new[] { new Vector2(5, 5), new Vector2(6, 6), new Vector2(7, 7), new Vector2(8, 8) }, m.uv);
        Assert.Equal(uvVersion + 1, m.ChannelVersion(MeshChannel.Uv));
        Assert.Equal(Vector3.one, m.vertices[0]);
        // The points assigned span 0 to 1 on each axis. The cleared moved[0] was the only one with
        // z = 1, so bounds taken from the caller's array would be flat.
        Assert.Equal(new Bounds(new Vector3(0.5f, 0.5f, 0.5f), Vector3.one), m.bounds);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, m.triangles);
        // The array read earlier is a copy as well: it shows neither the new uvs nor the cleared
        // first[0].
        Assert.Equal(new Vector2(1, 1), read[0]);
        Assert.Equal(new[] { new Vector2(1, 1), new Vector2(2, 2), new Vector2(3, 3), new Vector2(4, 4) }, copy.uv);
        Assert.Equal(Vector3.zero, copy.vertices[0]);
        Assert.Equal(new[] { 1, 2, 3, 2, 1, 0 }, copy.triangles);
    }
}
