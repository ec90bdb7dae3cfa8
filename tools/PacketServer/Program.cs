/*
 * Runs a PacketServer from the command line until it is told to stop. Main parses the arguments,
 * starts the listener, then lets RunAsync serve clients while a background task reads typed
 * commands. Typing quit and pressing Ctrl+C cancel the same token, which ends RunAsync and lets
 * Main return 0; a bad argument returns 2 and a failed listen returns 1.
 */
using System.Globalization;

namespace PacketServer;

/// <summary>Command line: --port N (default 7703), --shutdown-after N (packets per client; 0 = never). Typed commands: shutdown, quit.</summary>
internal static class Program
{
    const string Usage = "usage: dotnet run --project tools/PacketServer -- [--port N] [--shutdown-after N]\n" +
                         "  --port N            TCP port on 127.0.0.1 (default 7703)\n" +
                         "  --shutdown-after N  send Shutdown to a client after its N-th packet (default: never)\n" +
                         "typed commands: shutdown (send Shutdown to every client), quit";

    static async Task<int> Main(string[] args)
    {
        int port = 7703, shutdownAfter = 0;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A missing, unparsable or out-of-range value fails the when clause and reaches
                // default, so "--port 65536" is reported as a bad argument. Port 0 is accepted and
                // means any free port.
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out port) && port is >= 0 and <= 65535:
                case "--shutdown-after" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out shutdownAfter) && shutdownAfter >= 0:
                    // Skips the value just parsed, so the loop does not read it as an option.
                    i++;
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"bad argument '{args[i]}'{(i + 1 < args.Length ? $" '{args[i + 1]}'" : "")}\n{Usage}");
                    return 2;
            }
        }

        using var server = new PacketServer(port, shutdownAfter, Console.Out);
        try
        {
            server.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"cannot listen on port {port}: {e.Message}");
            return 1;
        }
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the runtime from ending the process at once, so RunAsync can close its clients
            // first.
            e.Cancel = true;
            stop.Cancel();
        };
        var running = server.RunAsync(stop.Token);
        Console.WriteLine("type 'shutdown' to send Shutdown to every client, 'quit' to stop");
        // ReadLine blocks, so it runs on a pool thread. The task is not awaited, since a pending
        // read would otherwise hold up the exit after Ctrl+C.
        _ = Task.Run(async () =>
        {
            // Without a console (stdin closed) the server keeps serving until Ctrl+C.
            while (!stop.IsCancellationRequested && Console.In.ReadLine() is { } line)
            {
                switch (line.Trim().ToLowerInvariant())
                {
                    case "shutdown": await server.ShutdownAllAsync().ConfigureAwait(false); break;
                    case "quit" or "exit": stop.Cancel(); break;
                    case "": break;
                    default: Console.WriteLine("commands: shutdown, quit"); break;
                }
            }
        });
        await running.ConfigureAwait(false);
        Console.WriteLine("stopped");
        return 0;
    }
}
