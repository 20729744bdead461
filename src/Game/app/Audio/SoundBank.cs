using Marshfowl.Platform.Audio;
using static Vozoduzede.Synth;

namespace Vozoduzede;

/// <summary>
/// The game's sounds, synthesised on first use so the game ships no audio files. Effects are
/// mono, 44.1 kHz, faded in and out (no clicks at the edges) and normalised below full scale;
/// the ambience beds and the music are loops that join without a seam. A clip is made once per
/// process, by whichever thread asks first; <see cref="WarmUp"/> makes the long ones on a worker
/// so that no scene waits for them.
/// </summary>
public static partial class SoundBank
{
    public const int SampleRate = 44100;

    public const string PickUpDuck = "PickUpDuck";
    public const string DropDuck = "DropDuck";
    public const string Buy = "Buy";
    public const string PointButton = "PointButton";
    public const string Gunshot = "Gunshot";
    public const string Reload = "Reload";
    public const string Quack1 = "Quack1";
    public const string Quack2 = "Quack2";
    public const string Quack3 = "Quack3";
    public const string DogBark = "DogBark";
    public const string DogBark2 = "DogBark2";
    public const string Click = "Click";
    public const string Splash = "Splash";
    public const string DuckThud = "DuckThud";
    public const string Wind = "Wind";
    public const string Water = "Water";
    public const string Bird1 = "Bird1";
    public const string Bird2 = "Bird2";
    public const string Bird3 = "Bird3";
    public const string MarshTune = "MarshTune";
    /// <summary>A foot through shallow water.</summary>
    public const string Wade = "Wade";

    /// <summary>How a recipe's samples are finished: a one-shot fades at its edges, a loop is folded onto itself.</summary>
    enum Finishing { OneShot, Loop }

    /// <summary>
    /// A sound's recipe. A loop's render fills <see cref="fold"/> seconds more than its length,
    /// which are blended into its start, so its end runs on into its beginning.
    /// </summary>
    sealed record Recipe(string name, double seconds, Action<float[]> render, int channels = 1,
        Finishing finishing = Finishing.OneShot, double fold = 0, float peak = 0.85f);

    static readonly Recipe[] recipes =
    [
        new(PickUpDuck, 0.22, RenderPickUp),
        new(DropDuck, 0.30, RenderDrop),
        new(Buy, 0.55, RenderCoin),
        new(PointButton, 0.10, RenderPop),
        new(Gunshot, 0.60, RenderGunshot),
        new(Reload, 0.32, RenderReload),
        new(Quack1, 0.24, s => RenderQuack(s, 270, 11)),
        new(Quack2, 0.30, s => RenderQuack(s, 235, 23)),
        new(Quack3, 0.20, s => RenderQuack(s, 300, 37)),
        new(DogBark, 0.26, s => RenderBark(s, 210, 21)),
        new(DogBark2, 0.24, s => RenderBark(s, 250, 29)),
        new(Click, 0.05, RenderClick),
        new(Splash, 0.80, RenderSplash),
        new(DuckThud, 0.28, RenderThud),
        new(Bird1, 1.30, RenderTrill),
        new(Bird2, 1.10, RenderWarble),
        new(Bird3, 0.75, RenderPeewit),
        new(Wind, WindSeconds, RenderWind, channels: 2, finishing: Finishing.Loop, fold: LoopFold, peak: 0.8f),
        new(Water, WaterSeconds, RenderWater, finishing: Finishing.Loop, fold: LoopFold, peak: 0.8f),
        new(MarshTune, MusicTrack.Seconds, MusicTrack.Render, channels: 2, finishing: Finishing.Loop, peak: 0.8f),
        new(Wade, 0.34, RenderWade),
    ];

    static readonly Dictionary<string, Lazy<AudioClip>> clips = MakeClips();
    static readonly HashSet<string> started = new();

    static Dictionary<string, Lazy<AudioClip>> MakeClips()
    {
        var d = new Dictionary<string, Lazy<AudioClip>>();
        foreach (var r in recipes) d[r.name] = new Lazy<AudioClip>(() => Make(r), System.Threading.LazyThreadSafetyMode.ExecutionAndPublication);
        return d;
    }

    /// <summary>Every sound the bank can make.</summary>
    public static IEnumerable<string> Names
    {
        get { foreach (var r in recipes) yield return r.name; }
    }

