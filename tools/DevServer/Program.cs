/*
 * Runs the development servers as a console process: it parses the arguments, starts the servers,
 * prints their addresses, then blocks the main thread until Ctrl+C or SIGTERM completes a shared
 * task. Returning from Main disposes the servers and the signal registration. The exit code is 2
 * for arguments that do not parse and 0 after help or a requested stop.
 */
using System.Runtime.InteropServices;

namespace DevServer;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine? options = CommandLine.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        // Both handlers are hooked up before the servers start, so an early signal is remembered
        // until the wait below; TrySetResult lets a repeated signal pass without throwing.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at once, and the servers would not be
            // disposed.
            e.Cancel = true;
            stop.TrySetResult();
        };
        using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.TrySetResult();
        });

        using DevServers servers = DevServers.Start(options.GamePort, logToConsole: true, resourceRoot: options.ResourceRoot, resourcePort: options.ResourcePort,
            chaos: options.Chaos);
        Console.WriteLine($"game server listening on {servers.Game.EndPoint}");
        if (options.Chaos != null)
        {
            Console.WriteLine($"chaos mode: seed {options.Chaos.Seed}, a fault every {options.Chaos.IntervalText} s (the log lines \"chaos: ...\" name each)");
        }
        if (servers.Resources != null)
        {
            Console.WriteLine($"resource server listening on {servers.Resources.BaseAddress} serving {servers.Resources.Root}");
        }
        Console.WriteLine($"report endpoint listening on {servers.Reports.BaseAddress}");
        Console.Out.Flush();
        stop.Task.Wait();
        return 0;
    }
}
