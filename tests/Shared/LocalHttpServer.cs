using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Marshfowl.Tests.Shared;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for tests: fixed replies by path, optionally late (by a
/// delay, or held until the test lets them go).
/// Bounded: it serves at most <see cref="MaxRequests"/> requests and stops by itself after
/// <see cref="Lifetime"/>, or when disposed.
/// </summary>
// Shared by the engine and game tests (linked into both projects).
sealed class LocalHttpServer : IDisposable
{
    public sealed record Reply(int Status, string Body, TimeSpan Delay = default, string ContentType = "application/json; charset=utf-8")
    {
        /// <summary>The reply waits for this too: a test that must know a request is still open holds it for as long as it needs.</summary>
        public Task? HeldUntil { get; init; }
    }

    const int MaxRequests = 64;
    static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(30);

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new(Lifetime);
    readonly Dictionary<string, Reply> routes = new();
    readonly List<string> requested = new();
    readonly Task loop;

    public LocalHttpServer()
    {
        listener.Start();
        // The listener was bound to port 0, so the real port is known only after Start.
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        loop = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    public LocalHttpServer Route(string path, Reply reply)
    {
        lock (routes) routes[path] = reply;
        return this;
    }

    /// <summary>
    /// Returns a copy, so a caller can enumerate it while Serve tasks keep adding paths.
    /// </summary>
    public IReadOnlyList<string> Requested { get { lock (requested) return requested.ToArray(); } }

    async Task AcceptLoop()
    {
        try
        {
            for (int served = 0; served < MaxRequests && !stop.IsCancellationRequested; served++)
            {
                var socket = await listener.AcceptTcpClientAsync(stop.Token);
                // Not awaited, so a delayed reply does not hold up the next connection.
                _ = Task.Run(() => Serve(socket));
            }
        }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    async Task Serve(TcpClient socket)
    {
        using (socket)
        {
            try
            {
                var stream = socket.GetStream();
                var head = await ReadHead(stream);
                var path = head.Split(' ') is { Length: >= 2 } parts ? parts[1] : "/";
                lock (requested) requested.Add(path);
                Reply? reply;
                lock (routes) routes.TryGetValue(path, out reply);
                reply ??= new Reply(404, "{\"error\":\"not found\"}");
                if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, stop.Token);
                if (reply.HeldUntil is { } held) await held.WaitAsync(stop.Token);
                var body = Encoding.UTF8.GetBytes(reply.Body);
                var header = $"HTTP/1.1 {reply.Status} {(HttpStatusCode)reply.Status}\r\nContent-Type: {reply.ContentType}\r\n" +
                             $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException) { }
        }
    }

    static async Task<string> ReadHead(NetworkStream stream)
    {
        var sb = new StringBuilder();
        var buffer = new byte[1024];
        // The size is checked before each read, so the text can pass 16 KB by up to 1023
        // characters.
        while (sb.Length < 16 * 1024)
        {
            int n = await stream.ReadAsync(buffer);
            if (n == 0) break;
            sb.Append(Encoding.ASCII.GetString(buffer, 0, n));
            // Searches all the text so far, since the blank line ending the head may be split
            // between two reads.
            if (sb.ToString().Contains("\r\n\r\n")) break;
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        // Cancelling first releases a pending accept, so the wait below is normally short; the
        // token source is disposed only after that.
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
