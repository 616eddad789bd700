/*
 * Checks the camera code against hand-computed geometry: UI size and world-to-UI mapping in
 * CameraManager, the following rig in CameraControler, and the depth texture choice in
 * MainCityCameraDepth. The manager tests fix the screen size through a null backend, because the
 * expected numbers depend on its aspect ratio. The rig tests share a helper that builds the
 * hierarchy around a target, then advance frames of known length and read positions back.
 */
using Engine;
using GameFrameWork.Tests.Util;
using Xunit;

namespace GameFrameWork.Tests.WorldMap;

public class CameraManagerTests
{
    /// <summary>
    /// The width is the root's active height times the screen's aspect ratio, brought to a whole
    /// number without truncation: 640 x 2220 / 1080 = 1315.56 gives 1316, and 997 x 1000 / 999 =
    /// 997.998 gives 998.
    /// </summary>
    [Theory]
    [InlineData(2220, 1080, 640, 1316)]
    [InlineData(1280, 720, 640, 1138)]
    [InlineData(1136, 640, 640, 1136)]
    [InlineData(2436, 1125, 750, 1624)]
    [InlineData(1920, 1080, 1080, 1920)]
    [InlineData(1000, 999, 997, 998)]
    public void UI_size_follows_the_root_and_the_screen(int w, int h, int active, int tessraW)
    {
        using var loop = new EngineLoop(new ManualClock(), new NullBackend(w, h));
        var manager = new CameraManager();
        // Before init the manager holds its default size, so the later values must come from the
        // root and the screen.
        Assert.Equal((1136, 640), (manager.TessraW, manager.TessraH));
        var root = new GameObject(CameraManager.UIRootPath).AddComponent<UIRoot>();
        root.manualHeight = active;
        manager.init();
        Assert.Same(root, manager.ui_root);
        Assert.Equal(active, manager.TessraH);
        Assert.Equal(tessraW, manager.TessraW);
        manager.Destroy();
        Assert.Null(manager.ui_root);
    }

    [Fact]
    public void World_points_map_to_the_ui_camera_plane()
    {
        using var loop = new EngineLoop(new ManualClock(), new NullBackend(1280, 720));
        var mainGo = new GameObject("Main") { tag = CameraManager.MainCameraTag };
        Camera main = mainGo.AddComponent<Camera>();
        main.orthographic = true;
        main.orthographicSize = 5;
        main.transform.position = new Vector3(10, 20, -10);
        var root = new GameObject(CameraManager.UIRootPath);
        var uiGo = new GameObject("Camera");
        uiGo.transform.SetParent(root.transform, false);
        Camera ui = uiGo.AddComponent<Camera>();
        ui.orthographic = true;
        ui.orthographicSize = 1;
        var manager = new CameraManager();
        manager.init();
        Assert.Same(main, manager.main_camera);
        Assert.Same(ui, manager.ui_camera);
        // The main camera's centre maps to the UI camera's centre; its top edge to the UI top edge.
        Assert.Equal(Vector3.zero, manager.WorldToUI(new Vector3(10, 20, 0), 1));
        // With an orthographic size of 5 around y = 20, the main camera's top edge is at y = 25;
        // the UI camera's size of 1 puts its own top edge at y = 1.
        Vector3 top = manager.WorldToUI(new Vector3(10, 25, 0), 1);
        Assert.Equal(1f, top.y, 4);
        Assert.Equal(0f, top.z);
        // The factor scales the screen point from the lower left corner, not from the centre. Top
        // centre (0.5, 1) of the view becomes (0.25, 0.5): y lands on the middle, and x on half of
        // the half width, -1280 / 720 / 2 = -0.889.
        Vector3 half = manager.WorldToUI(new Vector3(10, 25, 0), 0.5f);
        Assert.Equal(0f, half.y, 3);
        Assert.Equal(-1280f / 720f / 2f, half.x, 3);
        Assert.Equal(10f, manager.CameraDistance(new Vector3(10, 20, 0)), 4);
    }
}

