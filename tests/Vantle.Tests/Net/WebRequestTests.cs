/*
 * Checks the manager's GET and POST calls against a tiny HTTP server written on a raw TCP
 * listener. The server's thread takes one connection at a time, reads the request, stores it, and
 * answers with the status and body fixed at construction. The manager's calls block until they
 * have an answer or fail, so a test can compare the client log and the stored requests as soon as
 * a call returns. The failure tests check that errors surface as exceptions.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using TestKit;

namespace Vantle.Tests.Net;

/// <summary>HTTP GET and POST of the manager against a small HTTP server on 127.0.0.1 in this process.</summary>
public sealed class WebRequestTests : EngineTest
{
    /// <summary>One request as the server read it.</summary>
    sealed record Request(string method, string path, Dictionary<string, string> headers, byte[] body);

    /// <summary>Answers every request with one fixed status and body, and keeps what it was sent.</summary>
    sealed class LocalHttpServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port. Url reads the real number from the listener,
        /// which has it only after Start.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly Thread _thread;
        readonly int _status;
        readonly byte[] _body;
        public readonly List<Request> requests = new();

        public LocalHttpServer(int status, string body)
        {
            _status = status;
            _body = Encoding.UTF8.GetBytes(body);
            _listener.Start();
            _thread = new Thread(Serve) { IsBackground = true };
            // Started last, because Serve uses the status, the body and the listening socket.
            _thread.Start();
        }

        public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

        /// <summary>
        /// Loops until Dispose stops the listener. That makes the waiting or the next accept throw,
        /// and the catch blocks turn the exception into a normal end of the thread.
        /// </summary>
        void Serve()
        {
            try
            {
                while (true)
                {
                    using var client = _listener.AcceptTcpClient();
                    using var stream = client.GetStream();
                    var request = Read(stream);
                    // Stored before the answer is written, so a caller that has its response finds
                    // the request already in the list.
                    lock (requests) requests.Add(request);
                    // The length counts UTF-8 bytes, not characters: "점수 100 ✓" has 8 characters
                    // but takes 14 bytes. Each connection carries a single request, hence the
                    // close header.
                    var head = $"HTTP/1.1 {_status} {(_status == 200 ? "OK" : "Error")}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {_body.Length}\r\nConnection: close\r\n\r\n";
                    stream.Write(Encoding.ASCII.GetBytes(head));
                    stream.Write(_body);
                }
            }
            catch (SocketException) { } // stopped
            catch (ObjectDisposedException) { }
            catch (InvalidOperationException) { } // stopped before the accept began
        }

        static Request Read(NetworkStream stream)
        {
            var head = new List<byte>();
            // Reads up to the blank line that ends the headers, one byte at a time so that no part
            // of the body is consumed. The count test comes first because the look back needs four
            // bytes.
            while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
            {
                int b = stream.ReadByte();
                if (b < 0) break;
                head.Add((byte)b);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var first = lines[0].Split(' ');
            // Splitting into at most two parts keeps colons inside a value, as in a Host header
            // with a port. Names are lowercased because HTTP treats them without regard to case.
            var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim().ToLowerInvariant(), p => p[1].Trim());
            // A request without a length header, such as a GET, gets an empty body.
            var body = new byte[headers.TryGetValue("content-length", out var n) ? int.Parse(n, System.Globalization.CultureInfo.InvariantCulture) : 0];
            // One read may return fewer bytes than asked for, so each continues where the last one
            // ended.
            int read = 0;
            while (read < body.Length) read += stream.Read(body, read, body.Length - read);
            return new Request(first[0], first[1], headers, body);
        }

        public void Dispose() => _listener.Stop();
    }

    NetworkManager Net => NetworkManager.Instance!;

    [Theory]
    [InlineData("pong", "responsed 'pong' from server.")]
    [InlineData("", "responsed '' from server.")]
    [InlineData("점수 100 ✓", "responsed '점수 100 ✓' from server.")]
    public void A_GET_logs_the_answer_as_UTF8_text(string answer, string line)
    {
        using var server = new LocalHttpServer(200, answer);
        Net.SendWebGetPacket(server.Url("/status?level=3"));

        Assert.Equal([line], log.Lines);
        var request = Assert.Single(server.requests);
        Assert.Equal(("GET", "/status?level=3"), (request.method, request.path));
        Assert.Empty(request.body);
    }

    [Fact]
    public void A_POST_sends_ASCII_with_question_marks_for_the_rest_and_the_length_of_what_was_sent()
    {
        using var server = new LocalHttpServer(200, "saved");
        // Holds three characters outside ASCII. Each becomes one question mark, so 25 bytes are
        // sent where UTF-8 would need 30, and the length header must say 25. The log line keeps
        // the text as it was given.
        const string data = "name=Zoë&city=서울&score=12";
        Net.SendWebPostPacket(server.Url("/save"), data);

        Assert.Equal([$"request post '{data}'", "responsed 'saved' from server."], log.Lines);
        var request = Assert.Single(server.requests);
        Assert.Equal(("POST", "/save"), (request.method, request.path));
        Assert.Equal("name=Zo?&city=??&score=12", Encoding.ASCII.GetString(request.body));
        Assert.Equal(request.body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), request.headers["content-length"]);
        Assert.Equal("application/text", request.headers["content-type"]);
    }

    [Fact]
    public void An_error_status_reaches_the_caller_and_logs_no_answer()
    {
        using var server = new LocalHttpServer(500, "boom");
        var get = Assert.Throws<HttpRequestException>(() => Net.SendWebGetPacket(server.Url("/")));
        Assert.Equal(HttpStatusCode.InternalServerError, get.StatusCode);
        Assert.Throws<HttpRequestException>(() => Net.SendWebPostPacket(server.Url("/"), "x"));
        // The POST line is logged before the outcome is known, so it stands even though the call
        // failed. The GET leaves no line.
        Assert.Equal(["request post 'x'"], log.Lines);
        Assert.Equal(2, server.requests.Count);
    }

    [Fact]
    public void An_unreachable_server_reaches_the_caller()
    {
        // A loopback port that was just closed: nothing listens there.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        // The port has to be read while the listener is still open.
        var url = $"http://127.0.0.1:{((IPEndPoint)closed.LocalEndpoint).Port}/";
        closed.Stop();

        Assert.Throws<HttpRequestException>(() => Net.SendWebGetPacket(url));
        Assert.Throws<HttpRequestException>(() => Net.SendWebPostPacket(url, "hello"));
        Assert.Equal(["request post 'hello'"], log.Lines);
    }
}
