using System.Collections;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Dunmore;
using Engine.Dispatch;
using Vantle.Utility;

namespace Vantle;

/// <summary>Called on the main thread for every received packet with its command and payload.</summary>
public delegate void PacketHandler(Command command, byte[] res);

/// <summary>Where the TCP connection of the <see cref="NetworkManager"/> stands.</summary>
public enum ConnectionState
{
    /// <summary>No connection; <see cref="NetworkManager.Connect"/> may start one.</summary>
    Disconnected,
    /// <summary>A connect has been begun.</summary>
    Connecting,
    /// <summary>Connected, with one receive outstanding.</summary>
    Connected,
    /// <summary>A disconnect has been begun.</summary>
    Disconnecting,
}

/// <summary>
/// The client for a game server: a TCP connection carrying packets both ways, whose received packets and
/// disconnect notice reach the main thread through the <see cref="MainThreadDispatcher"/>, and blocking HTTP GET
/// and POST whose answers go to the log. Socket completions run on I/O threads; handlers run on the main thread.
/// </summary>
public class NetworkManager : Singleton<NetworkManager>
{
    /// <summary>Server address for the TCP connection: an IP address or a host name.</summary>
    public string address = IPAddress.Loopback.ToString();

    /// <summary>Server TCP port.</summary>
    public int port = 7703;

    /// <summary>The user's login identity, held for a title's login exchange.</summary>
    public string? email;

    /// <summary>The connection that <see cref="SendPacket"/> and <see cref="Disconnect"/> act on.</summary>
    public Socket? client_socket;

    // Every receive writes here from offset 0; its bytes are copied out before the next receive begins.
    readonly byte[] buffer = new byte[Packet.BufferSize];

    // Only the receive side touches it, and exactly one receive is outstanding at a time.
    readonly PacketAssembler _assembler = new();

    int _state = (int)ConnectionState.Disconnected;
    // The remote end point as text, made once per connection: it is in every line the I/O threads log.
    string? _remote;

