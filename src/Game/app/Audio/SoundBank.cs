using System;
using System.Collections.Generic;
using Marshfowl.Platform.Audio;

namespace Vozoduzede;

/// <summary>
/// The game's sounds, synthesised once on first use so the game ships no audio files.
/// Every clip is mono, 44.1 kHz, faded in and out (no clicks at the edges) and normalised
/// below full scale.
/// </summary>
public static class SoundBank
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
    public const string Click = "Click";
    /// <summary>A foot through shallow water.</summary>
    public const string Wade = "Wade";

    static readonly (string name, double seconds, Action<float[]> render)[] recipes =
    [
        (PickUpDuck, 0.22, RenderPickUp),
        (DropDuck, 0.30, RenderDrop),
        (Buy, 0.55, RenderCoin),
        (PointButton, 0.10, RenderPop),
        (Gunshot, 0.60, RenderGunshot),
        (Reload, 0.32, RenderReload),
        (Quack1, 0.24, s => RenderQuack(s, 270, 11)),
        (Quack2, 0.30, s => RenderQuack(s, 235, 23)),
        (Quack3, 0.20, s => RenderQuack(s, 300, 37)),
        (DogBark, 0.26, RenderBark),
        (Click, 0.05, RenderClick),
        (Wade, 0.34, RenderWade),
    ];

    static readonly Dictionary<string, AudioClip> cache = new();
    static readonly object cacheLock = new();

    /// <summary>Every sound the bank can make.</summary>
    public static IEnumerable<string> Names
    {
        get { foreach (var r in recipes) yield return r.name; }
    }

    /// <summary>The variants a duck's quack group rotates through.</summary>
    public static readonly string[] Quacks = [Quack1, Quack2, Quack3];

    /// <summary>The named clip, built on first request; none for a name the bank does not know.</summary>
    public static AudioClip? Get(string name)
    {
        lock (cacheLock)
        {
            if (cache.TryGetValue(name, out var clip)) return clip;
            foreach (var (n, seconds, render) in recipes)
            {
                if (n != name) continue;
                var pcm = new float[(int)Math.Round(seconds * SampleRate)];
                render(pcm);
                Finish(pcm, 0.85f);
                clip = new AudioClip(name, SampleRate, 1, pcm);
                cache[name] = clip;
                return clip;
            }
            return null;
        }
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
            double f = 420 + 480 * u * u;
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
            double v = Bell(t, 987.77, 0.06) * (t < 0.09 ? 1 : Math.Exp(-(t - 0.09) / 0.01));
            if (t >= 0.08) v += Bell(t - 0.08, 1318.51, 0.16);
            s[i] = (float)v;
        }
    }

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
            double n = noise.Next();
            body.SetCutoff(300 + 5700 * Math.Exp(-t / 0.05));
            double crack = t < 0.006 ? n * (1 - t / 0.006) : 0;
            double blast = body.Next(n) * Math.Exp(-t / 0.09);
            phase += Tau * (55 + 45 * Math.Exp(-t / 0.03)) / SampleRate;
            double boom = Math.Sin(phase) * Attack(t, 0.002) * Math.Exp(-t / 0.1);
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

    static void MetalClick(float[] s, ref Noise noise, double at, double ring, double gain)
    {
        var high = new HighPass(1500);
        int start = (int)(at * SampleRate);
        for (int i = start; i < s.Length; i++)
        {
            double t = T(i - start);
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
            double f = pitch * (1.15 - 0.3 * u) * (1 + 0.02 * noise.Next());
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            double saw = 2 * phase - 1;
            double rasp = 1 + 0.35 * Math.Sin(Tau * 31 * t);
            double env = Attack(t, 0.015) * (u < 0.6 ? 1 : Math.Exp(-(u - 0.6) / 0.12));
            double voice = 1.3 * f1.Next(saw) + 0.9 * f2.Next(saw);
            s[i] = (float)(voice * rasp * env);
        }
    }

    // A low "woof": a falling voiced bark over a breath of noise.
    static void RenderBark(float[] s)
    {
        var noise = new Noise(21);
        var throat = new LowPass(1400);
        var breath = new BandPass(800, 1.5);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double f = 210 + 230 * Math.Exp(-t / 0.06);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            double pulse = phase < 0.35 ? Math.Sin(Math.PI * phase / 0.35) : 0;
            double env = Attack(t, 0.01) * Math.Exp(-t / 0.08);
            s[i] = (float)((throat.Next(pulse - 0.2) + 0.4 * breath.Next(noise.Next())) * env);
        }
    }

    // ---------------- finishing ----------------

    /// <summary>Removes DC, fades the edges and scales the loudest sample to <paramref name="peak"/>.</summary>
    static void Finish(float[] s, float peak)
    {
        double mean = 0;
        foreach (var v in s) mean += v;
        mean /= Math.Max(1, s.Length);
        int fadeIn = Math.Min(s.Length / 4, SampleRate / 500);   // 2 ms
        int fadeOut = Math.Min(s.Length / 4, SampleRate / 100);  // 10 ms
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

    // ---------------- building blocks ----------------

    const double Tau = 2 * Math.PI;
    static double T(int i) => (double)i / SampleRate;
    static double Attack(double t, double seconds) => t >= seconds ? 1 : t / seconds;

    /// <summary>Repeatable white noise in [-1, 1]; the same seed gives the same sound every run.</summary>
    struct Noise(int seed)
    {
        uint state = (uint)seed * 2654435761u | 1u;

        public double Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (double)uint.MaxValue * 2 - 1;
        }
    }

    sealed class LowPass(double cutoff)
    {
        double a = Coefficient(cutoff), y;
        public void SetCutoff(double c) => a = Coefficient(c);
        public double Next(double x) => y += a * (x - y);
        static double Coefficient(double c) => 1 - Math.Exp(-Tau * c / SampleRate);
    }

    sealed class HighPass(double cutoff)
    {
        readonly LowPass low = new(cutoff);
        public double Next(double x) => x - low.Next(x);
    }

    /// <summary>Two-pole resonator (constant peak gain).</summary>
    sealed class BandPass
    {
        readonly double b0, a1, a2;
        double x1, x2, y1, y2;

        public BandPass(double centre, double q)
        {
            double w = Tau * centre / SampleRate, alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
            b0 = alpha / a0;
            a1 = -2 * Math.Cos(w) / a0;
            a2 = (1 - alpha) / a0;
        }

        public double Next(double x)
        {
            double y = b0 * x - b0 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x;
            y2 = y1; y1 = y;
            return y;
        }
    }
}
