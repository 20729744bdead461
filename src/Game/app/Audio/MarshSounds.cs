using static Vozoduzede.Synth;

namespace Vozoduzede;

// The marsh itself: a duck hitting water or grass, far-off birds, and the wind and water beds.
public static partial class SoundBank
{
    /// <summary>Lengths of the ambience loops: long enough that the ear does not catch the repeat.</summary>
    const double WindSeconds = 17.0, WaterSeconds = 11.0;
    /// <summary>How much of a loop's overrun is blended into its start.</summary>
    const double LoopFold = 1.5;

    // A slap on the surface, a short churn of water and a few bubbles rising.
    static void RenderSplash(float[] s)
    {
        var noise = new Noise(41);
        var slap = new BandPass(1800, 0.7);
        var churn = new BandPass(900, 1.4);
        var low = new LowPass(260);
        var bubbles = new Noise(43);
        // Bubble times and pitches, fixed by the seed.
        Span<double> at = stackalloc double[7];
        Span<double> pitch = stackalloc double[7];
        for (int b = 0; b < at.Length; b++)
        {
            at[b] = 0.05 + 0.45 * bubbles.Unit() * bubbles.Unit();
            pitch[b] = bubbles.Range(500, 1300);
        }
        double plonk = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double n = noise.Next();
            double impact = slap.Next(n) * Attack(t, 0.002) * Math.Exp(-t / 0.025);
            churn.SetCentre(700 + 600 * Math.Exp(-t / 0.15));
            double water = churn.Next(n) * Attack(t, 0.01) * Math.Exp(-t / 0.16);
            plonk += Tau * (150 - 70 * Math.Min(1, t / 0.08)) / Rate;
            double body = Math.Sin(plonk) * Attack(t, 0.003) * Math.Exp(-t / 0.06);
            double rumble = low.Next(n) * Math.Exp(-t / 0.1);
            double blips = 0;
            for (int b = 0; b < at.Length; b++)
            {
                double u = t - at[b];
                if (u < 0 || u > 0.05) continue;
                // A rising pitch is what makes a bubble sound like one.
                blips += Math.Sin(Tau * pitch[b] * (u + 12 * u * u)) * Math.Exp(-u / 0.012) * Attack(u, 0.002);
            }
            s[i] = (float)(2.2 * impact + 2.4 * water + 0.8 * body + 1.2 * rumble + 0.6 * blips);
        }
    }

    // A soft fall onto grass: a dull thump and the rustle of the blades.
    static void RenderThud(float[] s)
    {
        var noise = new Noise(47);
        var low = new LowPass(300);
        var rustle = new BandPass(2500, 1.2);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double n = noise.Next();
            phase += Tau * (85 + 60 * Math.Exp(-t / 0.02)) / Rate;
            double thump = Math.Sin(phase) * Attack(t, 0.003) * Math.Exp(-t / 0.05);
            double dull = low.Next(n) * Math.Exp(-t / 0.04);
            double grass = rustle.Next(n) * Attack(t, 0.01) * Math.Exp(-t / 0.07);
            s[i] = (float)(thump + 2.5 * dull + 0.25 * grass);
        }
    }

    /// <summary>A whistled note gliding from <paramref name="from"/> to <paramref name="to"/> Hz, with a trace of its octave.</summary>
    static void Whistle(float[] s, double start, double length, double from, double to, double gain, double vibrato = 0)
    {
        int first = (int)(start * Rate), count = (int)(length * Rate);
        double phase = 0;
        for (int k = 0; k < count && first + k < s.Length; k++)
        {
            double u = (double)k / count, t = T(k);
            double f = from + (to - from) * SmoothStep(0, 1, u) + vibrato * from * Math.Sin(Tau * 28 * t);
            phase += Tau * f / Rate;
            // Rounded at both ends: a bird's note swells and fades, it does not click.
            double env = Math.Sin(Math.PI * u);
            env *= env;
            s[first + k] += (float)(gain * env * (Math.Sin(phase) + 0.12 * Math.Sin(2 * phase)));
        }
    }

    // A small songbird far off: a run of quick falling chirps.
    static void RenderTrill(float[] s)
    {
        var rng = new Noise(51);
        double t = 0.02;
        for (int n = 0; n < 9; n++)
        {
            double top = rng.Range(4200, 4800) - n * 60;
            Whistle(s, t, 0.055, top, top - 1500, 0.8 + 0.2 * rng.Unit());
            t += 0.085 + 0.015 * rng.Unit();
        }
        Whistle(s, t + 0.06, 0.22, 3600, 2800, 0.9, vibrato: 0.01);
    }

    // Another, in a reed bed: "tee-oo, tee-oo".
    static void RenderWarble(float[] s)
    {
        for (int n = 0; n < 2; n++)
        {
            double at = 0.03 + n * 0.5;
            Whistle(s, at, 0.16, 2700, 3500, 1.0);
            Whistle(s, at + 0.17, 0.24, 3300, 2300, 0.85, vibrato: 0.006);
        }
    }

    // A wader over the water: a plaintive rising and falling "pee-wit".
    static void RenderPeewit(float[] s)
    {
        Whistle(s, 0.02, 0.3, 1700, 2600, 1.0, vibrato: 0.008);
        Whistle(s, 0.34, 0.36, 2500, 1500, 0.9, vibrato: 0.01);
    }

    /// <summary>A slow swell that comes round a whole number of times in a loop, so the loop's ends agree.</summary>
    static double Swell(double t, double loop, int cycles, double phase) => 0.5 + 0.5 * Math.Sin(Tau * cycles * t / loop + phase);

    // Wind over open reeds: soft noise rising and falling in gusts, a trace of whistle at the top of a gust;
    // each side has noise of its own, so the bed is wide.
    static void RenderWind(float[] s)
    {
        int frames = s.Length / 2;
        for (int c = 0; c < 2; c++)
        {
            var noise = new PinkNoise(61 + c * 7);
            var body = new LowPass(400);
            var air = new BandPass(900, 1.1);
            double lag = c * 0.35;
            double Gust(int i)
            {
                double t = T(i) + lag;
                return 0.55 * Swell(t, WindSeconds, 2, 0.3) + 0.3 * Swell(t, WindSeconds, 5, 1.9) + 0.15 * Swell(t, WindSeconds, 11, 4.1);
            }
            // The gusts move slowly: worked out every few milliseconds and drawn straight between.
            const int Step = 64;
            double from = Gust(0), to = Gust(Step);
            for (int i = 0; i < frames; i++)
            {
                if (i % Step == 0 && i > 0)
                {
                    from = to;
                    to = Gust(i + Step);
                }
                double gust = from + (to - from) * (i % Step) / Step;
                if (i % Step == 0)
                {
                    body.SetCutoff(220 + 650 * gust);
                    air.SetCentre(600 + 700 * gust);
                }
                double n = noise.Next();
                double v = body.Next(n) * (0.35 + 0.65 * gust) + 0.18 * air.Next(n) * gust * gust;
                s[i * 2 + c] = (float)v;
            }
        }
    }

    // Water at the edge of a pond: small waves lapping every second or so, now and then a drip or a bubble.
    static void RenderWater(float[] s)
    {
        var noise = new PinkNoise(71);
        var events = new Noise(73);
        var lap = new BandPass(550, 1.3);
        var fizz = new BandPass(1800, 2.5);
        var rolling = new LowPass(900);
        double nextLap = 0.1, lapAt = -10, lapSize = 0, nextDrip = 0.7, dripAt = -10, dripPitch = 600;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            if (t >= nextLap)
            {
                lapAt = t;
                lapSize = events.Range(0.5, 1.0);
                nextLap = t + events.Range(0.55, 1.5);
            }
            if (t >= nextDrip)
            {
                dripAt = t;
                dripPitch = events.Range(450, 1100);
                nextDrip = t + events.Range(0.6, 2.4);
            }
            double u = t - lapAt;
            double wave = lapSize * Attack(u, 0.18) * Math.Exp(-u / 0.45);
            if ((i & 63) == 0) lap.SetCentre(450 + 350 * wave);
            double n = noise.Next();
            double v = lap.Next(n) * (0.25 + wave) + 0.35 * rolling.Next(n) * (0.4 + 0.6 * wave) + 0.12 * fizz.Next(n) * wave;
            double d = t - dripAt;
            if (d < 0.06) v += 0.05 * Math.Sin(Tau * dripPitch * (d + 9 * d * d)) * Math.Exp(-d / 0.015) * Attack(d, 0.002);
            s[i] = (float)v;
        }
    }
}
