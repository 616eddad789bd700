using GameFrameWork;

namespace EndToEnd.Tests.Modes;

/// <summary>
/// The child process of the mode window's loading look ("mode-loading-child DATA"): the sample game in
/// its real window against a local game server; once the login has been answered it opens the main
/// menu and clicks the main city's row, and in the same frame holds the city scene's own bundle back
/// from the loader (neither opened nor delivered; its dependencies load as usual), so that the mode
/// window stands with its loading indicator ("holding the scene bundle"). Once a file "release"
/// appears in DATA the bundle is handed back to the loader ("releasing the scene bundle") and the
/// mode comes up. Runs until its parent ends it.
/// </summary>
public static class ModeLoadingChild
{
    public const string Command = "mode-loading-child";

    public const string Scene = "MainCity.scene";

    public static int Run(string data)
    {
        using var server = new DevServer.Game.GameServer();
        server.Start();
        return HeadlessGameChild.Run(server, 1_000_000, data, () =>
        {
            var hold = new Engine.GameObject("BundleHold").AddComponent<Hold>();
            hold.release = Path.Combine(data, "release");
            var driver = new Engine.GameObject("MenuRowDriver").AddComponent<ModeChild.MenuRowDriver>();
            driver.row = "City";
            driver.clicked = hold.Take;
        }, window: true);
    }

    /// <summary>Keeps the scene's bundle out of the loader's queues until the release file is there.</summary>
    public sealed class Hold : Engine.Behaviour
    {
        public string release = "";

        private string? _key;

        public override void Awake() => DontDestroyOnLoad(gameObject);

        public void Take()
        {
            string bundle = ResourcePaths.BundlePathOf(ResourcePaths.JoinWhenMissing(LevelManager.instance.ScenePath(Scene)));
            _key = GameVersion.instance.GetResVOByResourcePath(bundle)?.realPath;
            if (_key == null || AssetManager.GetAB(_key) is not { } record)
            {
                Console.WriteLine("the scene bundle " + bundle + " is not being loaded");
                return;
            }
            AssetManager.abAdapter.removeReadyStartAb(_key);
            AssetManager.abAdapter.StopLoadAsset(_key);
            Console.WriteLine($"holding the scene bundle ({record.childList?.Length ?? 0} dependencies)");
        }

        public override void Update()
        {
            if (_key == null || !File.Exists(release))
            {
                return;
            }
            Console.WriteLine("releasing the scene bundle");
            AssetManager.abAdapter.AddReadyStartAb(_key);
            AssetManager.abAdapter.AddLoadAsset(_key);
            _key = null;
        }
    }
}
