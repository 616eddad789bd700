using Engine;

namespace GameFrameWork.Tests.Resources;

/// <summary>The platform bridge calls of the resource subsystem, answered on the desktop from the app package and the disk.</summary>
public sealed class DesktopBridgeTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose()
    {
        // Registers the classes again because one test removes two of them from the static
        // registry, and tests that run later in the process would otherwise see only the defaults.
        JavaClassRegistry.RegisterDesktopClasses();
        AndroidBright.instance = null;
        _content.Dispose();
    }

    [Fact]
    public void The_bridge_lists_the_files_of_the_app_package_folders_and_answers_the_version_code()
    {
        // Adds a file after the content build, so the listing must come from the folder's present
        // state and reach five folders deep.
        Directory.CreateDirectory(Path.Combine(_content.AppPackage, "CustomDatas", "Audio", "GeneratedSoundBanks", "Android"));
        File.WriteAllText(Path.Combine(_content.AppPackage, "CustomDatas", "Audio", "GeneratedSoundBanks", "Android", "Init.bnk"), "bank");
        AndroidBright bridge = new GameObject("AndroidBright").AddComponent<AndroidBright>();
        Assert.Same(bridge, AndroidBright.instance);

        List<string> files = bridge.GetAllFileFromAssets("");
        Assert.Contains("ABAsset/ABAsset", files);
        Assert.Contains("ABAsset/" + ContentFixture.BundleOf(SampleContent.MainWin).guidName, files);
        Assert.Equal("CustomDatas/Audio/GeneratedSoundBanks/Android/Init.bnk", files[^1]);
        Assert.Equal(DesktopDevice.versionCode, bridge.getVersionCode());
    }

    [Fact]
    public void Without_the_java_classes_the_bridges_answer_their_defaults()
    {
        JavaClassRegistry.Unregister(AndroidBright.JavaContextClass);
        JavaClassRegistry.Unregister(AndroidFrameWorkManager.PluginClass);
        AndroidBright bridge = new GameObject("AndroidBright").AddComponent<AndroidBright>();
        Assert.Null(bridge.androidCall);
        Assert.Empty(bridge.GetAllFileFromAssets(""));
        Assert.Equal(-1, bridge.getVersionCode());
        // Drops any bridge bound while the plug-in class was still registered, so the -1 comes
        // from a manager obtained without it.
        AndroidFrameWorkManager.customframe = null;
        Assert.Equal(-1, AndroidFrameWorkManager.instance.getSDAvailableSize());
    }

    [Fact]
    public void The_plug_in_bridge_binds_once_and_answers_the_free_space_of_the_data_disk()
    {
        AndroidFrameWorkManager.Init();
        AndroidFrameWorkManager first = AndroidFrameWorkManager.instance;
        AndroidFrameWorkManager.Init();
        Assert.Same(first, AndroidFrameWorkManager.instance);
        Assert.Single(EngineObject.FindObjectsOfType<AndroidFrameWorkManager>());
        Assert.True(first.getSDAvailableSize() > 0);
        // Free space can change between the two readings, so they may differ by up to 1 << 30 =
        // 1,073,741,824 bytes.
        Assert.Equal(DesktopDevice.FreeBytes(), first.getSDAvailableSize(), 1L << 30);
    }
}
