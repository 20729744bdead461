using System.Diagnostics;
using Marshfowl.Platform;
using Marshfowl.Platform.Host;

namespace Marshfowl.Game.Tests.ads;

/// <summary>
/// A fresh run of the ad bridge: a world, the desktop host installed with the given channel,
/// a local HTTP server standing in for the endpoints, and the log captured.
/// </summary>
public abstract class AdFixture : IDisposable
{
    protected readonly World world = new();
    internal readonly LocalHttpServer server = new();
    protected readonly LogRecorder log = new();
    protected StandInPhoneHost host = null!;
    protected readonly DateTime today = new(2026, 10, 1, 12, 0, 0, DateTimeKind.Local);

    protected AdFixture()
    {
        AdManager.LocalNow = () => today;
        ADOnEnableColdTime.coldTime = 0f;
        ADOnEnableColdTime.lastAdTime = float.NegativeInfinity;
        CheckTouch.Instance = null;
        InstallHost("NONE");
    }

    protected void InstallHost(string channel, string? ipBase = "", string? holidayBase = "")
    {
        AppHost.Settings = new HostSettings
        {
            Channel = channel,
            VideoSeconds = 1f,
            IpLocationBase = ipBase == "" ? server.BaseUrl : ipBase,
            HolidayBase = holidayBase == "" ? server.BaseUrl : holidayBase,
        };
        AppHost.Messages.Clear();
        host = new StandInPhoneHost(AppHost.Settings).Install(world);
    }

    public virtual void Dispose()
    {
        AppHost.Messages.Detach();
        AppHost.Messages.Clear();
        AppHost.Bridge = NoHost.Instance;
        AppHost.Settings = new HostSettings();
        log.Dispose();
        server.Dispose();
        world.Shutdown();
    }

    protected void ReplyLocation(string city) =>
        server.Route("/getIp", new(200, $"{{\"code\":\"200\",\"data\":{{\"country\":\"中国\",\"province\":\"广东省\",\"city\":\"{city}\",\"ip\":\"127.0.0.1\",\"server_time\":\"0\"}}}}"));

    protected int Count(string line) => log.Lines.Count(l => l.Text == line);

    protected bool Logged(string line) => log.Lines.Any(l => l.Text == line);

    /// <summary>Steps frames of no game time until <paramref name="done"/>; bounded in real time.</summary>
    protected void StepUntil(Func<bool> done, double maxSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < maxSeconds, "waited too long");
            world.Step(0);
            // Wait for the next log line (a request's end is logged) instead of spinning: side-by-side
            // classes spinning on a busy machine starved the local server past the 2 s time-out.
            log.WaitForLine(TimeSpan.FromMilliseconds(5));
        }
    }

    /// <summary>Hands the bridge its buttons, which asks the host for the channel, and waits for the checks to end.</summary>
    protected void RunChannelCheck(GameObject? hide = null, GameObject? more = null, GameObject? quit = null, GameObject? icon = null)
    {
        int before = ChecksEnded();
        AdManager.Instance.AddBtn(hide, more, quit, icon);
        StepUntil(() => ChecksEnded() > before);
        world.Step(0);
    }

    protected int ChecksEnded() =>
        log.Lines.Count(l => l.Text.StartsWith("当前是否白包", StringComparison.Ordinal) || l.Text == "加载失败");
}

/// <summary>Every log line the test's flow writes while it is open, from any thread (its tasks, the writer).</summary>
public sealed class LogRecorder : IDisposable
{
    readonly List<LogLine> lines = new();
    readonly IDisposable listening;

    public LogRecorder() => listening = Log.Listen(l =>
    {
        lock (lines)
        {
            lines.Add(l);
            Monitor.PulseAll(lines);
        }
    });

    /// <summary>Waits until a line is written, for at most <paramref name="most"/>.</summary>
    public void WaitForLine(TimeSpan most)
    {
        lock (lines) Monitor.Wait(lines, most);
    }

    public List<LogLine> Lines { get { lock (lines) return lines.ToList(); } }
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    public void Dispose() => listening.Dispose();
}
