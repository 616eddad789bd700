/*
 * Exercises PlatformManager, the facade the game asks about device, screen and package. Its device
 * answers go through the AndroidBright bridge: InitPlatformInfo creates it, and without it the
 * facade falls back to fixed values such as -1 or an empty string. The scope starts each test
 * without a bridge, so a test that needs one calls InitPlatformInfo or CreateBridgeObject first.
 * Screen limit and rotation need no bridge here; they act on the static Screen and on the UIRoot
 * found in the scene.
 */
using Engine;

namespace GameFrameWork.Tests.Platform;

/// <summary>The platform facade: its fixed answers, caches, screen limit and rotation, and what it forwards on the desktop.</summary>
public sealed class PlatformManagerTests : IDisposable
{
    private readonly PlatformScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The long side is set to the limit and the other side is scaled with it: 1080 x 2340 at 1400
    /// gives 1080 * 1400 / 2340 = 646.15, so 646. A limit equal to or above the long side changes
    /// nothing; the zeros in those rows stand for a null result.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 1400, 646, 1400)]
    [InlineData(2340, 1080, 1400, 1400, 646)]
    [InlineData(1080, 2340, 2400, 0, 0)]
    [InlineData(1000, 1000, 800, 800, 800)]
    [InlineData(1000, 1000, 1000, 0, 0)]
    public void The_screen_limit_lowers_the_long_side_keeping_the_aspect(int w, int h, int limit, int expectW, int expectH)
    {
        (int width, int height)? resolution = PlatformManager.LimitedResolution(w, h, limit);

        Assert.Equal(expectW == 0 ? null : (expectW, expectH), resolution);
    }

    [Fact]
    public void Setting_the_screen_limit_sets_the_resolution_once_per_change()
    {
        var platform = new PlatformManager();
        Assert.Equal(1400, platform.curMaxScreenSize);

        // The value equals the current one, so the setter leaves the screen alone; the width of 0
        // shows that no resolution has been set yet.
        platform.curMaxScreenSize = 1400;
        Assert.Equal(0, Screen.resolutionWidth);

        // The new width equals the limit only because the screen is at least as wide as it is
        // high; on a portrait screen the limit would apply to the height.
        platform.curMaxScreenSize = Screen.width / 2;
        Assert.Equal(Screen.width / 2, Screen.resolutionWidth);
        Assert.False(Screen.fullScreen);

        // Writing the field goes round the setter, so the value changes without a new resolution.
        platform._curMaxScreenSize = 100;
        Assert.Equal(Screen.width / 2, Screen.resolutionWidth);
    }

    [Fact]
    public void The_package_version_is_asked_until_it_is_known_and_the_version_code_every_time()
    {
        var context = new CountingContext { versionCode = 57 };
        // Replaces the desktop class that answers version questions with the counting one; the
        // scope registers the desktop classes again when it is disposed.
        JavaClassRegistry.Register(AndroidBright.JavaContextClass, context);
        AndroidBright.CreateBridgeObject();
        var platform = new PlatformManager();

        Assert.Equal(Application.version + ".57", platform.GetAppPackageVersion());
        // The package version keeps .57 after this change because it is cached once known. The two
        // version-code calls below do ask again, which brings the count from 1 to 3.
        context.versionCode = 58;
        Assert.Equal(Application.version + ".57", platform.GetAppPackageVersion());
        Assert.Equal(1, context.calls);
        Assert.Equal(58, platform.GetAndroidVersionCode()["versionCode"]);
        Assert.Equal(58, platform.GetVersionCode()["versionCode"]);
        Assert.Equal(3, context.calls);
        Assert.Equal(Application.version, platform.GetAndroidVersionCode()["version"]);
    }

    [Fact]
    public void Without_a_bridge_the_version_code_is_minus_one_and_the_notch_stays_zero()
    {
        // No bridge is created here, and the scope has cleared any earlier one, so these are the
        // answers of a facade that cannot reach the device.
        var platform = new PlatformManager();

        Assert.Equal(-1, platform.GetAndroidVersionCode()["versionCode"]);
        platform.InitNotchScreen();
        Assert.Equal(0, LuaManager.windowsTopAnchorSize);
        Assert.Equal("", platform.getHardWareUniqueCode);
        Assert.Equal("unknow", platform.GetAdId());
        Assert.Equal("", platform.GetLanguageAndCountry());
    }

    [Fact]
    public void The_facade_answers_its_fixed_questions()
    {
        var platform = new PlatformManager();

        Assert.False(platform.GetIsIphoneX());
        Assert.False(platform.IsLowIphone());
        Assert.True(platform.IsSupportIphone());
        Assert.True(platform.GetIsAB());
        Assert.Equal("falmiro", platform.GetPlatformId());
        Assert.Equal("", platform.GetPlatformIdForDll());
        Assert.Equal(0, platform.loginType);
        Assert.Equal("ANDROID", platform.loginTypeName);
        Assert.Equal(1, platform.GetIosVersionCode()["versionCode"]);
        Assert.Equal(Application.identifier, platform.GetAppPackageName());
    }

