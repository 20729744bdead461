using System.Text;
using Marshfowl.Game.Tests.ads;
using Marshfowl.Platform;
using Marshfowl.Platform.Host;

namespace Marshfowl.Game.Tests.robustness;

/// <summary>
/// Garbage from the host, posted to the real call-back queue and delivered to the real bridge by
/// the frame loop: nothing of it stops a frame, none of it pays a reward or changes the channel,
/// and the bridge answers a proper call-back afterwards.
/// </summary>
public sealed class HostAndWebCallbackTests : AdFixture
{
    const int Garbage = 100;

    enum Kind { UnknownMethod, UnknownTarget, BadId, UnknownId, BadChannel, WrongTypeArgument }

    sealed record CallBack(Kind Kind, string Target, string Method, string? Arg);

    static readonly string[] Scripts = ["ü", "深圳市", "🦆", "\u0000", "\u202E", "\uFFFD", "\r\n", " ", "\t", "é"];

    static string Noise(Random random, int length)
    {
        var sb = new StringBuilder(length);
        while (sb.Length < length)
            sb.Append(random.Next(3) switch
            {
                0 => Scripts[random.Next(Scripts.Length)],
                1 => ((char)random.Next(0x21, 0x7f)).ToString(),
                _ => ((char)random.Next(0x4e00, 0x9fa5)).ToString(),
            });
        return sb.ToString();
    }

    static readonly string Huge = new('9', 1 << 20);

    /// <summary>A hundred call-backs of every sort of wrong, the same every run.</summary>
    static List<CallBack> MakeGarbage()
    {
        var random = new Random(1313);
        // Texts that are no decimal int32 for the video call-back.
        string[] badIds = ["", " 0", "0 ", "0x1", "1e3", "1.0", "１", "٣", "2147483648", "-2147483649", "+", "-", "NaN", Huge, "\u00000", "零"];
        // Numbers that are ids of no request (0 and 1 are taken).
        string[] unknownIds = ["2", "-1", "99", "2147483647", "-2147483648", "0002", "+7"];
        // Channel texts that are no member name and no small number of one.
        string[] badChannels = ["", "oppo", "OPPO ", " VIVO", "Huawei", "XIAOMI\u0000", "ＯＰＰＯ", "5", "-3", "99999999999", Huge, "NONE,OPPO"];
        string[] realMethods = ["SetPlatform", "AdSuccessCallBack"];
        var list = new List<CallBack>();
        while (list.Count < Garbage)
        {
            switch (list.Count % 6)
            {
                case 0:
                    string method = random.Next(5) switch
                    {
                        0 => "",
                        1 => realMethods[random.Next(2)].ToLowerInvariant(),
                        2 => realMethods[random.Next(2)] + " ",
                        3 => new string('M', 100_000),
                        _ => Noise(random, random.Next(1, 40)),
                    };
                    list.Add(new(Kind.UnknownMethod, "AdManager", method, random.Next(2) == 0 ? null : Noise(random, 8)));
                    break;
                case 1:
                    string target = random.Next(3) switch { 0 => "", 1 => "adManager", _ => Noise(random, random.Next(1, 20)) };
                    list.Add(new(Kind.UnknownTarget, target, realMethods[random.Next(2)], "0"));
                    break;
                case 2:
                    list.Add(new(Kind.BadId, "AdManager", "AdSuccessCallBack", random.Next(4) == 0 ? null : badIds[random.Next(badIds.Length)]));
                    break;
                case 3:
                    list.Add(new(Kind.UnknownId, "AdManager", "AdSuccessCallBack", unknownIds[random.Next(unknownIds.Length)]));
                    break;
                case 4:
                    list.Add(new(Kind.BadChannel, "AdManager", "SetPlatform", random.Next(5) == 0 ? null : badChannels[random.Next(badChannels.Length)]));
                    break;
                default:
                    // A method the message mechanism can reach, with an argument it cannot take.
                    list.Add(new(Kind.WrongTypeArgument, "AdManager", "AndroidVideo", Noise(random, 12)));
                    break;
            }
        }
        return list;
    }

