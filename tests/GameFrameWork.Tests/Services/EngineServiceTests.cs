/*
 * Checks the LuaManager functions that reach into the engine and the file system: widget
 * anchoring, pointer and ray tests, widget rectangles, particle speed, folders and data file
 * names. Each test gets its own script host and UI, and the constructor starts the scripts once
 * the UI exists. Tests that go through Lua place engine objects in the host's State as globals and
 * call the function with Eval. Where layout or pointer state matters, frames are run before the
 * result is read.
 */
using Engine;
using GameFrameWork.Tests.Script;

namespace GameFrameWork.Tests.Services;

public sealed class EngineServiceTests : IDisposable
{
    private readonly ScriptHostScope _host = new();
    private readonly ServiceUi _ui;

    public EngineServiceTests()
    {
        _ui = new ServiceUi();
        ServiceScripts.Start(_host);
    }

    /// <summary>
    /// Tears down in reverse order of creation: the host is made by its field initializer, before
    /// the constructor builds the UI.
    /// </summary>
    public void Dispose()
    {
        _ui.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Each offset is added to the matching edge of the 400 by 200 parent. In the last row the left
    /// edge is -200 + 10 = -190 and the right edge 200 + 30 = 230, so the width is 420 and the
    /// centre moves to x = 20.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 400, 200, 0f, 0f)]
    [InlineData(10, 20, -10, -20, 380, 160, 0f, 0f)]
    [InlineData(10, 0, 30, 0, 420, 200, 20f, 0f)]
    public void A_script_anchors_a_widgets_edges_to_an_object_with_pixel_offsets(int left, int bottom, int right, int top,
        int width, int height, float x, float y)
    {
        UIWidget parent = _ui.Widget<UIWidget>("Parent", 400, 200, Vector3.zero);
        UIWidget child = _ui.Widget<UIWidget>("Child", 10, 10, Vector3.zero, parent.gameObject);
        _host.State["child"] = child;
        _host.State["parent"] = parent.gameObject;

        _host.Eval($"LuaManager.SetIntAnchor(child, parent, {left}, {bottom}, {right}, {top})");
        // Size and position are read only after these frames, which give the anchors time to take
        // effect.
        _host.RunFrames(2);

        Assert.Same(parent.transform, child.leftAnchor.target);
        Assert.Equal((width, height), (child.width, child.height));
        Assert.Equal(x, child.transform.localPosition.x, 3);
        Assert.Equal(y, child.transform.localPosition.y, 3);
    }

    [Theory]
    [InlineData(100f, 50f, true)]
    [InlineData(-300f, -200f, false)]
    public void IsOverUI_tells_whether_the_event_camera_finds_a_widget_under_the_pointer(float uiX, float uiY, bool expected)
    {
        UIWidget button = _ui.Widget<UIWidget>("Button", 100, 60, new Vector3(100f, 50f, 0f));
        ServiceUi.Collide(button);
        _host.RunFrame();

        // Widget positions count from the screen centre and the pointer from a corner, hence the
        // shift by 640 and 360. The first case points at (740, 410), the middle of the button; the
        // second at (340, 160), well outside it.
        InputSimulation.MovePointer(new Vector2(uiX + 640f, uiY + 360f));
        _host.RunFrame();

        Assert.Equal(expected, _host.Eval("return LuaManager.IsOverUI()"));
    }

    /// <summary>
    /// The direction has length 3, yet the distance is in world units: the near box is centred at z
    /// = 10 and reaches 1 unit towards the origin, so the hit lies at 9. The far box on the same
    /// line must not be returned.
    /// </summary>
    [Fact]
    public void GetRaycaseHitInfo_returns_the_nearest_hit_of_an_unlimited_ray()
    {
        BoxCollider near = Box("Near", new Vector3(0f, 0f, 10f));
        Box("Far", new Vector3(0f, 0f, 5000f));
        _host.State["origin"] = new Vector3(0f, 0f, 0f);
        _host.State["forward"] = new Vector3(0f, 0f, 3f);

        var hit = Assert.IsType<RaycastHit>(_host.Eval("return LuaManager.GetRaycaseHitInfo(origin, forward)"));

        Assert.Same(near, hit.collider);
        Assert.Equal(9f, hit.distance, 3);
        Assert.Equal(new Vector3(0f, 0f, -1f), hit.normal);
        Assert.Equal(9f, hit.point.z, 3);
    }

    /// <summary>
    /// A miss is not null but a default RaycastHit, so callers have to test its collider before
    /// using the other values.
    /// </summary>
    [Fact]
    public void GetRaycaseHitInfo_reaches_colliders_far_away_and_a_miss_gives_an_empty_record()
    {
        BoxCollider far = Box("Far", new Vector3(0f, 0f, 1e6f));

        RaycastHit hit = LuaManager.GetRaycaseHitInfo(Vector3.zero, new Vector3(0f, 0f, 1f));
        RaycastHit miss = LuaManager.GetRaycaseHitInfo(Vector3.zero, new Vector3(0f, 1f, 0f));

        Assert.Same(far, hit.collider);
        Assert.Null(miss.collider);
        Assert.Equal(0f, miss.distance);
    }

    /// <summary>
    /// The edge length of 2 puts each face 1 unit from the centre, which the expected distances and
    /// normals depend on.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 2f, 2f);
        return box;
    }

