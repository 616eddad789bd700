/*
 * Checks how Camera converts between world, viewport and screen space, which camera counts as the
 * main one, and where the pixel size comes from. MakeCamera gives a camera at z = -10, and Near
 * compares vectors by the length of their difference. The expected numbers assume a screen of 1280
 * by 720.
 */
using Engine;

namespace Engine.Tests;

public sealed class CameraTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    private static Camera MakeCamera(bool ortho)
    {
        Camera cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        cam.orthographic = ortho;
        cam.orthographicSize = 5;
        cam.fieldOfView = 90;
        return cam;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_point_ahead_maps_to_the_screen_centre_at_its_distance(bool ortho)
    {
        Camera cam = MakeCamera(ortho);
        // Half of 1280 and of 720; the third component is the distance ahead of the camera, 0 -
        // (-10) = 10.
        Near(new Vector3(640, 360, 10), cam.WorldToScreenPoint(Vector3.zero));
        Near(new Vector3(0.5f, 0.5f, 10), cam.WorldToViewportPoint(Vector3.zero));
    }

    [Theory]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 1f, 1f)]
    [InlineData(false, 0.25f, 0.75f)]
    [InlineData(false, 1f, 0f)]
    public void Viewport_and_world_points_round_trip(bool ortho, float vx, float vy)
    {
        Camera cam = MakeCamera(ortho);
        Vector3 world = cam.ViewportToWorldPoint(new Vector3(vx, vy, 10));
        Near(new Vector3(vx, vy, 10), cam.WorldToViewportPoint(world));
        Vector3 screen = cam.ViewportToScreenPoint(new Vector3(vx, vy, 10));
        Near(world, cam.ScreenToWorldPoint(screen));
    }

    [Fact]
    public void Orthographic_top_edge_is_the_size_above_the_centre()
    {
        Camera cam = MakeCamera(true);
        Near(new Vector3(0, 5, 0), cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 10)));
        // The half width is the orthographic size times the aspect: 5 * 1280 / 720, about 8.89.
        Near(new Vector3(5 * 1280f / 720f, 0, 0), cam.ViewportToWorldPoint(new Vector3(1f, 0.5f, 10)));
    }

    [Fact]
    public void A_turned_camera_looks_along_its_forward()
    {
        Camera cam = MakeCamera(false);
        cam.transform.position = Vector3.zero;
        cam.transform.rotation = Quaternion.Euler(0, 90, 0);
        // A yaw of 90 degrees turns forward from +z to +x, so (3, 0, 0) lies three units straight
        // ahead.
        Near(new Vector3(0.5f, 0.5f, 3), cam.WorldToViewportPoint(new Vector3(3, 0, 0)));
        Ray ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Near(Vector3.right, ray.direction);
    }

    [Fact]
    public void The_main_camera_is_the_live_one_tagged_MainCamera()
    {
        Camera a = MakeCamera(true);
        Camera b = MakeCamera(true);
        // Two cameras are live but neither is tagged, and main does not fall back to one of them.
        Assert.Null(Camera.main);
        b.gameObject.tag = "MainCamera";
        Assert.Same(b, Camera.main);
        b.enabled = false;
        Assert.Null(Camera.main);
        // Disabling b takes it out of allCameras as well as out of main.
        Assert.Equal(new[] { a }, Camera.allCameras);
    }

    [Fact]
    public void A_render_texture_target_sets_the_pixel_size()
    {
        Camera cam = MakeCamera(true);
        cam.targetTexture = new RenderTexture(256, 128, 16);
        Assert.Equal(256, cam.pixelWidth);
        // 256 / 128, so the aspect follows the texture and not the screen.
        Assert.Equal(2f, cam.aspect);
    }
}
