using System.Net;
using System.Net.Sockets;
using Dunmore;

namespace PacketServer;

/// <summary>
/// A packet server for trying the network manager: accepts clients, logs every packet it reads, answers Req_Login
/// with Res_Login and Ping with Ping (same payload), echoes every other packet, and sends Shutdown on request or to a
/// client once it has sent a set number of packets.
/// </summary>
public sealed class PacketServer : IDisposable
{
    readonly TcpListener _listener;
    readonly int _shutdownAfter;
    readonly TextWriter _log;
    readonly object _logGate = new();
    readonly List<Client> _clients = new();

    sealed class Client(TcpClient tcp, EndPoint where)
    {
        public readonly TcpClient tcp = tcp;
        public readonly EndPoint where = where;
        public readonly SemaphoreSlim writeGate = new(1, 1);
        public int packets;
    }

    /// <summary>A server on 127.0.0.1 (or <paramref name="address"/>) at <paramref name="port"/>, 0 for any free port.</summary>
    public PacketServer(int port, int shutdownAfter, TextWriter log, IPAddress? address = null)
    {
        _listener = new TcpListener(address ?? IPAddress.Loopback, port);
        _shutdownAfter = shutdownAfter;
        _log = log;
    }

    /// <summary>The port the server listens on, once started.</summary>
    public int port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Clients connected now.</summary>
    public int clientCount { get { lock (_clients) return _clients.Count; } }

    /// <summary>Starts listening; <see cref="RunAsync"/> then accepts clients.</summary>
    public void Start()
    {
        _listener.Start();
        Log($"listening on {_listener.LocalEndpoint}");
    }

    /// <summary>Accepts and serves clients until cancelled.</summary>
    public async Task RunAsync(CancellationToken stop)
    {
        var served = new List<Task>();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var tcp = await _listener.AcceptTcpClientAsync(stop).ConfigureAwait(false);
                tcp.NoDelay = true;
                var client = new Client(tcp, tcp.Client.RemoteEndPoint!);
                lock (_clients) _clients.Add(client);
                Log($"client {client.where} connected");
                served.Add(ServeAsync(client, stop));
                served.RemoveAll(t => t.IsCompleted);
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            lock (_clients)
                foreach (var c in _clients) c.tcp.Close();
            await Task.WhenAll(served).ConfigureAwait(false);
        }
    }

    /// <summary>Sends Shutdown to every connected client.</summary>
    public async Task ShutdownAllAsync()
    {
        Client[] now;
        lock (_clients) now = _clients.ToArray();
        if (now.Length == 0) Log("no clients to shut down");
        foreach (var c in now) await SendAsync(c, Command.Shutdown, []).ConfigureAwait(false);
    }

    async Task ServeAsync(Client client, CancellationToken stop)
    {
        var buffer = new byte[Packet.BufferSize];
        var assembler = new PacketAssembler();
        var stream = client.tcp.GetStream();
        try
        {
            while (true)
            {
                int n = await stream.ReadAsync(buffer, stop).ConfigureAwait(false);
                if (n == 0)
                {
                    Log($"client {client.where} closed the connection");
                    break;
                }
                assembler.Append(buffer.AsSpan(0, n));
                while (assembler.TryTake(out var command, out var payload))
                {
                    int count = ++client.packets;
                    Log($"from {client.where}: {Name(command)}, {payload.Length} bytes{Preview(payload)}");
                    var answer = command switch
                    {
                        Command.Req_Login => Command.Res_Login,
                        _ => command,
                    };
                    await SendAsync(client, answer, payload).ConfigureAwait(false);
                    if (_shutdownAfter > 0 && count == _shutdownAfter)
                        await SendAsync(client, Command.Shutdown, []).ConfigureAwait(false);
                }
            }
        }
        catch (InvalidDataException e)
        {
            Log($"client {client.where} sent a bad packet, closing: {e.Message}");
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            if (!stop.IsCancellationRequested) Log($"client {client.where} lost: {e.Message}");
        }
        finally
        {
            lock (_clients) _clients.Remove(client);
            client.tcp.Close();
        }
    }

    async Task SendAsync(Client client, Command command, byte[] payload)
    {
        // Large answers go compressed so that they fit the length field; small ones as they are.
        byte[] packet;
        try
        {
            packet = Packet.MakePacket(command, payload.Length > 1024 ? Compression.Compression : Compression.NonCompression, payload);
        }
        catch (ArgumentException e)
        {
            Log($"to {client.where}: cannot answer with {Name(command)}: {e.Message}");
            return;
        }
        await client.writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await client.tcp.GetStream().WriteAsync(packet).ConfigureAwait(false);
            Log($"to {client.where}: {Name(command)}, {payload.Length} bytes");
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            Log($"to {client.where}: could not send {Name(command)}: {e.Message}");
        }
        finally
        {
            client.writeGate.Release();
        }
    }

    static string Name(Command command) => Enum.IsDefined(command) ? command.ToString() : $"command {(byte)command}";

    // The first bytes as text when they are printable, so a login name or a message shows in the log.
    static string Preview(byte[] payload)
    {
        if (payload.Length == 0) return "";
        var head = payload.AsSpan(0, Math.Min(payload.Length, 48));
        foreach (var b in head)
            if (b < 0x20 || b > 0x7E) return "";
        return $" \"{System.Text.Encoding.ASCII.GetString(head)}{(payload.Length > head.Length ? "…" : "")}\"";
    }

    void Log(string line)
    {
        lock (_logGate)
        {
            _log.WriteLine(line);
            _log.Flush();
        }
    }

    /// <summary>Stops listening.</summary>
    public void Dispose() => _listener.Stop();
}
