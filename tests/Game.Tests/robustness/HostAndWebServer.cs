using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Marshfowl.Game.Tests.robustness;

/// <summary>How a route of <see cref="HostileHttpServer"/> answers.</summary>
public enum Misreply
{
    /// <summary>A well-formed 200 reply with the route's body.</summary>
    Proper,
    /// <summary>The headers only come after 3.5 s.</summary>
    SlowHeaders,
    /// <summary>Headers at once, then one byte of the body every 50 ms.</summary>
    SlowBody,
    /// <summary>Something that is not HTTP.</summary>
    NotHttp,
    /// <summary>A status line whose code is not a number.</summary>
    BadStatusLine,
    /// <summary>The route's JSON padded beyond the game's reply limit, with its length declared.</summary>
    HugeDeclared,
    /// <summary>The same padded JSON, chunked, with no length declared.</summary>
    HugeChunked,
    /// <summary>200 with an HTML page.</summary>
    Html,
    /// <summary>200, application/octet-stream, bytes that are not text.</summary>
    Binary,
    /// <summary>200, text/plain, but the body is the route's JSON.</summary>
    JsonAsPlainText,
    /// <summary>200 with a charset nobody knows; the body is the route's JSON in UTF-8.</summary>
    UnknownCharset,
    /// <summary>200 with an empty body.</summary>
    Empty,
    /// <summary>Declares 400 bytes, sends 40, closes.</summary>
    TruncatedBody,
    /// <summary>Chunked, one chunk, then the connection closes without the last chunk.</summary>
    TruncatedChunked,
    /// <summary>Reads the request and closes without a word.</summary>
    CloseAtOnce,
    /// <summary>Reads the request and resets the connection.</summary>
    Reset,
}

/// <summary>
/// An HTTP listener on 127.0.0.1 whose routes misbehave on purpose. Bounded: it accepts at most
/// <see cref="MaxConnections"/> connections, stops by itself after <see cref="Lifetime"/>, and every
/// slow or endless reply gives up when it stops.
/// </summary>
public sealed class HostileHttpServer : IDisposable
{
    public const int MaxConnections = 32;
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(20);
    const int HugeBytes = 400 * 1024;

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new(Lifetime);
    readonly Dictionary<string, (Misreply how, string body)> routes = new();
    readonly Task loop;
    int served;
    int disposed;

    public HostileHttpServer()
    {
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        loop = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    /// <summary>Connections taken so far.</summary>
    public int Served => Volatile.Read(ref served);

    public HostileHttpServer Route(string path, Misreply how, string body = "")
    {
        lock (routes) routes[path] = (how, body);
        return this;
    }

    async Task AcceptLoop()
    {
        try
        {
            while (Served < MaxConnections && !stop.IsCancellationRequested)
            {
                var socket = await listener.AcceptTcpClientAsync(stop.Token);
                Interlocked.Increment(ref served);
                _ = Task.Run(() => Serve(socket));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    async Task Serve(TcpClient socket)
    {
        try
        {
            var stream = socket.GetStream();
            var path = await ReadRequestPath(stream);
            (Misreply how, string body) route;
            lock (routes) route = routes.TryGetValue(path, out var r) ? r : (Misreply.Proper, "");
            await Answer(socket, stream, route.how, route.body);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException) { }
        finally { socket.Dispose(); }
    }

    async Task Answer(TcpClient socket, NetworkStream stream, Misreply how, string body)
    {
        var token = stop.Token;
        Task Send(string text) => stream.WriteAsync(Encoding.UTF8.GetBytes(text), token).AsTask();
        string Head(string type, long length) =>
            $"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";
        const string Json = "application/json; charset=utf-8";
        int bodyBytes = Encoding.UTF8.GetByteCount(body);

        switch (how)
        {
            case Misreply.Proper:
                await Send(Head(Json, bodyBytes) + body);
                break;
            case Misreply.SlowHeaders:
                await Task.Delay(TimeSpan.FromSeconds(3.5), token);
                await Send(Head(Json, bodyBytes) + body);
                break;
            case Misreply.SlowBody:
                await Send(Head(Json, 100));
                for (int i = 0; i < 100; i++)
                {
                    await Task.Delay(50, token);
                    await Send(" ");
                }
                break;
            case Misreply.NotHttp:
                await Send("SSH-2.0-OpenSSH_9.2\r\n\r\n");
                break;
            case Misreply.BadStatusLine:
                await Send("HTTP/1.1 two-hundred OK\r\nContent-Length: 2\r\n\r\n{}");
                break;
            case Misreply.HugeDeclared:
            {
                var huge = Encoding.UTF8.GetBytes(Padded(body));
                await Send(Head(Json, huge.Length));
                await stream.WriteAsync(huge, token);
                break;
            }
            case Misreply.HugeChunked:
            {
                await Send("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
                var huge = Encoding.UTF8.GetBytes(Padded(body));
                for (int at = 0; at < huge.Length; at += 0x1000)
                {
                    int n = Math.Min(0x1000, huge.Length - at);
                    await Send($"{n:x}\r\n");
                    await stream.WriteAsync(huge.AsMemory(at, n), token);
                    await Send("\r\n");
                }
                await Send("0\r\n\r\n");
                break;
            }
            case Misreply.Html:
            {
                const string page = "<!DOCTYPE html><html><body><h1>Captive portal</h1></body></html>";
                await Send(Head("text/html; charset=utf-8", page.Length) + page);
                break;
            }
            case Misreply.Binary:
            {
                var bytes = new byte[512];
                new Random(13).NextBytes(bytes);
                await Send(Head("application/octet-stream", bytes.Length));
                await stream.WriteAsync(bytes, token);
                break;
            }
            case Misreply.JsonAsPlainText:
                await Send(Head("text/plain", bodyBytes) + body);
                break;
            case Misreply.UnknownCharset:
                await Send(Head("application/json; charset=no-such-charset", bodyBytes) + body);
                break;
            case Misreply.Empty:
                await Send(Head(Json, 0));
                break;
            case Misreply.TruncatedBody:
                await Send(Head(Json, 400) + "{\"code\":\"200\",\"data\":{\"city\":\"深圳");
                break;
            case Misreply.TruncatedChunked:
                await Send("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n10\r\n{\"data\":{\"city\":\r\n");
                break;
            case Misreply.CloseAtOnce:
                break;
            case Misreply.Reset:
                socket.LingerState = new LingerOption(true, 0);
                break;
        }
    }

    /// <summary>A JSON object <paramref name="json"/> with a padding field that takes it past the limit.</summary>
    static string Padded(string json) =>
        json.Length > 1 && json[^1] == '}' ? json[..^1] + ",\"pad\":\"" + new string('a', HugeBytes) + "\"}" : json + new string(' ', HugeBytes);

    static async Task<string> ReadRequestPath(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1024];
        while (head.Length < 16 * 1024 && !head.ToString().Contains("\r\n\r\n"))
        {
            int n = await stream.ReadAsync(buffer);
            if (n == 0) break;
            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        var parts = head.ToString().Split(' ');
        return parts.Length >= 2 ? parts[1] : "/";
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
