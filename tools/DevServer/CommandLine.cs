/*
 * Turns the argument list into one immutable settings object, or into a null result with a message
 * for the user. Parse walks the arguments once from left to right, and the first wrong one ends
 * the walk. Port numbers are checked on the spot, while the two chaos texts are only collected and
 * go to ChaosSettings.FromOptions after the loop, since they must be judged together. Nothing is
 * started or opened here, so a folder that does not exist still parses.
 */
using System.Globalization;
using DevServer.Game;

namespace DevServer;

/// <summary>
/// The stand-alone server's options: --port N (0 takes any free port), --resources DIR (serve a
/// content build's server folder), --resource-port N, and --chaos SEED [--chaos-every MIN-MAX] (the
/// game server's chaos mode).
/// </summary>
public sealed record CommandLine(int GamePort, bool ShowHelp)
{
    /// <summary>
    /// The 3-8 seconds named here repeat the defaults of ChaosSettings.MinInterval and MaxInterval;
    /// change them together.
    /// </summary>
    public const string Usage = "usage: DevServer [--port N] [--resources DIR [--resource-port N]] [--chaos SEED [--chaos-every MIN-MAX]]\n"
        + "  (N from 0 to 65535; 0 takes any free port. --chaos: every MIN-MAX seconds, 3-8 by default, a fault drawn from the seed\n"
        + "  drops, resets, stalls or garbles the connection)";

    /// <summary>The server folder the resource server serves; null: no resource server.</summary>
    public string? ResourceRoot { get; init; }

    /// <summary>The resource server's port (0: any free one).</summary>
    public int ResourcePort { get; init; }

    /// <summary>The game server's chaos mode (--chaos); null: none.</summary>
    public ChaosSettings? Chaos { get; init; }

    /// <summary>The options, or null with <paramref name="error"/> set.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        int port = GameServerDefaults.Port;
        int resourcePort = 0;
        string? resourceRoot = null;
        bool help = false;
        string? chaosSeed = null;
        string? every = null;
        // An option with a value moves i on by itself, so the loop's own step then lands on the
        // next option. An option given twice keeps its last value.
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--port":
                    if (i + 1 >= args.Count)
                    {
                        error = "--port needs a number";
                        return null;
                    }
                    // NumberStyles.None admits digits only, so "-1" and " 80" fail to parse and
                    // just the upper bound is left to test: 65535 passes, 65536 does not.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        error = $"--port: '{args[i]}' is not a port number";
                        return null;
                    }
                    break;
                case "--resources":
                    if (i + 1 >= args.Count)
                    {
                        error = "--resources needs a folder";
                        return null;
                    }
                    resourceRoot = args[++i];
                    break;
                case "--resource-port":
                    if (i + 1 >= args.Count)
                    {
                        error = "--resource-port needs a number";
                        return null;
                    }
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out resourcePort) || resourcePort > 65535)
                    {
                        error = $"--resource-port: '{args[i]}' is not a port number";
                        return null;
                    }
                    break;
                case "--chaos":
                    if (i + 1 >= args.Count)
                    {
                        error = "--chaos needs a seed";
                        return null;
                    }
                    // The next argument is taken whatever it starts with, which lets a negative
                    // seed such as -5 through.
                    chaosSeed = args[++i];
                    break;
                case "--chaos-every":
                    if (i + 1 >= args.Count)
                    {
                        error = "--chaos-every needs a range of seconds MIN-MAX";
                        return null;
                    }
                    every = args[++i];
                    break;
                case "-h":
                case "--help":
                    // Parsing goes on after this, so a wrong argument further along still gives
                    // null and an error instead of the help flag.
                    help = true;
                    break;
                default:
                    error = $"unknown option '{args[i]}'";
                    return null;
            }
        }
        ChaosSettings? chaos = ChaosSettings.FromOptions(chaosSeed, every, out error);
        // The test is on error because a null chaos alone is no failure: it is also the result
        // when neither chaos option was given.
        if (error != null)
        {
            return null;
        }
        return new CommandLine(port, help) { ResourceRoot = resourceRoot, ResourcePort = resourcePort, Chaos = chaos };
    }
}