    // One client for every request: a client per call would leave sockets behind. Certificates are checked by the
    // platform as usual; pooled connections are renewed so a moved server is found again.
    static readonly HttpClient _http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = TimeSpan.FromMilliseconds(30000),
    };

    /// <summary>The handlers called for each received packet, in subscription order. Changed lock-free, from any thread.</summary>
    public event PacketHandler? packet_handlers;

    /// <summary>Raised on the main thread, after "disconnected from server" is logged, when the connection has ended.</summary>
    public event Action? disconnected;

    /// <summary>Where the TCP connection stands; any thread may read it.</summary>
    public ConnectionState state => (ConnectionState)Volatile.Read(ref _state);

    /// <summary>True while connected; a console enables its Ping and Disconnect buttons on it.</summary>
    public bool isConnected => state == ConnectionState.Connected;

    /// <summary>Subscribes a packet handler.</summary>
    public void AddHandler(PacketHandler handler) => packet_handlers += handler;

    /// <summary>Unsubscribes the last subscription of a handler; one not subscribed changes nothing.</summary>
    public void RemoveHandler(PacketHandler handler) => packet_handlers -= handler;

    /// <summary>
    /// Makes the TCP socket, stores it in <see cref="client_socket"/> and begins connecting to
    /// <see cref="address"/>:<see cref="port"/>; returns at once. Logs and does nothing while a connection is open
    /// or opening.
    /// </summary>
    public void Connect()
    {
        if (!Move(ConnectionState.Disconnected, ConnectionState.Connecting))
        {
            Log("already connected to {0}:{1}.", address, port);
            return;
        }
        Socket? socket = null;
        try
        {
            _assembler.Clear();
            _remote = null;
            if (IPAddress.TryParse(address, out var ip))
            {
                socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                client_socket = socket;
                socket.BeginConnect(ip, port, OnConnect, socket);
            }
            else
            {
                socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                client_socket = socket;
                socket.BeginConnect(address, port, OnConnect, socket);
            }
        }
        catch (Exception e)
        {
            socket?.Close();
            Log("could not connect to {0}:{1}: {2}", address, port, e.Message);
            Volatile.Write(ref _state, (int)ConnectionState.Disconnected);
        }
    }

    /// <summary>
    /// Builds the packet and begins sending it whole on <see cref="client_socket"/>; returns at once. Any thread
    /// may call it. Without a connection it logs that nothing was sent. A body of 100,000 bytes or more (after
    /// compression) throws <see cref="ArgumentException"/>.
    /// </summary>
    public void SendPacket(Command command, Compression compression, byte[] data)
    {
        var packet = Packet.MakePacket(command, compression, data);
        var socket = client_socket;
        if (socket is null || state != ConnectionState.Connected)
        {
            Log("could not send {0}: not connected.", command);
            return;
        }
        try
        {
            socket.BeginSend(packet, 0, packet.Length, SocketFlags.None, OnSend, socket);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Log("could not send to {0}: {1}", Remote(socket), e.Message);
        }
    }

    /// <summary>
    /// Begins disconnecting <see cref="client_socket"/>; returns at once. A connect still under way is abandoned;
    /// a disconnect already under way is left to finish. Without a connection it logs that there was none.
    /// </summary>
    public void Disconnect()
    {
        var socket = client_socket;
        switch (state)
        {
            case ConnectionState.Connected when socket is not null && Move(ConnectionState.Connected, ConnectionState.Disconnecting):
                try
                {
                    socket.BeginDisconnect(true, OnDisconnect, socket);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    EndConnection(socket, ConnectionState.Disconnecting, "disconnect from {0} failed: {1}", e.Message);
                }
                return;
            case ConnectionState.Connecting:
                // Closing the socket fails the pending connect, whose completion reports it.
                socket?.Close();
                return;
            case ConnectionState.Disconnecting:
                return;
            default:
                Log("could not disconnect: not connected.");
                return;
        }
    }

    /// <summary>Performs an HTTP GET of <paramref name="url"/> and logs the answer; blocks until it is read. Failures reach the caller.</summary>
    public void SendWebGetPacket(string url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        SendAndLog(request);
    }

    /// <summary>
    /// Performs an HTTP POST of <paramref name="data"/> as ASCII ("?" for other characters) to <paramref name="url"/>
    /// and logs the answer; blocks until it is read. Failures reach the caller.
    /// </summary>
    public void SendWebPostPacket(string url, string data)
    {
        Log("request post '{0}'", data);
        var bytes = Encoding.ASCII.GetBytes(data);
        using var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/text");
        content.Headers.ContentLength = bytes.Length;
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        SendAndLog(request);
    }

    void SendAndLog(HttpRequestMessage request)
    {
        // The whole body is read within the time-out; an error status is a failure for the caller, not a log line.
        using var response = _http.Send(request, HttpCompletionOption.ResponseContentRead);
        response.EnsureSuccessStatusCode();
        using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
        Log("responsed '{0}' from server.", reader.ReadToEnd());
    }

    /// <summary>Fills the numbered placeholders of <paramref name="format"/> and writes the line to the log.</summary>
    public void Log(string format, params object?[] args) => Engine.Log.Info(string.Format(format, args));

    /// <summary>Connect completion, on an I/O thread: logs the connection and begins receiving.</summary>
    void OnConnect(IAsyncResult result)
    {
        var socket = (Socket)result.AsyncState!;
        try
        {
            socket.EndConnect(result);
        }
        catch (Exception e)
        {
            socket.Close();
            if (socket == client_socket)
            {
                Log("could not connect to {0}:{1}: {2}", address, port, e.Message);
                Volatile.Write(ref _state, (int)ConnectionState.Disconnected);
            }
            return;
        }
        if (socket != client_socket || !Move(ConnectionState.Connecting, ConnectionState.Connected))
        {
            socket.Close();
            return;
        }
        _remote = socket.RemoteEndPoint?.ToString();
        Log("connected to {0}.", _remote);
        BeginReceive(socket);
    }

    void BeginReceive(Socket socket)
    {
        try
        {
            socket.BeginReceive(buffer, 0, buffer.Length, SocketFlags.None, OnReceive, socket);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            EndConnection(socket, ConnectionState.Connected, "receive from {0} failed: {1}", e.Message);
        }
    }

    /// <summary>
    /// Receive completion, on an I/O thread: gathers the bytes, hands every whole packet to the main thread in
    /// arrival order, and begins the next receive. A Shutdown packet begins the disconnect; a bad packet or the
    /// server closing ends the connection with the disconnect notice.
    /// </summary>
    void OnReceive(IAsyncResult result)
    {
        var socket = (Socket)result.AsyncState!;
        int n;
        try
        {
            n = socket.EndReceive(result);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            EndConnection(socket, ConnectionState.Connected, "receive from {0} failed: {1}", e.Message);
            return;
        }
        // A receive finishing after this connection was closed or a disconnect began: nothing more to read.
        if (socket != client_socket || state != ConnectionState.Connected) return;
        if (n <= 0)
        {
            EndConnection(socket, ConnectionState.Connected, null, null);
            return;
        }
        Log("received {0} bytes from {1}.", n, _remote);
        _assembler.Append(buffer.AsSpan(0, n));
        try
        {
            while (_assembler.TryTake(out var command, out var payload))
            {
                if (command == Command.Shutdown)
                {
                    _assembler.Clear();
                    Disconnect();
                    return;
                }
                MainThreadDispatcher.Enqueue(PacketHandlerOnMainThread(command, payload));
            }
        }
        catch (InvalidDataException e)
        {
            EndConnection(socket, ConnectionState.Connected, "dropped a bad packet from {0}: {1}", e.Message);
            return;
        }
        BeginReceive(socket);
    }

    /// <summary>Send completion, on an I/O thread: logs the bytes sent.</summary>
    void OnSend(IAsyncResult result)
    {
        var socket = (Socket)result.AsyncState!;
        try
        {
            int n = socket.EndSend(result);
            Log("sent {0} bytes to {1}.", n, Remote(socket));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Log("could not send to {0}: {1}", Remote(socket), e.Message);
        }
    }

    /// <summary>Disconnect completion, on an I/O thread: hands the disconnect notice to the main thread.</summary>
    void OnDisconnect(IAsyncResult result)
    {
        var socket = (Socket)result.AsyncState!;
        MainThreadDispatcher.Enqueue(UIOnMainThread());
        Log("disconnected from {0}.", Remote(socket));
        try
        {
            socket.EndDisconnect(result);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The peer may already be gone; the connection is over either way.
            _ = e;
        }
        finally
        {
            socket.Close();
            if (socket == client_socket) Move(ConnectionState.Disconnecting, ConnectionState.Disconnected);
        }
    }

    /// <summary>Calls every handler, in subscription order, with the command and payload; a failing one does not stop the rest.</summary>
    IEnumerator PacketHandlerOnMainThread(Command command, byte[] data)
    {
        var handlers = packet_handlers;
        if (handlers is not null)
        {
            foreach (var handler in Delegate.EnumerateInvocationList(handlers))
            {
                try
                {
                    handler(command, data);
                }
                catch (Exception e)
                {
                    Engine.Log.Error($"{e.GetType().Name} in a packet handler for {command}: {e.Message}");
                }
            }
        }
        yield return null;
    }

    /// <summary>The main thread's notice that the connection ended.</summary>
    IEnumerator UIOnMainThread()
    {
        Log("disconnected from server");
        disconnected?.Invoke();
        yield return null;
    }

    // Closes a connection that ended without a disconnect (server closed, bad packet, socket fault): the reason and
    // "disconnected from ..." are logged and the main thread gets the same notice as after a disconnect.
    void EndConnection(Socket socket, ConnectionState from, string? reasonFormat, string? reason)
    {
        if (socket != client_socket || !Move(from, ConnectionState.Disconnected))
        {
            if (socket != client_socket) socket.Close();
            return;
        }
        var where = Remote(socket);
        if (reasonFormat is not null) Log(reasonFormat, where, reason);
        socket.Close();
        Log("disconnected from {0}.", where);
        MainThreadDispatcher.Enqueue(UIOnMainThread());
    }

    string Remote(Socket socket)
    {
        if (_remote is not null && socket == client_socket) return _remote;
        try
        {
            return socket.RemoteEndPoint?.ToString() ?? $"{address}:{port}";
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return $"{address}:{port}";
        }
    }

    bool Move(ConnectionState from, ConnectionState to) =>
        Interlocked.CompareExchange(ref _state, (int)to, (int)from) == (int)from;
}
