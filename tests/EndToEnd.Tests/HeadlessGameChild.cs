using System.Globalization;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// Runs the sample game headless in this (child) process against <paramref name="server"/> on
/// 127.0.0.1 for a number of frames, printing each scene it loads ("scene loaded: NAME MODE"). The
/// test's driver is made by <paramref name="makeDriver"/> once the game loop has started. With
/// <paramref name="window"/> the game runs in its real window instead; <paramref name="extra"/> are further
/// command-line options of the game.
/// </summary>
internal static class HeadlessGameChild
{
    public static int Run(DevServer.Game.GameServer server, int frames, string data, Action makeDriver, bool window = false, params string[] extra)
    {
        SceneManager.sceneLoaded += (scene, mode) => Console.WriteLine("scene loaded: " + scene.name + " " + mode);
        Game.Program.started = loop => makeDriver();
        string[] args =
        [
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data", data,
            "--server", "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture), .. extra,
        ];
        return Game.Program.Main(window ? args : ["--headless", .. args]);
    }

    /// <summary>
    /// <see cref="Run"/> on a manual clock (frames of a fixed length, as fast as the processor goes), each
    /// frame waiting until the connection to <paramref name="server"/> has settled (<see cref="InProcessNetwork"/>).
    /// </summary>
    public static int RunOnManualClock(DevServer.Game.GameServer server, int frames, string data, Action makeDriver, bool window = false, params string[] extra)
    {
        Game.Program.clock = new ManualClock();
        return Run(server, frames, data, () =>
        {
            new GameObject("NetworkPacer").AddComponent<InProcessNetwork.Pacer>().server = server;
            makeDriver();
        }, window, extra);
    }
}
