using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Dunmore;
using Engine;
using Vantle;

namespace PushPop.Bench;

/// <summary>
/// Packets through the network manager and back over loopback: a byte echo server in this process returns every
/// packet, and each counts once its handler has run on the main thread. Time per packet is client to server to
/// handler; bytes are everything allocated in the process meanwhile (the echo thread copies into one fixed buffer).
/// The log is silenced but its lines are still made, as in play.
/// </summary>
[MemoryDiagnoser]
public class NetBench
{
    TcpListener _listener = null!;
    Thread _echo = null!;
    NetworkManager _net = null!;
    int _handled;
    byte[] _kilobyte = null!;
    static readonly byte[] Small = [1, 2, 3, 4];

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Log.output = null;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _echo = new Thread(Echo) { IsBackground = true };
        _echo.Start();

        _net = NetworkManager.Instance ?? throw new InvalidOperationException("no network manager");
        _net.port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _net.AddHandler((_, _) => _handled++);
        _net.Connect();
        for (int i = 0; i < 100_000 && !_net.isConnected; i++)
        {
            Runtime.Step();
            Thread.Sleep(1);
        }
        if (!_net.isConnected) throw new InvalidOperationException("the benchmark could not connect to its echo server");
        // 1 KB on the wire: the 7-byte header and 1017 body bytes.
        _kilobyte = new byte[1024 - Packet.HeaderSize];
        new System.Random(3).NextBytes(_kilobyte);
    }

    void Echo()
    {
        using var peer = _listener.AcceptSocket();
        peer.NoDelay = true;
        var buffer = new byte[64 * 1024];
        while (true)
        {
            int n;
            try
            {
                n = peer.Receive(buffer);
            }
            catch (SocketException)
            {
                return;
            }
            if (n == 0) return;
            int sent = 0;
            while (sent < n) sent += peer.Send(buffer, sent, n - sent, SocketFlags.None);
        }
    }

    void StepUntil(int handled)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (_handled < handled)
        {
            Runtime.Step();
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException($"{handled - _handled} packets did not come back; the connection is {_net.state}");
        }
    }

    /// <summary>One 1 KB packet out and back, handled on the main thread.</summary>
    [Benchmark]
    public void RoundTrip1KB()
    {
        int target = _handled + 1;
        _net.SendPacket(Command.Ping, Compression.NonCompression, _kilobyte);
        StepUntil(target);
    }

    /// <summary>10,000 small packets sent back to back, then stepped until every one has been handled; per packet.</summary>
    [Benchmark(OperationsPerInvoke = 10_000)]
    public void Burst10000Small()
    {
        int target = _handled + 10_000;
        for (int i = 0; i < 10_000; i++) _net.SendPacket(Command.Ping, Compression.NonCompression, Small);
        StepUntil(target);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _net.client_socket?.Close();
        _listener.Stop();
        Runtime.Reset();
    }
}