public class CameraControlerTests
{
    /// <summary>
    /// The rig stays inactive until its target is set, so that activation already finds it. It
    /// starts 10 up and 10 back from the target, a distance of sqrt(200).
    /// </summary>
    private static CameraControler Rig(EngineScope scope, out Transform target)
    {
        target = new GameObject("target").transform;
        var rigGo = new GameObject("rig");
        rigGo.SetActive(false);
        rigGo.transform.position = new Vector3(0, 10, -10);
        var neck = new GameObject("CameraNeck");
        neck.transform.SetParent(rigGo.transform, false);
        var cam = new GameObject("cam");
        cam.transform.SetParent(neck.transform, false);
        cam.AddComponent<Camera>();
        var rig = rigGo.AddComponent<CameraControler>();
        rig.lookAtTarget = target;
        rigGo.SetActive(true);
        return rig;
    }

    [Fact]
    public void A_forced_update_snaps_to_the_goal_calls_back_once_and_keeps_the_sway_time()
    {
        using var scope = new EngineScope();
        CameraControler rig = Rig(scope, out Transform target);
        int calls = 0;
        rig.onForceUpdate = () => calls++;
        rig.isAutoRotation = true;
        scope.Frames(1, 0.1);
        target.position = new Vector3(5, 0, 0);
        rig.ForceUpdatePosition();
        scope.Frames(1, 0.1);
        Assert.Equal(1, calls);
        // Two frames of 0.1 s add up to about 0.2, so the forced update did not restart the sway
        // time.
        Assert.InRange(rig._autoRotationTimeCount, 0.15f, 0.25f);
        // Only height and distance are checked, since auto rotation may turn the offset around the
        // target.
        Vector3 offset = rig.transform.position - target.position;
        Assert.Equal(10f, offset.y, 3);
        Assert.Equal(MathF.Sqrt(200), offset.magnitude, 3);
        // A further frame shows that the forced update was used up and does not call back again.
        scope.Frames(1, 0.1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_glide_eases_the_target_and_ends_near_its_point()
    {
        using var scope = new EngineScope();
        CameraControler rig = Rig(scope, out Transform target);
        rig.PointToPos(new Vector3(10, 0, 0));
        scope.Frames(1, 1 / 30.0);
        // The first step covers 10 x 0.15 / 30 = 0.05 units. The 3000 frames after it are 100 s,
        // long enough for the eased motion to arrive.
        Assert.Equal(10f * 0.15f / 30f, target.position.x, 3);
        scope.Frames(3000, 1 / 30.0);
        Assert.Equal(new Vector3(10, 0, 0), target.position);
        Assert.Equal(new Vector3(10, 0, 0), rig.GetCurLookAtPosition());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Lock_freezes_everything_and_only_look_keeps_the_rig_in_place(bool locked, bool onlyLook)
    {
        using var scope = new EngineScope();
        CameraControler rig = Rig(scope, out Transform target);
        rig.isLock = locked;
        rig.isOnlyLook = onlyLook;
        Vector3 rigStart = rig.transform.position;
        rig.PointToPos(new Vector3(10, 0, 0));
        scope.Frames(5, 0.1);
        Assert.Equal(rigStart, rig.transform.position);
        // Comparing with the flag tests both rows: a locked rig leaves the target at the origin,
        // while an only-look rig must have let it move.
        Assert.Equal(locked, target.position == Vector3.zero);
    }

    /// <summary>
    /// GPU skinning is required in each case. With it, 3.0 of memory is enough and 2.0 is not,
    /// unless the login value is 1.
    /// </summary>
    [Theory]
    [InlineData(true, 2.0, 0, false)]
    [InlineData(true, 3.0, 0, true)]
    [InlineData(true, 2.0, 1, true)]
    [InlineData(false, 5.0, 1, false)]
    public void Depth_textures_need_gpu_skinning_and_memory_or_another_login(bool gpuSkin, double memory, int login, bool depth) =>
        Assert.Equal(depth, MainCityCameraDepth.WantsDepth(gpuSkin, memory, login));

    [Fact]
    public void Absent_device_info_leaves_the_depth_texture_off()
    {
        using var scope = new EngineScope();
        var cam = new GameObject("c").AddComponent<Camera>();
        cam.gameObject.AddComponent<MainCityCameraDepth>();
        scope.Frames(1, 0.1);
        Assert.Equal(DepthTextureMode.None, cam.depthTextureMode);
    }
}