    [Fact]
    public void HundredGarbageCallBacksStopNoFrameAndChangeNothing()
    {
        // No web endpoint: each channel call-back's location check fails at once.
        InstallHost("NONE", ipBase: null);
        int rewards = 0;
        AdManager.ShowVideo(() => rewards++); // id 0
        AdManager.ShowVideo(null);            // id 1: requested without a reward
        host.Close();                          // the player skips both videos: the host pays nothing
        host.Close();
        var bridge = AdManager.Instance;
        var heartbeat = new GameObject("Heartbeat").AddComponent<Heartbeat>();
        world.Step(0.02);
        int mark = log.Lines.Count;
        int beats = heartbeat.updates;

        var garbage = MakeGarbage();
        Assert.Equal(Garbage, garbage.Count);
        int frames = 0;
        // Ten a frame, as a host in trouble might send them.
        for (int i = 0; i < garbage.Count; i += 10)
        {
            foreach (var c in garbage.Skip(i).Take(10)) AppHost.Messages.Post(c.Target, c.Method, c.Arg);
            world.Step(0.02);
            frames++;
            Assert.Equal(0, AppHost.Messages.Pending);
        }
        world.Step(0.02); // the last checks end
        frames++;

        Assert.Equal(frames, heartbeat.updates - beats);
        Assert.Empty(world.HookExceptions);
        var lines = log.Lines.Skip(mark).ToList();
        var texts = lines.Select(l => l.Text).ToList();
        var errors = lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        int Errors(string prefix) => errors.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
        int Of(Kind kind) => garbage.Count(c => c.Kind == kind);
        // Each bad video id is one logged error of the host's message call; an unknown id says which.
        Assert.Equal(Of(Kind.BadId), Errors("AdManager.AdSuccessCallBack: FormatException: "));
        Assert.Equal(Of(Kind.UnknownId), Errors("AdManager.AdSuccessCallBack: KeyNotFoundException: AdSuccessCallBack: no video was requested with id "));
        foreach (var c in garbage.Where(c => c.Kind == Kind.UnknownId))
            Assert.Contains($"AdManager.AdSuccessCallBack: KeyNotFoundException: AdSuccessCallBack: no video was requested with id {int.Parse(c.Arg!)}.", errors);
        // A method the host never sends is not called at all, whatever its argument.
        Assert.Equal(0, Errors("AdManager.AndroidVideo: "));
        Assert.Equal(Of(Kind.WrongTypeArgument), texts.Count(t => t == "Host call-back AndroidVideo is not one the host sends; it is dropped."));
        Assert.Equal(errors.Count, Of(Kind.BadId) + Of(Kind.UnknownId));
        // A call-back for nobody is named as such.
        Assert.Equal(Of(Kind.UnknownTarget), texts.Count(t => t.StartsWith("Host call-back ", StringComparison.Ordinal) && t.Contains("found no active object named")));
        // Every channel answer, however bad, logs what it got (the same answer again while its
        // check runs is that answer) and is checked; one check runs at a time, each at least a frame.
        var answers = garbage.Where(c => c.Kind == Kind.BadChannel).Select(c => "当前平台是: " + c.Arg).ToList();
        foreach (var answer in answers.Distinct()) Assert.Contains(answer, texts);
        Assert.InRange(texts.Count(t => t.StartsWith("当前平台是: ", StringComparison.Ordinal)), answers.Distinct().Count(), answers.Count);
        Assert.InRange(texts.Count(t => t.StartsWith("IP location request failed: ", StringComparison.Ordinal)), 1, frames);

        // The state is what it was: no reward, no request, no channel, no shield.
        Assert.Equal(0, rewards);
        Assert.Equal(2, bridge.type);
        Assert.Equal([0, 1], bridge.actions.Keys.Order());
        Assert.Equal(AdManager.Platform.NONE, AdManager.currentPlatform);
        Assert.False(AdManager.IsOpenWorkTimeShield);
        Assert.False(bridge.ShieldAddress);
        Assert.Null(bridge.GetjsonText);
        Assert.True(bridge.isInit); // the first failed check started the one auto-pop series
        Assert.Same(bridge.gameObject, GameObject.Find("AdManager"));

        // And the bridge still answers the host.
        AppHost.Messages.Post("AdManager", "AdSuccessCallBack", "0");
        world.Step(0.02);
        Assert.Equal(1, rewards);
        world.RunFor(45, 0.02);
        Assert.Equal(1, log.Lines.Skip(mark).Count(l => l.Text == "调用原生广告")); // one series despite many checks
    }

    [Fact]
    public void QueueRefusesCallBacksWithoutTargetOrMethod()
    {
        Assert.Throws<ArgumentNullException>(() => AppHost.Messages.Post(null!, "SetPlatform", "OPPO"));
        Assert.Throws<ArgumentNullException>(() => AppHost.Messages.Post("AdManager", null!, "0"));
        Assert.Equal(0, AppHost.Messages.Pending);
    }

    [Fact]
    public void CallBacksPostedFromOtherThreadsAllArriveOnTheFrameLoop()
    {
        int rewards = 0;
        int loopThread = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        AdManager.ShowVideo(() => { rewards++; lock (threads) threads.Add(Environment.CurrentManagedThreadId); });
        host.Close();
        world.Step(0.02);

        var posters = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 25; i++)
                AppHost.Messages.Post("AdManager", "AdSuccessCallBack", i % 5 == 0 ? "0" : "x" + i);
        })).ToArray();
        foreach (var t in posters) t.Start();
        foreach (var t in posters) Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        world.Step(0.02);

        // Twenty successes for the one request: it pays once, the replays are warned about.
        Assert.Equal(1, rewards);
        Assert.Equal(19, log.Warnings.Count(w => w.Contains("already rewarded", StringComparison.Ordinal)));
        Assert.Equal([loopThread], threads);
        Assert.Equal(80, log.Errors.Count(e => e.StartsWith("AdManager.AdSuccessCallBack: FormatException: ", StringComparison.Ordinal)));
    }
}