    /// <summary>
    /// The rectangle is relative to the pivot: with a bottom left pivot it starts at (0, 0), and
    /// the widget's own position of 300 does not appear in it.
    /// </summary>
    [Fact]
    public void GetWidgetFun_of_a_whole_widget_is_its_rectangle_around_the_pivot()
    {
        UIWidget widget = _ui.Widget<UIWidget>("W", 200, 100, new Vector3(300f, 0f, 0f));
        widget.pivot = UIPivot.BottomLeft;
        _host.State["box"] = widget.gameObject;

        var rect = Assert.IsType<Rect>(_host.Eval("return LuaManager.GetWidgetFun(box)"));

        Assert.Equal(new Rect(0f, 0f, 200f, 100f), rect);
    }

    /// <summary>
    /// The region covers the left half, so a centred 200 by 100 widget yields x from -100 to 0 at
    /// full height.
    /// </summary>
    [Fact]
    public void GetWidgetFun_of_a_widget_drawing_a_region_is_the_drawn_part()
    {
        UIWidget widget = _ui.Widget<UIWidget>("W", 200, 100, Vector3.zero);
        widget.drawRegion = new Vector4(0f, 0f, 0.5f, 1f);

        var rect = (Rect)LuaManager.GetWidgetFun(widget.gameObject);

        Assert.Equal(new Rect(-100f, -50f, 100f, 100f), rect);
    }

    /// <summary>
    /// A covers x -100 to 0 and y -50 to 50; B covers x 100 to 200 and y 80 to 120. Their union is
    /// 300 wide and 170 high, in the holder's own space, so its offset of 1000 is absent. Counting
    /// the hidden widget would stretch the result to beyond 900.
    /// </summary>
    [Fact]
    public void GetWidgetFun_of_an_object_without_a_widget_bounds_its_active_widgets()
    {
        var holder = new GameObject("Holder") { layer = ServiceUi.UiLayer };
        holder.transform.SetParent(_ui.Panel.transform, false);
        holder.transform.localPosition = new Vector3(1000f, 0f, 0f);
        _ui.Widget<UIWidget>("A", 100, 100, new Vector3(-50f, 0f, 0f), holder);
        _ui.Widget<UIWidget>("B", 100, 40, new Vector3(150f, 100f, 0f), holder);
        UIWidget hidden = _ui.Widget<UIWidget>("Hidden", 10, 10, new Vector3(900f, 900f, 0f), holder);
        hidden.gameObject.SetActive(false);

        var rect = (Rect)LuaManager.GetWidgetFun(holder);

        Assert.Equal((-100f, -50f, 300f, 170f), (MathF.Round(rect.x, 3), MathF.Round(rect.y, 3), MathF.Round(rect.width, 3), MathF.Round(rect.height, 3)));
    }