    /// <summary>The variants a duck's quack group rotates through.</summary>
    public static readonly string[] Quacks = [Quack1, Quack2, Quack3];
    /// <summary>The far-off birds of the marsh's ambience.</summary>
    public static readonly string[] Birds = [Bird1, Bird2, Bird3];

    /// <summary>The named clip, made now if it is not yet (waiting for a worker that is making it); none for a name the bank does not know.</summary>
    public static AudioClip? Get(string name) => name is not null && clips.TryGetValue(name, out var clip) ? clip.Value : null;

    /// <summary>
    /// The named clip if it is made; otherwise none, and it is made on a worker (once) so that a
    /// later call has it. For the long clips, which a frame must not wait for.
    /// </summary>
    public static AudioClip? TryGet(string name)
    {
        if (name is null || !clips.TryGetValue(name, out var clip)) return null;
        if (clip.IsValueCreated) return clip.Value;
        MakeLater(name, clip);
        return null;
    }

    /// <summary>
    /// Starts making every sound on workers (the short ones first, the music last), so that the
    /// first scene to use them does not wait: it takes what is made and waits only for what is not.
    /// </summary>
    public static void WarmUp()
    {
        WarmUpEffects();
        WarmUpLoops();
    }

    /// <summary>Starts making the short effects on workers (a scene's set-up takes them as it is built).</summary>
    public static void WarmUpEffects()
    {
        foreach (var r in recipes)
            if (r.finishing == Finishing.OneShot) MakeLater(r.name, clips[r.name]);
    }

    /// <summary>
    /// Starts making the ambience beds and the music on workers: tens of megabytes of samples,
    /// which the scenes that play them take once they are made.
    /// </summary>
    public static void WarmUpLoops()
    {
        foreach (var r in recipes)
            if (r.finishing == Finishing.Loop) MakeLater(r.name, clips[r.name]);
    }

    static void MakeLater(string name, Lazy<AudioClip> clip)
    {
        lock (started)
            if (!started.Add(name)) return;
        System.Threading.ThreadPool.UnsafeQueueUserWorkItem(static c => _ = c.Value, clip, preferLocal: false);
    }

    static AudioClip Make(Recipe r)
    {
        int frames = (int)Math.Round(r.seconds * SampleRate);
        int folded = (int)Math.Round(r.fold * SampleRate);
        var pcm = new float[(frames + folded) * r.channels];
        r.render(pcm);
        if (r.finishing == Finishing.Loop) Fold(pcm, frames, folded, r.channels);
        var kept = pcm.AsSpan(0, frames * r.channels);
        Finish(kept, r.peak, fadeEdges: r.finishing == Finishing.OneShot);
        return new AudioClip(r.name, SampleRate, r.channels, kept);
    }

    // ---------------- recipes ----------------

