/*
 * Runs WebRequest against a local HTTP server and checks the result, status, text and error it
 * reports. In the first class a Fetcher coroutine starts the request, yields on it and notes the
 * frame in which it resumes, while the test steps zero-length frames until then. The second class
 * starts requests without a coroutine and polls them, to check the limit on how many may be in
 * flight. Timeouts and waits use real time, not game time.
 */
using System.Collections;
using System.Diagnostics;
using Marshfowl.Platform.Web;

namespace Marshfowl.Platform.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own world and server, and
    /// Dispose ends both.
    /// </summary>
    readonly World world = new();
    readonly LocalHttpServer server = new();

    public void Dispose()
    {
        server.Dispose();
        world.Shutdown();
    }

    sealed class Fetcher : Behaviour
    {
        public WebRequest? request;
        /// <summary>
        /// -1 means not resumed yet; the stepping loop waits for a value of zero or more.
        /// </summary>
        public int resumedFrame = -1;

        public IEnumerator Fetch(string? url, float timeout)
        {
            // Stored before the first yield, and StartCoroutine runs the routine up to that yield,
            // so the request can be read as soon as StartFetch returns.
            request = WebRequest.Get(url, timeout);
            yield return request;
            resumedFrame = Platform.Time.frameCount;
        }
    }

    Fetcher StartFetch(string? url, float timeout = 2f)
    {
        var f = new GameObject("fetcher").AddComponent<Fetcher>();
        f.StartCoroutine(f.Fetch(url, timeout));
        return f;
    }

    // Steps frames without moving game time until the routine has resumed; bounded in real time.
    void StepUntilResumed(Fetcher f, double maxSeconds = 10)
    {
        // Game time stands still in this loop, so only a real-time clock can stop a request that
        // never ends.
        var clock = Stopwatch.StartNew();
        while (f.resumedFrame < 0)
        {
            Assert.True(clock.Elapsed.TotalSeconds < maxSeconds, "the request never finished");
            // A zero-length frame still lets a waiting routine resume, without moving game time.
            world.Step(0);
            Thread.Yield();
        }
    }

    [Fact]
    public void SuccessfulReplyResumesTheRoutineWithTheTextAndStatus()
    {
        server.Route("/getIp", new(200, "{\"data\":{\"city\":\"深圳市\"}}"));
        // Both sides bring a slash here; the server must see a single one, as the last assertion
        // checks.
        var f = StartFetch(WebRequest.Combine(server.BaseUrl + "/", "/getIp"));
        // The reply may already have come, but the routine cannot have resumed, as no frame has
        // been stepped.
        Assert.False(f.request!.isDone && f.resumedFrame >= 0);
        StepUntilResumed(f);

        Assert.Equal(WebResult.Success, f.request.result);
        Assert.Equal(200, f.request.responseCode);
        Assert.Equal("{\"data\":{\"city\":\"深圳市\"}}", f.request.text);
        Assert.Null(f.request.error);
        Assert.Equal(["/getIp"], server.Requested);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public void HttpErrorStatusIsAProtocolErrorWithTheBodyKept(int status)
    {
        server.Route("/x", new(status, "{\"oops\":true}"));
        var f = StartFetch(server.BaseUrl + "/x");
        StepUntilResumed(f);

        // The server did answer, so this differs from a connection error: status and body stay
        // readable beside the error.
        Assert.Equal(WebResult.ProtocolError, f.request!.result);
        Assert.Equal(status, f.request.responseCode);
        Assert.Equal("{\"oops\":true}", f.request.text);
        Assert.StartsWith($"HTTP/1.1 {status}", f.request.error);
    }

    [Fact]
    public void SlowReplyTimesOutByTheRequestsOwnRealTimeClock()
    {
        // The reply is due after 4 s and the limit is 0.5 s, so an elapsed time of 3 s at most
        // proves that the wait was cut short.
        server.Route("/slow", new(200, "{}", TimeSpan.FromSeconds(4)));
        var f = StartFetch(server.BaseUrl + "/slow", timeout: 0.5f);
        StepUntilResumed(f);

        Assert.Equal(WebResult.ConnectionError, f.request!.result);
        Assert.Equal("Request timeout", f.request.error);
        Assert.Null(f.request.text);
        Assert.InRange(f.request.elapsedSeconds, 0.45, 3.0);
        Assert.Equal(0.0, Platform.Time.timeAsDouble); // only zero-length frames were stepped
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/getIp")]
    [InlineData("not an address")]
    public void MissingOrUnusableAddressFailsAtOnceAndResumesNextFrame(string? url)
    {
        var f = StartFetch(url);
        // The request is already finished when Get returns, yet the routine that yields on it
        // still resumes one frame later, the same path as for a slow request.
        Assert.True(f.request!.isDone);
        Assert.Equal(WebResult.ConnectionError, f.request.result);
        Assert.NotNull(f.request.error);
        int before = Platform.Time.frameCount;
        world.Step(0.02);
        Assert.Equal(before + 1, f.resumedFrame);
    }

    [Fact]
    public void NoBaseAddressCombinesToNoUrl()
    {
        // A missing or blank base gives null, which Get then reports as a failed request, so
        // callers need no check of their own.
        Assert.Null(WebRequest.Combine(null, "/getIp"));
        Assert.Null(WebRequest.Combine("  ", "/getIp"));
        Assert.Equal("http://h:1/v1/holidays/2026", WebRequest.Combine("http://h:1/", "/v1/holidays/2026"));
    }

    [Fact]
    public void HugeReplyIsRefusedInsteadOfRead()
    {
        // One byte over the limit, as each x is one byte in the reply.
        server.Route("/big", new(200, new string('x', WebRequest.MaxReplyBytes + 1)));
        var f = StartFetch(server.BaseUrl + "/big");
        StepUntilResumed(f);

        Assert.Equal(WebResult.DataProcessingError, f.request!.result);
        Assert.Null(f.request.text);
        Assert.Contains("larger", f.request.error);
    }

    [Fact]
    public void ClosedPortIsAConnectionError()
    {
        // Port 0 asks the system for a free port. Stopping the listener leaves a port number on
        // which nothing listens.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var f = StartFetch($"http://127.0.0.1:{port}/getIp");
        StepUntilResumed(f);
        Assert.Equal(WebResult.ConnectionError, f.request!.result);
        // Zero stands for no HTTP status, since no reply arrived.
        Assert.Equal(0, f.request.responseCode);
    }
}

/// <summary>Requests beyond the cap fail at once instead of opening connections without end.</summary>
public sealed class WebRequestCapTests : IDisposable
{
    readonly World world = new();
    readonly LocalHttpServer server = new();

    public void Dispose()
    {
        server.Dispose();
        world.Shutdown();
    }

    [Fact]
    public void AFloodOfRequestsSendsOnlyTheCapAndTheRestFailAtOnce()
    {
        // The delay keeps the accepted requests in flight while the rest of the hundred are
        // started, so the limit is really reached.
        server.Route("/slow", new(200, "ok", TimeSpan.FromMilliseconds(300)));
        var url = server.BaseUrl + "/slow";
        // ToList makes the hundred requests once; a lazy query would send new ones each time it is
        // walked. The 20 s timeout leaves room for requests that wait for a free connection.
        var requests = Enumerable.Range(0, 100).Select(_ => WebRequest.Get(url, 20f)).ToList();
        var refused = requests.Where(r => r.isDone).ToList();
        Assert.Equal(100 - WebRequest.MaxInFlight, refused.Count);
        Assert.All(refused, r =>
        {
            Assert.Equal(WebResult.ConnectionError, r.result);
            Assert.Contains("in flight", r.error);
        });

        // Starts after the requests were sent, so the lower bound on the total time below allows
        // 0.1 s of slack.
        var clock = Stopwatch.StartNew();
        // No world is stepped here: requests finish without frames.
        while (requests.Any(r => !r.isDone))
        {
            Assert.True(clock.Elapsed.TotalSeconds < 15, "the requests in flight never finished");
            Thread.Sleep(10);
        }
        Assert.Equal(WebRequest.MaxInFlight, requests.Count(r => r.result == WebResult.Success));
        // The refused requests never reached the server.
        Assert.Equal(WebRequest.MaxInFlight, server.Requested.Count);
        // Served a few connections at a time: the cap's requests took several rounds of the reply's delay.
        Assert.True(clock.Elapsed.TotalSeconds >= 0.3 * (WebRequest.MaxInFlight / WebRequest.MaxConnectionsPerServer) - 0.1, $"{clock.Elapsed.TotalSeconds:F2} s");
        Assert.Equal(0, WebRequest.InFlight);
        // Finished requests give their places back, so a new one is accepted and is not done at
        // once.
        var after = WebRequest.Get(url, 5f);
        Assert.False(after.isDone);
    }
}
