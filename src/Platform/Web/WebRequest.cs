using System.Diagnostics;
using System.Net;
using System.Text;

namespace Marshfowl.Platform.Web;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// An HTTP GET that runs off the main thread and is awaited by a timed routine
/// (<c>yield return request;</c>). The time-out is real time, measured by the request's own
/// timer, so it holds however the game clock is stepped. Results are read once
/// <see cref="isDone"/> is true; a request without an address fails at once.
/// </summary>
public sealed class WebRequest : CustomYieldInstruction
{
    /// <summary>Replies longer than this are refused rather than read into memory.</summary>
    public const int MaxReplyBytes = 256 * 1024;

    /// <summary>Requests in flight at most in one world; one more fails at once instead of opening a connection.</summary>
    public const int MaxInFlight = 16;

    /// <summary>Connections to one server at most; requests beyond them wait for one (within their time-out).</summary>
    public const int MaxConnectionsPerServer = 4;

    // Counted per world: a run that floods is held back, not the worlds running beside it.
    sealed class Flights { public int count; }
    static readonly PerWorld<Flights> flights = new(static _ => new Flights());
    static readonly Flights worldless = new();
    static Flights OfCaller => World.CurrentOrNull is { } w ? flights.For(w) : worldless;

    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        MaxConnectionsPerServer = MaxConnectionsPerServer,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Requests of the current world sent and not yet finished.</summary>
    public static int InFlight => Volatile.Read(ref OfCaller.count);

    sealed record Outcome(WebResult Result, long Status, string? Text, string? Error, double Elapsed);

    Outcome? outcome;

    WebRequest(string? url, float timeout)
    {
        this.url = url;
        this.timeout = timeout;
    }

    public string? url { get; }
    /// <summary>Time-out in real seconds.</summary>
    public float timeout { get; }

    public bool isDone => Volatile.Read(ref outcome) is not null;
    public override bool KeepWaiting => !isDone;

    public WebResult result => Volatile.Read(ref outcome)?.Result ?? WebResult.InProgress;
    /// <summary>HTTP status of the reply, 0 when none arrived.</summary>
    public long responseCode => Volatile.Read(ref outcome)?.Status ?? 0;
    /// <summary>Body of the reply (also of an HTTP error reply), null when none was read.</summary>
    public string? text => Volatile.Read(ref outcome)?.Text;
    public string? error => Volatile.Read(ref outcome)?.Error;
    /// <summary>Real seconds from sending to the outcome.</summary>
    public double elapsedSeconds => Volatile.Read(ref outcome)?.Elapsed ?? 0;

    /// <summary>"base" + "path" for a configured base address, or null when there is none.</summary>
    public static string? Combine(string? baseAddress, string path)
    {
        if (string.IsNullOrWhiteSpace(baseAddress)) return null;
        return baseAddress.TrimEnd('/') + "/" + path.TrimStart('/');
    }

    /// <summary>Sends a GET to <paramref name="url"/> now.</summary>
    public static WebRequest Get(string? url, float timeoutSeconds)
    {
        var request = new WebRequest(url, timeoutSeconds);
        if (string.IsNullOrWhiteSpace(url))
            request.Complete(new(WebResult.ConnectionError, 0, null, "No address is configured for this request.", 0));
        else if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            request.Complete(new(WebResult.ConnectionError, 0, null, $"Cannot send a request to '{url}'.", 0));
        else if (!(timeoutSeconds > 0) || !float.IsFinite(timeoutSeconds))
            request.Complete(new(WebResult.ConnectionError, 0, null, "The time-out must be a positive number of seconds.", 0));
        else
        {
            var flight = OfCaller;
            if (Interlocked.Increment(ref flight.count) > MaxInFlight)
            {
                // A flood of requests (a host repeating a call-back) must not open sockets without end.
                Interlocked.Decrement(ref flight.count);
                request.Complete(new(WebResult.ConnectionError, 0, null, $"{MaxInFlight} requests are already in flight; this one is not sent.", 0));
            }
            else
                _ = request.RunAsync(uri, flight);
        }
        return request;
    }

    void Complete(Outcome o) => Interlocked.CompareExchange(ref outcome, o, null);

    async Task RunAsync(Uri uri, Flights flight)
    {
        try { await SendAsync(uri).ConfigureAwait(false); }
        finally { Interlocked.Decrement(ref flight.count); }
    }

    async Task SendAsync(Uri uri)
    {
        var clock = Stopwatch.StartNew();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeout));
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            long status = (long)response.StatusCode;
            if (response.Content.Headers.ContentLength is > MaxReplyBytes)
            {
                Complete(new(WebResult.DataProcessingError, status, null, $"The reply is larger than {MaxReplyBytes} bytes.", clock.Elapsed.TotalSeconds));
                return;
            }
            var body = await ReadLimitedAsync(response.Content, cts.Token).ConfigureAwait(false);
            if (body is null)
            {
                Complete(new(WebResult.DataProcessingError, status, null, $"The reply is larger than {MaxReplyBytes} bytes.", clock.Elapsed.TotalSeconds));
                return;
            }
            var textBody = Decode(body, response.Content.Headers.ContentType?.CharSet);
            if (response.IsSuccessStatusCode)
                Complete(new(WebResult.Success, status, textBody, null, clock.Elapsed.TotalSeconds));
            else
                Complete(new(WebResult.ProtocolError, status, textBody, $"HTTP/1.1 {status} {response.ReasonPhrase}", clock.Elapsed.TotalSeconds));
        }
        catch (OperationCanceledException)
        {
            Complete(new(WebResult.ConnectionError, 0, null, "Request timeout", clock.Elapsed.TotalSeconds));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or WebException)
        {
            Complete(new(WebResult.ConnectionError, 0, null, e.Message, clock.Elapsed.TotalSeconds));
        }
        catch (Exception e)
        {
            Complete(new(WebResult.ConnectionError, 0, null, e.GetType().Name + ": " + e.Message, clock.Elapsed.TotalSeconds));
        }
    }

    static async Task<byte[]?> ReadLimitedAsync(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > MaxReplyBytes) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    static string Decode(byte[] body, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { encoding = Encoding.UTF8; }
        }
        return encoding.GetString(body);
    }

    public override string ToString() => $"GET {url} ({result})";
}
