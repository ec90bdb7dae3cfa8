/*
 * Runs a real packet server and the network manager's client in one process and checks what passes
 * between them. Start brings both up, with the server and its running task held in fields, and
 * Dispose takes them down in a fixed order. Sockets finish their work in their own time, so the
 * tests reach each result through Until, which steps engine frames until a condition holds and
 * fails with both logs after ten seconds.
 */
using System.Diagnostics;
using System.Text;
using Dunmore;
using TestKit;
using Server = PacketServer.PacketServer;

namespace Vantle.Tests.Net;

/// <summary>The network manager against the packet server tool, both in this process on 127.0.0.1.</summary>
public sealed class PacketServerTests : EngineTest
{
    readonly StringWriter _serverLog = new();
    readonly CancellationTokenSource _stop = new();
    Server? _server;
    Task? _running;

    /// <summary>
    /// The server is asked for port 0, so its real port can be read only after its Start, and
    /// net.port must hold that number before Connect.
    /// </summary>
    NetworkManager Start(int shutdownAfter)
    {
        _server = new Server(0, shutdownAfter, TextWriter.Synchronized(_serverLog));
        _server.Start();
        _running = _server.RunAsync(_stop.Token);
        var net = NetworkManager.Instance!;
        net.port = _server.port;
        net.Connect();
        Until(() => net.isConnected, "the connection");
        return net;
    }

    public override void Dispose()
    {
        var net = NetworkManager.CheckInstance ? NetworkManager.Instance : null;
        if (net?.client_socket is { } socket)
        {
            net.client_socket = null;
            socket.Close();
        }
        // RunAsync gets up to ten seconds to end after the cancel, so that the server and the
        // token source are not disposed while it still uses them.
        _stop.Cancel();
        _running?.Wait(TimeSpan.FromSeconds(10));
        _server?.Dispose();
        _stop.Dispose();
        base.Dispose();
    }

    void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds costs no frame.
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                Assert.Fail($"timed out waiting for {what}; client log:\n{string.Join("\n", log.Lines)}\nserver log:\n{_serverLog}");
            Frames(1);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_server_answers_login_and_ping_echoes_the_rest_and_shuts_down_after_its_count()
    {
        var net = Start(shutdownAfter: 3);
        var got = new List<(Command command, string text)>();
        int notices = 0;
        net.AddHandler((c, r) => got.Add((c, Encoding.UTF8.GetString(r))));
        net.disconnected += () => notices++;

        net.SendPacket(Command.Req_Login, Compression.Compression, Encoding.UTF8.GetBytes("alice@example.test"));
        net.SendPacket(Command.Ping, Compression.NonCompression, "tick"u8.ToArray());
        net.SendPacket(Command.Req_Logout, Compression.NonCompression, "bye"u8.ToArray());

        Until(() => notices == 1, "the server's Shutdown");
        // Only the login changes its command on the way back. It also went out compressed, yet the
        // handler receives the plain text.
        Assert.Equal([(Command.Res_Login, "alice@example.test"), (Command.Ping, "tick"), (Command.Req_Logout, "bye")], got);
        Assert.Contains("disconnected from server", log.Lines);
        var serverLines = _serverLog.ToString();
        Assert.Contains("Req_Login, 18 bytes \"alice@example.test\"", serverLines, StringComparison.Ordinal);
        Assert.Contains("Shutdown, 0 bytes", serverLines, StringComparison.Ordinal);
        // Every send's completion has logged before the test ends, so no line strays into the next test.
        Until(() => log.Lines.Count(l => l.StartsWith("sent ", StringComparison.Ordinal)) == 3, "the three send completions");
    }

    [Fact]
    public async Task A_typed_shutdown_reaches_every_connected_client()
    {
        var net = Start(shutdownAfter: 0);
        int notices = 0;
        net.disconnected += () => notices++;
        // The client can count itself connected before the server has registered it, and a
        // shutdown sent in that gap would miss it.
        Until(() => _server!.clientCount == 1, "the server to see the client");

        await _server!.ShutdownAllAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Until(() => notices == 1, "the Shutdown");
        Assert.Equal(ConnectionState.Disconnected, net.state);
    }
}
