/*
 * Places spheres of radius 1 before an orthographic camera and checks what a CullingGroup answers
 * and reports. Group sets up the camera, limits and callback, and the events gather in _events,
 * which a test clears between steps. The states are worked out during frames, so a test moves a
 * sphere, calls Frames and then asserts. The group reads the caller's own array, which is why
 * writing to it is enough to move a sphere.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Culling groups: spheres tested against a camera and sorted into distance bands, told once per change.</summary>
public sealed class CullingGroupTests : EngineTest
{
    private readonly List<CullingGroupEvent> _events = new();

    /// <summary>
    /// The limits 10 and 20 give bands 0, 1 and 2 around the origin. The array handed to the group
    /// is returned as well, so that tests can edit it.
    /// </summary>
    private (CullingGroup group, BoundingSphere[] spheres) Group(params BoundingSphere[] spheres)
    {
        Camera cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        cam.transform.position = new Vector3(0, 0, -10);
        var g = new CullingGroup { targetCamera = cam };
        g.SetBoundingSpheres(spheres);
        g.SetBoundingDistances(new[] { 10f, 20f });
        g.SetDistanceReferencePoint(Vector3.zero);
        g.onStateChanged = e => _events.Add(e);
        return (g, spheres);
    }

    /// <summary>
    /// The band goes by the nearest surface, not the centre: at -20.5 the centre is past 20, but
    /// 20.5 - 1 = 19.5 is still band 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, true)]      // at the reference point
    [InlineData(10.5f, 0, false)]  // surface at 9.5: band 0, yet wholly right of the view (half width 8.9)
    [InlineData(15f, 1, false)]    // surface at 14
    [InlineData(21.5f, 2, false)]  // surface at 20.5: beyond every limit
    [InlineData(-20.5f, 1, false)] // surface at 19.5
    public void A_sphere_falls_into_its_band(float x, int band, bool visible)
    {
        var (g, _) = Group(new BoundingSphere(new Vector3(x, 0, 0), 1f));
        Frames();
        Assert.Equal(band, g.GetDistance(0));
        Assert.Equal(visible, g.IsVisible(0));
    }

    [Fact]
    public void A_moving_sphere_is_told_once_per_change_of_band_or_view()
    {
        var (g, spheres) = Group(new BoundingSphere(new Vector3(0, 0, 0), 1f), new BoundingSphere(new Vector3(0, 0, 0), 1f));
        Frames(2);
        // Two frames ran, yet there is one event per sphere: the second frame found nothing new.
        Assert.Equal(new[] { (0, true, 0), (1, true, 0) }, _events.Select(e => (e.index, e.isVisible, e.currentDistance)));
        Assert.True(_events.All(e => e.hasBecomeVisible));
        _events.Clear();

        spheres[0].position = new Vector3(15, 0, 0);   // out of view and into band 1
        Frames(2);
        CullingGroupEvent moved = Assert.Single(_events);
        Assert.Equal((0, false, true, 0, 1), (moved.index, moved.isVisible, moved.wasVisible, moved.previousDistance, moved.currentDistance));
        Assert.True(moved.hasBecomeInvisible);
        _events.Clear();

        spheres[0].position = new Vector3(18, 0, 0);   // still band 1, still out of view: nothing
        Frames();
        Assert.Empty(_events);

        spheres[0].position = new Vector3(40, 0, 0);   // band 2
        Frames();
        // The sphere stays out of view, so a change of band alone is enough for an event.
        Assert.Equal(new[] { (0, 1, 2) }, _events.Select(e => (e.index, e.previousDistance, e.currentDistance)));
        var result = new int[4];
        // The returned 1 is the number of matches; the 1 in result[0] is the index of the sphere
        // that stayed at the origin.
        Assert.Equal(1, g.QueryIndices(true, result, 0));
        Assert.Equal(1, result[0]);
    }

    [Fact]
    public void A_disposed_or_cameraless_group_reports_nothing_visible()
    {
        var (g, _) = Group(new BoundingSphere(Vector3.zero, 1f));
        g.targetCamera = null;
        Frames();
        Assert.False(g.IsVisible(0));
        Assert.Empty(_events);
        g.Dispose();
        // With a camera again the sphere would be in view, so the lack of events comes from
        // Dispose.
        g.targetCamera = Camera.allCameras[0];
        Frames();
        Assert.Empty(_events);
    }

    [Fact]
    public void Erasing_a_sphere_moves_the_last_into_its_place()
    {
        var (g, spheres) = Group(new BoundingSphere(Vector3.zero, 1f), new BoundingSphere(new Vector3(15, 0, 0), 1f));
        Frames();
        g.EraseSwapBack(0);
        Assert.Equal(15f, spheres[0].position.x);
        // No frame has run since the erase, so the band and visibility must have moved along with
        // the sphere.
        Assert.Equal(1, g.GetDistance(0));
        Assert.False(g.IsVisible(0));
        Assert.False(g.IsVisible(1));
    }
}