    [Fact]
    public void GetWidgetFun_of_no_object_is_the_unit_rectangle()
    {
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), Assert.IsType<Rect>(_host.Eval("return LuaManager.GetWidgetFun(nil)")));
    }

    [Fact]
    public void A_script_sets_a_particle_systems_simulation_speed()
    {
        ParticleSystem particles = new GameObject("Fx").AddComponent<ParticleSystem>();
        _host.State["fx"] = particles;
        Assert.Equal(1f, particles.main.simulationSpeed);

        _host.Eval("LuaManager.SetParticeSystemSpeed(fx, 2.5)");

        Assert.Equal(2.5f, particles.main.simulationSpeed);
    }

    /// <summary>
    /// The second call runs on a folder that already holds a file, and that file must survive.
    /// </summary>
    [Fact]
    public void CreateDirectory_creates_missing_folders_and_leaves_existing_ones()
    {
        string path = Path.Combine(_host.World.Persistent, "a", "b");

        LuaManager.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "y");
        LuaManager.CreateDirectory(path);

        Assert.True(File.Exists(Path.Combine(path, "inside.txt")));
    }

    /// <summary>
    /// Names are cut at the first dot, so "Item.json.meta" gives "Item", while the dot in the
    /// folder "my.project" has no effect. The subfolder is not listed. Sorting keeps the check
    /// independent of the order in which the files are found.
    /// </summary>
    [Fact]
    public void GetFileData_names_the_table_files_of_the_development_folder()
    {
        string oldDataPath = Application.dataPath;
        string data = Path.Combine(_host.World.Persistent, "my.project", "Assets");
        string folder = data + LuaManager.BaseDataSourceFolder;
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllText(Path.Combine(folder, "Hero.json"), "{}");
        File.WriteAllText(Path.Combine(folder, "Item.json.meta"), "");
        try
        {
            Application.dataPath = data;

            Assert.Equal(new[] { "Hero", "Item" }, LuaManager.GetFileData().OrderBy(n => n, StringComparer.Ordinal));
        }
        finally
        {
            // dataPath is static, so it is put back even when the assertion fails; otherwise later
            // tests would look in this test's folder.
            Application.dataPath = oldDataPath;
        }
    }

    /// <summary>
    /// The list is static and outlives a test, so it is cleared first to make the fill happen here.
    /// The first call stores 0 to 999, the second keeps the same list instance, and two passes over
    /// 1000 items give 2000.
    /// </summary>
    [Fact]
    public void Test1_fills_its_list_once_and_counts_every_item_at_each_call()
    {
        LuaManager.lista = null;
        LuaManager.a = 0;

        Assert.Null(_host.Eval("return LuaManager.Test1(nil)"));
        List<int>? first = LuaManager.lista;
        LuaManager.Test1(null);

        Assert.Same(first, LuaManager.lista);
        Assert.Equal(Enumerable.Range(0, 1000), LuaManager.lista!);
        Assert.Equal(2000, LuaManager.a);
    }

    [Fact]
    public void ReplaceWin_is_not_offered_to_the_scripts()
    {
        Assert.Equal("a\\b", LuaManager.ReplaceWin("a\\b"));
        // Reading the member from Lua raises an error, which pcall turns into false; the extra
        // parentheses drop the error message. The second value shows that LuaManager itself is
        // reachable, so the failure concerns ReplaceWin alone.
        Assert.Equal(new object?[] { false, "function" },
            _host.Eval("return (pcall(function() return LuaManager.ReplaceWin end)), type(LuaManager.GetFileData)"));
    }
}