    [Fact]
    public void On_the_desktop_the_facade_forwards_to_the_desktop_device()
    {
        var platform = new PlatformManager();
        // Creates the bridge through which the calls below reach DesktopDevice; without it they
        // would return the fallback values.
        platform.InitPlatformInfo();
        platform.Init();

        Assert.Equal(SystemInfo.deviceUniqueIdentifier, platform.getHardWareUniqueCode);
        Assert.Equal(DesktopDevice.Language(), platform.getLanguage());
        Assert.True(platform.getSDAvailableSize() > 0);
        Assert.Equal("unknow", platform.GetAdId());
        Assert.Equal(Screen.width, platform.screenWidth);
        Assert.Equal(Screen.height, platform.screenHeight);
        platform.Vibrate();
        Assert.Contains("vibrate 600", DesktopDevice.recordedCalls);
        // A null text must not throw. Only the second call is checked against the clipboard.
        platform.SetTextToClipboard(null);
        platform.SetTextToClipboard("invite code 42");
        Assert.Equal("invite code 42", DesktopDevice.GetClipboard());
        platform.InitNotchScreen();
        Assert.Equal(0, LuaManager.windowsTopAnchorSize);
        Assert.Contains("GetNotchHeight", DesktopDevice.recordedCalls);

        // The size arrives through the callback and not as a return value, so frames have to run
        // before it is compared; null means the callback has not run.
        long? size = null;
        platform.GetPkgSize(s => size = s, Application.identifier);
        _scope.Frames(2);
        Assert.Equal(DesktopDevice.PackageSize(Application.identifier), size);
    }

    [Fact]
    public void Platform_objects_are_created_once_and_the_bridge_is_ready_at_once()
    {
        var platform = new PlatformManager();

        platform.InitPlatformInfo();
        // Checked before any frame runs: later start-up code may use the bridge straight after
        // InitPlatformInfo.
        Assert.NotNull(AndroidBright.instance);
        // Both initializers are called a second time on purpose; the single-object checks below
        // would find duplicates if either one created its objects again.
        platform.InitPlatformInfo();
        platform.Init();
        platform.Init();

        Assert.Single(EngineObject.FindObjectsOfType<PingManager>());
        Assert.Single(EngineObject.FindObjectsOfType<AndroidBright>());
        Assert.Single(EngineObject.FindObjectsOfType<AndroidFrameWorkManager>());
        Assert.NotNull(GameObject.Find("PingManager"));
        Assert.NotNull(GameObject.Find("AndroidBright"));
    }

    [Fact]
    public void Rotation_swaps_the_fit_and_sizes_of_a_root_that_fits_one_side_and_restores_them()
    {
        var root = new GameObject("UI Root").AddComponent<UIRoot>();
        root.fitWidth = false;
        root.fitHeight = true;
        root.manualWidth = 720;
        root.manualHeight = 1280;
        var platform = new PlatformManager();
        platform.Init();

        // Turning to landscape exchanges the two fit flags and the two manual sizes, so 720 x 1280
        // fitted by height becomes 1280 x 720 fitted by width. Autorotation is then limited to the
        // landscape sides.
        platform.RotateScreen(true);
        Assert.Equal((true, false, 1280, 720), (root.fitWidth, root.fitHeight, root.manualWidth, root.manualHeight));
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Assert.False(Screen.autorotateToPortrait);
        Assert.True(Screen.autorotateToLandscapeRight);

        // Turning back exchanges the same pairs again, which restores the starting values, and
        // both the landscape and the upside-down portrait autorotation are off.
        platform.RotateScreen(false);
        Assert.Equal((false, true, 720, 1280), (root.fitWidth, root.fitHeight, root.manualWidth, root.manualHeight));
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Assert.False(Screen.autorotateToLandscapeLeft);
        Assert.False(Screen.autorotateToPortraitUpsideDown);
    }

    [Fact]
    public void Rotation_leaves_a_root_that_fits_both_sides_alone()
    {
        var root = new GameObject("UI Root").AddComponent<UIRoot>();
        root.fitWidth = true;
        root.fitHeight = true;
        var platform = new PlatformManager();
        platform.Init();

        platform.RotateScreen(true);

        // The sizes were not set in this test, so 1280 x 720 is what a new UIRoot starts with. The
        // flag for the turned screen is still set, even though the root stays untouched.
        Assert.Equal((true, true, 1280, 720), (root.fitWidth, root.fitHeight, root.manualWidth, root.manualHeight));
        Assert.True(platform.isReversalScreen);
    }

    /// <summary>A context class that counts version-code questions.</summary>
    private sealed class CountingContext : IJavaClass
    {
        public int versionCode;
        public int calls;

        /// <summary>
        /// Counts the version question only; other methods get null and leave the count alone, so
        /// calls that the bridge makes for other reasons do not disturb the test.
        /// </summary>
        public object? CallStatic(string method, object?[] args)
        {
            if (method == "GetVersionCode")
            {
                calls++;
                return versionCode;
            }
            return null;
        }
    }
}
