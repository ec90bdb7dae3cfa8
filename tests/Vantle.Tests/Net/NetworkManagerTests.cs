/*
 * Exercises NetworkManager over a real loopback connection, with the test playing the server
 * through the accepted socket. Connected() points the manager at the listener, connects and hands
 * back both ends; Dispose tears them down. Socket work and its log lines happen on I/O threads,
 * while packet handlers and the disconnect notice wait for a stepped frame. That is why there are
 * two ways to wait: Until steps frames and so lets handlers run, whereas WaitForLog leaves them
 * pending, which lets a test look at the state in between.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dunmore;
using Engine;
using TestKit;

namespace Vantle.Tests.Net;

/// <summary>The manager against a TCP listener on 127.0.0.1 in this process, on a port the OS picks.</summary>
public sealed class NetworkManagerTests : EngineTest
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Server ends of accepted connections, kept so that Dispose can release them even when a test
    /// fails halfway.
    /// </summary>
    readonly List<Socket> _peers = new();
    /// <summary>
    /// Set by the tests that create a connection or start one, so that Dispose knows which
    /// manager's socket to close.
    /// </summary>
    NetworkManager? _net;

    public NetworkManagerTests() => _listener.Start();

    /// <summary>
    /// The listener was bound to port 0, so the real number exists only after Start has run in the
    /// constructor.
    /// </summary>
    int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public override void Dispose()
    {
        if (_net is { client_socket: { } socket })
        {
            // Detached first, so the closing socket's completions find it is no longer the connection and stay quiet.
            _net.client_socket = null;
            socket.Close();
        }
        foreach (var p in _peers) p.Dispose();
        _listener.Stop();
        base.Dispose();
    }

    /// <summary>A manager connected to the listener, and the server's end of the connection.</summary>
    (NetworkManager net, Socket peer, string where) Connected()
    {
        _net = NetworkManager.Instance!;
        _net.port = Port;
        _net.Connect();
        // Accepting proves that the TCP handshake reached the listener, but the manager's own
        // completion may still be under way, so its flag is awaited separately before a test uses
        // the connection.
        var peer = Accept();
        Until(() => _net.isConnected, "the connection");
        return (_net, peer, $"127.0.0.1:{Port}");
    }

    Socket Accept()
    {
        // The bounded wait turns a connect that never arrives into a failed assertion rather than
        // a hung test run.
        var accept = _listener.AcceptSocketAsync();
        Assert.True(accept.Wait(TimeSpan.FromSeconds(10)), "no client connected");
        var peer = accept.Result;
        peer.NoDelay = true; // each write leaves at once, so cut writes arrive as separate receives
        _peers.Add(peer);
        return peer;
    }

    /// <summary>Steps frames until the condition holds; fails after ten seconds of wall time with the log so far.</summary>
    void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the first step, so one that already holds costs no frame
        // and delivers nothing further.
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                Assert.Fail($"timed out waiting for {what}; log:\n" + string.Join("\n", log.Lines));
            Frames(1);
            // Gives the I/O threads time to work between frames instead of spinning.
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits without stepping frames, for what the I/O threads do on their own.</summary>
    void WaitForLog(string line)
    {
        var clock = Stopwatch.StartNew();
        // Packets that arrive during this loop stay undelivered because no frame runs. Tests rely
        // on that to show that handlers are not called from the I/O thread.
        while (!log.Contains(line))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                Assert.Fail($"timed out waiting for the line '{line}'; log:\n" + string.Join("\n", log.Lines));
            Thread.Sleep(1);
        }
    }

    static bool PeerClosed(Socket peer)
    {
        peer.ReceiveTimeout = 10_000;
        var scratch = new byte[64];
        try
        {
            // Bytes the manager sent earlier are read and discarded; a receive of 0 bytes is how
            // TCP reports an orderly close by the other end.
            while (true)
                if (peer.Receive(scratch) == 0) return true;
        }
        catch (SocketException)
        {
            return true; // reset counts as closed
        }
    }

    /// <summary>
    /// 510 bytes of repeated text, which DEFLATE shrinks well, so the compressed packet differs
    /// clearly in length from its payload.
    /// </summary>
    static readonly byte[] Welcome = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("welcome, player! ", 30)));
    /// <summary>
    /// With the 7-byte header (command, compression flag, five length characters) this makes a
    /// packet of 12 bytes, the number expected in the log line.
    /// </summary>
    static readonly byte[] PingBody = [1, 2, 3, 4, 5];

    [Fact]
    public void Handlers_run_on_the_main_thread_in_subscription_order_with_the_same_payload()
    {
        var (net, peer, where) = Connected();
        int main = Environment.CurrentManagedThreadId;
        var calls = new List<(string who, Command command, byte[] res, int thread)>();
        PacketHandler first = (c, r) => calls.Add(("first", c, r, Environment.CurrentManagedThreadId));
        PacketHandler second = (c, r) => calls.Add(("second", c, r, Environment.CurrentManagedThreadId));
        PacketHandler never = (_, _) => calls.Add(("never", Command.None, [], 0));
        net.AddHandler(first);
        net.AddHandler(never);
        net.AddHandler(second);
        net.RemoveHandler(never);
        net.RemoveHandler(never); // not subscribed any more: nothing changes

        peer.Send(Packet.MakePacket(Command.Ping, Compression.NonCompression, PingBody));
        // Once this line is logged the bytes have been received, yet no frame has been stepped, so
        // the empty list below shows that delivery is waiting for the main thread.
        WaitForLog($"received 12 bytes from {where}.");
        Assert.Empty(calls); // not on the I/O thread
        Until(() => calls.Count == 2, "both handlers");

        Assert.Equal(["first", "second"], calls.Select(c => c.who));
        Assert.All(calls, c => Assert.Equal((Command.Ping, main), (c.command, c.thread)));
        Assert.Equal(PingBody, calls[0].res);
        // Handlers share one array rather than getting copies, so a handler that writes to its
        // payload changes what later handlers see.
        Assert.Same(calls[0].res, calls[1].res);
        Assert.Equal($"connected to {where}.", log.Lines[0]);
    }

    [Fact]
    public void RemoveHandler_takes_off_the_last_subscription_of_a_handler()
    {
        var (net, peer, _) = Connected();
        var calls = new List<string>();
        PacketHandler a = (_, _) => calls.Add("a");
        PacketHandler b = (_, _) => calls.Add("b");
        net.AddHandler(a);
        net.AddHandler(b);
        net.AddHandler(a);
        // From a, b, a the last entry goes and leaves a, b. Removing the first instead would leave
        // b, a, which the order check would catch.
        net.RemoveHandler(a);

        peer.Send(Packet.MakePacket(Command.Ping, Compression.NonCompression, []));
        Until(() => calls.Count >= 2, "the handlers");
        // The wait ends at two calls; the extra frames give an unwanted third call the chance to
        // show up.
        Frames(2);
        Assert.Equal(["a", "b"], calls);
    }

    /// <summary>Ways to cut the bytes of two packets (compressed, then plain) into the server's writes.</summary>
    public static TheoryData<string, int[]> Cuts => new()
    {
        { "both packets in one write", [] },
        { "split inside the first header", [3] },
        { "split inside the first body and at the boundary", [20, -1] },
        { "split inside the second header", [-3] },
        { "byte by byte", [int.MaxValue] },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Every_whole_packet_reaches_the_handlers_in_order_however_the_stream_is_cut(string _, int[] cuts)
    {
        var (net, peer, _) = Connected();
        var got = new List<(Command command, byte[] res)>();
        net.AddHandler((c, r) => got.Add((c, r)));
        var first = Packet.MakePacket(Command.Res_Login, Compression.Compression, Welcome);
        var second = Packet.MakePacket(Command.Ping, Compression.NonCompression, PingBody);
        var stream = first.Concat(second).ToArray();

        // Positive cuts count from the start, negative ones back from the second packet's start.
        var points = cuts.Contains(int.MaxValue)
            ? Enumerable.Range(1, stream.Length - 1).ToList()
            : cuts.Select(c => c >= 0 ? c : first.Length + c + 1).Append(first.Length).Where(p => p > 0 && p < stream.Length).Distinct().Order().ToList();
        // The appended boundary would otherwise split the row that wants both packets in a single
        // write.
        if (cuts.Length == 0) points.Clear();
        int from = 0;
        // Each point ends one write and starts the next; the stream length is added so that the
        // bytes after the last cut are sent too.
        foreach (var at in points.Append(stream.Length))
        {
            peer.Send(stream, from, at - from, SocketFlags.None);
            from = at;
            // The pause keeps the pieces from being merged into one receive. It is shortened for
            // the byte-by-byte row, which has many more writes.
            if (at < stream.Length) Thread.Sleep(points.Count > 10 ? 1 : 20); // separate receives
        }

        Until(() => got.Count == 2, "both packets");
        Frames(2);
        Assert.Equal(2, got.Count);
        Assert.Equal(Command.Res_Login, got[0].command);
        Assert.Equal(Welcome, got[0].res);
        Assert.Equal(Command.Ping, got[1].command);
        Assert.Equal(PingBody, got[1].res);
        Assert.True(net.isConnected);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void Shutdown_disconnects_without_the_handlers_and_the_notice_comes_on_the_next_frame()
    {
        var (net, peer, where) = Connected();
        var got = new List<Command>();
        int notices = 0;
        net.AddHandler((c, _) => got.Add(c));
        net.disconnected += () => notices++;

        var ping = Packet.MakePacket(Command.Ping, Compression.NonCompression, PingBody);
        // The payload is there to show that a shutdown takes effect whatever its body holds.
        var shutdown = Packet.MakePacket(Command.Shutdown, Compression.Compression, Encoding.ASCII.GetBytes("body is ignored"));
        peer.Send(ping.Concat(shutdown).ToArray());

        // The disconnect is carried out on the I/O thread, with no frame stepped; the notice to
        // the game must still be outstanding at this point, as the next assertion checks.
        WaitForLog($"disconnected from {where}.");
        Assert.False(log.Contains("disconnected from server"));
        var lines = log.Lines;
        Assert.True(lines.ToList().IndexOf($"received {ping.Length + shutdown.Length} bytes from {where}.") < lines.ToList().IndexOf($"disconnected from {where}."));
        Assert.True(PeerClosed(peer));

        Frames(1);
        // The ping that came ahead of the shutdown in the same write is still delivered, while the
        // shutdown command itself is not passed to handlers.
        Assert.Equal([Command.Ping], got);
        Assert.Equal(1, log.Lines.Count(l => l == "disconnected from server"));
        Assert.Equal(1, notices);
        Until(() => net.state == ConnectionState.Disconnected, "the disconnected state");
        // More frames must not raise the notice a second time.
        Frames(3);
        Assert.Equal(1, notices);
    }

    /// <summary>
    /// Bytes 0 and 1 are the command and compression flag and bytes 2 to 6 the length text, so
    /// "hello world!" yields 'llo w'. In the second row the length reads as 4 and flag 0 marks a
    /// compressed body; its first byte, 0xFF, selects the reserved DEFLATE block type, which is
    /// invalid.
    /// </summary>
    public static TheoryData<string, byte[], string> Garbage => new()
    {
        { "text where a header should be", Encoding.ASCII.GetBytes("hello world!"), "dropped a bad packet from {0}: The packet's length field 'llo w' is not a decimal number." },
        { "a compressed body that does not inflate", [5, 0, (byte)'4', 32, 32, 32, 32, 0xFF, 0xFF, 0xFF, 0xFF], "dropped a bad packet from {0}: The packet's compressed body is not a valid raw DEFLATE stream" },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void A_bad_packet_ends_the_connection_with_a_reason_and_the_notice(string _, byte[] garbage, string says)
    {
        var (net, peer, where) = Connected();
        var got = new List<Command>();
        int notices = 0;
        net.AddHandler((c, _) => got.Add(c));
        net.disconnected += () => notices++;

        // A good packet ahead of the garbage in the same write still arrives.
        peer.Send(Packet.MakePacket(Command.Res_Login, Compression.NonCompression, [7]).Concat(garbage).ToArray());

        Until(() => notices == 1, "the disconnect notice");
        Assert.Equal([Command.Res_Login], got);
        // Compared by prefix, since the logged reason may go on after the expected text; {0} is
        // filled with the address, known only once connected.
        Assert.Contains(log.Lines, l => l.StartsWith(string.Format(says, where), StringComparison.Ordinal));
        Assert.Contains($"disconnected from {where}.", log.Lines);
        Assert.Contains("disconnected from server", log.Lines);
        Assert.Equal(ConnectionState.Disconnected, net.state);
        Assert.True(PeerClosed(peer));
    }

    [Fact]
    public void The_server_closing_gives_the_notice_and_a_new_connection_can_follow()
    {
        var (net, peer, where) = Connected();
        int notices = 0;
        net.disconnected += () => notices++;

        peer.Shutdown(SocketShutdown.Both);
        peer.Close();
        Until(() => notices == 1, "the disconnect notice");
        Assert.Contains($"disconnected from {where}.", log.Lines);
        Assert.Contains("disconnected from server", log.Lines);
        // The zero-byte receive that signals the close must not be logged as received data.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("received", StringComparison.Ordinal));
        Assert.Equal(ConnectionState.Disconnected, net.state);
        net.SendPacket(Command.Ping, Compression.NonCompression, []);
        Assert.Contains("could not send Ping: not connected.", log.Lines);

        // The same manager instance connects again without being reset, and the listener, still
        // running, accepts a second socket.
        net.Connect();
        var again = Accept();
        Until(() => net.isConnected, "the second connection");
        var got = new List<byte[]>();
        net.AddHandler((_, r) => got.Add(r));
        again.Send(Packet.MakePacket(Command.Ping, Compression.NonCompression, PingBody));
        Until(() => got.Count == 1, "a packet on the second connection");
        Assert.Equal(PingBody, got[0]);
    }

    [Fact]
    public void Handlers_added_and_removed_from_another_thread_while_packets_arrive_lose_nothing()
    {
        var (net, peer, _) = Connected();
        const int packets = 2000;
        var seen = new List<int>();
        // Each payload is the packet's own number, so a lost, repeated or reordered packet shows
        // up in the final comparison. Handlers run on the main thread, so the list needs no lock.
        net.AddHandler((_, r) => seen.Add(BitConverter.ToInt32(r)));

        using var stop = new CancellationTokenSource();
        int churned = 0;
        var churn = new Thread(() =>
        {
            PacketHandler extra = (_, _) => { };
            while (!stop.IsCancellationRequested)
            {
                // Two adds and two removes cancel out, so the subscription list changes constantly
                // while the counting handler stays in it throughout.
                net.AddHandler(extra);
                net.AddHandler(extra);
                net.RemoveHandler(extra);
                net.RemoveHandler(extra);
                churned++;
            }
        });
        churn.Start();
        var sender = new Thread(() =>
        {
            for (int i = 0; i < packets; i += 50)
            {
                // Fifty packets of 11 bytes, a 7-byte header and a 4-byte integer, go out in one
                // write, so that receives carry many packets and may end in the middle of one.
                var burst = Enumerable.Range(i, 50).SelectMany(k => Packet.MakePacket(Command.Ping, Compression.NonCompression, BitConverter.GetBytes(k))).ToArray();
                peer.Send(burst);
            }
        });
        sender.Start();

        Until(() => seen.Count >= packets, "every packet");
        stop.Cancel();
        // Joining before the counter is read makes the other thread's last increment visible here.
        churn.Join();
        sender.Join();
        Frames(2);
        Assert.Equal(Enumerable.Range(0, packets), seen);
        // Guards against a pass in which the other thread never changed the subscriptions.
        Assert.True(churned > 0);
    }

    [Fact]
    public void SendPacket_writes_the_packet_and_logs_what_was_sent()
    {
        var (net, peer, where) = Connected();
        var login = Encoding.UTF8.GetBytes("player@example.test");
        net.SendPacket(Command.Req_Login, Compression.Compression, login);
        var expected = Packet.MakePacket(Command.Req_Login, Compression.Compression, login);

        var received = new byte[expected.Length];
        peer.ReceiveTimeout = 10_000;
        int n = 0;
        while (n < received.Length) n += peer.Receive(received, n, received.Length - n, SocketFlags.None);
        Assert.Equal(login, Packet.ReadPacket(received, out var command));
        Assert.Equal(Command.Req_Login, command);
        // The completion that logs the send runs on an I/O thread and may come after the peer
        // already has the bytes.
        WaitForLog($"sent {expected.Length} bytes to {where}.");
    }

    [Fact]
    public void Disconnect_closes_the_connection_and_the_notice_follows_on_the_main_thread()
    {
        var (net, peer, where) = Connected();
        int notices = 0;
        net.disconnected += () => notices++;

        net.Disconnect();
        net.Disconnect(); // a second press, under way or done, opens nothing and closes nothing twice
        Assert.True(PeerClosed(peer));
        WaitForLog($"disconnected from {where}.");
        Until(() => notices == 1, "the disconnect notice");
        Until(() => net.state == ConnectionState.Disconnected, "the disconnected state");
        Frames(3);
        Assert.Equal(1, notices);
        // One notice and one log line, although Disconnect was called twice.
        Assert.Equal(1, log.Lines.Count(l => l == "disconnected from server"));
    }

    [Fact]
    public void Without_a_connection_send_and_disconnect_fail_at_once_with_a_log_line_and_a_second_connect_is_refused()
    {
        var net = _net = NetworkManager.Instance!;
        Assert.Equal(("127.0.0.1", 7703), (net.address, net.port));
        net.SendPacket(Command.Req_Login, Compression.NonCompression, [1]);
        net.Disconnect();
        // The whole log is compared with no frame stepped, so both refusals are written during the
        // calls themselves.
        Assert.Equal(["could not send Req_Login: not connected.", "could not disconnect: not connected."], log.Lines);

        var (same, _, _) = Connected();
        Assert.Same(net, same);
        var first = net.client_socket;
        net.Connect();
        Assert.Contains($"already connected to 127.0.0.1:{Port}.", log.Lines);
        Assert.Same(first, net.client_socket);
        // Leaves time for a stray second connection to reach the listener before it is checked for
        // pending ones.
        Thread.Sleep(50);
        Assert.False(_listener.Pending());
    }

    [Fact]
    public void A_host_name_is_looked_up_and_connected_to()
    {
        var net = _net = NetworkManager.Instance!;
        // The name can also resolve to the IPv6 loopback, whereas the listener is bound to IPv4,
        // so the connection has to end up on 127.0.0.1.
        net.address = "localhost";
        net.port = Port;
        net.Connect();
        var peer = Accept();
        Until(() => net.isConnected, "the connection by name");
        var got = new List<byte[]>();
        net.AddHandler((_, r) => got.Add(r));
        peer.Send(Packet.MakePacket(Command.Ping, Compression.NonCompression, PingBody));
        Until(() => got.Count == 1, "a packet");
        Assert.Equal(PingBody, got[0]);
    }

    [Theory]
    [InlineData(70000)]
    [InlineData(-1)]
    public void A_port_out_of_range_is_logged_not_thrown(int port)
    {
        var net = _net = NetworkManager.Instance!;
        net.port = port;
        net.Connect();
        // Checked straight after the call: ports above 65535 or below 0 must fail within Connect
        // and leave the state ready for another attempt.
        Assert.Equal(ConnectionState.Disconnected, net.state);
        Assert.Contains(log.Lines, l => l.StartsWith($"could not connect to 127.0.0.1:{port}: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_connect_is_logged_and_leaves_the_manager_ready_to_try_again()
    {
        // Opening and closing a listener yields a port that was free a moment ago, so a connect to
        // it is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int deadPort = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var net = _net = NetworkManager.Instance!;
        net.port = deadPort;
        net.Connect();
        var clock = Stopwatch.StartNew();
        while (net.state != ConnectionState.Disconnected && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        Assert.Equal(ConnectionState.Disconnected, net.state);
        Assert.Contains(log.Lines, l => l.StartsWith($"could not connect to 127.0.0.1:{deadPort}: ", StringComparison.Ordinal));
        // Lets any queued notice come out; there must be none, because no connection was ever
        // established.
        Frames(2);
        Assert.DoesNotContain("disconnected from server", log.Lines);
    }
}