    // A feathery upward glide: something lifted.
    static void RenderPickUp(float[] s)
    {
        var noise = new Noise(5);
        var band = new BandPass(3000, 1.2);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i), u = t / 0.22;
            // Rises from 420 to 900 Hz, slowly at first: halfway through it has reached only 540.
            double f = 420 + 480 * u * u;
            // The phase is summed step by step because the frequency changes; computing sin(Tau *
            // f * t) directly would bend the pitch wrongly.
            phase += Tau * f / SampleRate;
            double env = Attack(t, 0.012) * Math.Exp(-t / 0.09);
            double tone = Math.Sin(phase) + 0.25 * Math.Sin(2 * phase);
            double rustle = band.Next(noise.Next()) * Math.Exp(-t / 0.05);
            s[i] = (float)(0.8 * tone * env + 0.5 * rustle);
        }
    }

    // A soft thud and a small settle: the duck lands in the box.
    static void RenderDrop(float[] s)
    {
        var noise = new Noise(9);
        var low = new LowPass(500);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            // Falls from 200 Hz towards 90; after 0.04 s it is at about 130.
            double f = 90 + 110 * Math.Exp(-t / 0.04);
            phase += Tau * f / SampleRate;
            double body = Math.Sin(phase) * Attack(t, 0.004) * Math.Exp(-t / 0.07);
            double thump = low.Next(noise.Next()) * Math.Exp(-t / 0.03);
            s[i] = (float)(body + 1.5 * thump);
        }
    }

    // Two bright bell notes, a fourth apart: money spent.
    static void RenderCoin(float[] s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            // The first note is damped from 0.09 s, 10 ms after the second begins, so the two
            // overlap briefly without a gap.
            double v = Bell(t, 987.77, 0.06) * (t < 0.09 ? 1 : Math.Exp(-(t - 0.09) / 0.01));
            // The second bell runs on its own clock. Without the guard its time would be negative,
            // where Attack returns negative values and the decay grows.
            if (t >= 0.08) v += Bell(t - 0.08, 1318.51, 0.16);
            s[i] = (float)v;
        }
    }

    /// <summary>
    /// Three partials at 1, 2 and 2.76 times f; the last is not a whole multiple, which makes the
    /// tone metallic, and it fades faster than the rest.
    /// </summary>
    static double Bell(double t, double f, double decay) =>
        Attack(t, 0.002) * Math.Exp(-t / decay) *
        (Math.Sin(Tau * f * t) + 0.35 * Math.Sin(Tau * 2.76 * f * t) * Math.Exp(-t / 0.03) + 0.2 * Math.Sin(Tau * 2 * f * t));

    // A short rounded pop for tabs.
    static void RenderPop(float[] s)
    {
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            // Sweeps from 760 to 1280 Hz in 25 ms, then holds.
            phase += Tau * (760 + 520 * Math.Min(1, t / 0.025)) / SampleRate;
            s[i] = (float)(Math.Sin(phase) * Attack(t, 0.003) * Math.Exp(-t / 0.025));
        }
    }

    // Crack, boom and a marsh-wide tail.
    static void RenderGunshot(float[] s)
    {
        var noise = new Noise(1);
        var body = new LowPass(6000);
        var tail = new LowPass(700);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            // One noise value per sample feeds crack, blast and echo, so they stay aligned.
            double n = noise.Next();
            // Closes the filter from 6000 Hz towards 300, about 2400 after 0.05 s, so the blast
            // darkens as it fades.
            body.SetCutoff(300 + 5700 * Math.Exp(-t / 0.05));
            double crack = t < 0.006 ? n * (1 - t / 0.006) : 0;
            double blast = body.Next(n) * Math.Exp(-t / 0.09);
            phase += Tau * (55 + 45 * Math.Exp(-t / 0.03)) / SampleRate;
            double boom = Math.Sin(phase) * Attack(t, 0.002) * Math.Exp(-t / 0.1);
            // Swells over 30 ms and decays more slowly than the blast, which leaves it as the
            // tail.
            double echo = tail.Next(n) * 0.6 * Attack(t, 0.03) * Math.Exp(-t / 0.22);
            s[i] = (float)(0.6 * crack + 1.6 * blast + 0.9 * boom + 1.5 * echo);
        }
    }

    // Two metal clicks: the magazine out, the magazine in.
    static void RenderReload(float[] s)
    {
        var noise = new Noise(3);
        MetalClick(s, ref noise, 0.000, 2600, 1.0);
        MetalClick(s, ref noise, 0.160, 1800, 0.9);
    }

    // A slosh: a burst of filtered noise that rises and falls, with a few bubbly blips in it.
    static void RenderWade(float[] s)
    {
        var noise = new Noise(12);
        var high = new HighPass(250);
        // Three poles: water's rush is low, without a hiss on top.
        var low1 = new LowPass(1200);
        var low2 = new LowPass(1200);
        var low3 = new LowPass(1200);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double cutoff = 500 + 1100 * Math.Exp(-t / 0.12);
            low1.SetCutoff(cutoff);
            low2.SetCutoff(cutoff);
            low3.SetCutoff(cutoff);
            double swish = high.Next(noise.Next()) * Attack(t, 0.03) * Math.Exp(-t / 0.1);
            double drops = 0;
            foreach (var (at, f) in Drops)
                if (t >= at) drops += Math.Sin(Tau * f * (t - at) * (1 + 2.5 * (t - at))) * Math.Exp(-(t - at) / 0.015);
            s[i] = (float)(low3.Next(low2.Next(low1.Next(swish))) + 0.35 * drops);
        }
    }

    static readonly (double at, double f)[] Drops = [(0.05, 780), (0.11, 1040), (0.16, 690), (0.22, 920)];

    // A single dry click for buttons and spent shells.
    static void RenderClick(float[] s)
    {
        var noise = new Noise(4);
        MetalClick(s, ref noise, 0, 3200, 1.0);
    }

    /// <summary>
    /// Mixes one click into the buffer from the given second on; 0.160 starts at sample 7056. The
    /// noise is passed by reference because it is a struct: a copy would leave the caller's state
    /// unchanged and the next click would repeat the same noise.
    /// </summary>
    static void MetalClick(float[] s, ref Noise noise, double at, double ring, double gain)
    {
        var high = new HighPass(1500);
        int start = (int)(at * SampleRate);
        for (int i = start; i < s.Length; i++)
        {
            double t = T(i - start);
            // By now the ping has decayed to about a thousandth, so the rest is skipped.
            if (t > 0.12) break;
            double tick = high.Next(noise.Next()) * Math.Exp(-t / 0.003);
            double ping = Math.Sin(Tau * ring * t) * Math.Exp(-t / 0.018);
            s[i] += (float)(gain * (tick + 0.5 * ping) * Attack(t, 0.0005));
        }
    }

    // A nasal, buzzing voice with two formants and a falling pitch; the seed roughens it differently.
    static void RenderQuack(float[] s, double pitch, int seed)
    {
        var noise = new Noise(seed);
        var f1 = new BandPass(900, 2.5);
        var f2 = new BandPass(1700, 4);
        double phase = 0, length = s.Length / (double)SampleRate;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i), u = t / length;
            // Slides from 1.15 to 0.85 times the pitch, 310 to 230 Hz for a pitch of 270, with up
            // to 2% random jitter.
            double f = pitch * (1.15 - 0.3 * u) * (1 + 0.02 * noise.Next());
            phase += f / SampleRate;
            // Here the phase counts cycles, not radians; keeping it within 0 to 1 holds the saw
            // between -1 and 1.
            phase -= Math.Floor(phase);
            double saw = 2 * phase - 1;
            double rasp = 1 + 0.35 * Math.Sin(Tau * 31 * t);
            // Full level for the first 60% of the sound, then a decay to about 0.04 at its end.
            double env = Attack(t, 0.015) * (u < 0.6 ? 1 : Math.Exp(-(u - 0.6) / 0.12));
            double voice = 1.3 * f1.Next(saw) + 0.9 * f2.Next(saw);
            s[i] = (float)(voice * rasp * env);
        }
    }

    // A low "woof": a falling voiced bark over a breath of noise.
    static void RenderBark(float[] s, double pitch, int seed)
    {
        var noise = new Noise(seed);
        var throat = new LowPass(1400);
        var breath = new BandPass(800, 1.5);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double f = pitch + 1.1 * pitch * Math.Exp(-t / 0.06);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            double pulse = phase < 0.35 ? Math.Sin(Math.PI * phase / 0.35) : 0;
            double env = Attack(t, 0.01) * Math.Exp(-t / 0.08);
            s[i] = (float)((throat.Next(pulse - 0.2) + 0.4 * breath.Next(noise.Next())) * env);
        }
    }

    // ---------------- finishing ----------------

    /// <summary>
    /// Blends the <paramref name="folded"/> frames rendered past the loop's end into its first
    /// frames, fading the overrun out as the start fades in (equal power: the layers are
    /// unrelated noise). The loop's last frame is then followed by what was rendered after it.
    /// </summary>
    static void Fold(float[] pcm, int frames, int folded, int channels)
    {
        for (int i = 0; i < folded; i++)
        {
            double u = (i + 0.5) / folded;
            double keep = Math.Sin(u * Math.PI / 2), carry = Math.Cos(u * Math.PI / 2);
            for (int c = 0; c < channels; c++)
            {
                int at = i * channels + c;
                pcm[at] = (float)(pcm[at] * keep + pcm[(frames + i) * channels + c] * carry);
            }
        }
    }

    /// <summary>Removes DC, fades the edges of a one-shot and scales the loudest sample to <paramref name="peak"/>.</summary>
    static void Finish(Span<float> s, float peak, bool fadeEdges)
    {
        double mean = 0;
        foreach (var v in s) mean += v;
        mean /= Math.Max(1, s.Length);
        int fadeIn = fadeEdges ? Math.Min(s.Length / 4, SampleRate / 500) : 0;   // 2 ms
        int fadeOut = fadeEdges ? Math.Min(s.Length / 4, SampleRate / 100) : 0;  // 10 ms
        float max = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double g = 1;
            if (i < fadeIn) g = (double)i / fadeIn;
            int fromEnd = s.Length - 1 - i;
            if (fromEnd < fadeOut) g = Math.Min(g, (double)fromEnd / fadeOut);
            s[i] = (float)((s[i] - mean) * g);
            max = Math.Max(max, Math.Abs(s[i]));
        }
        if (max <= 0) return;
        float scale = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= scale;
    }

}
