using static Vozoduzede.Synth;

namespace Vozoduzede;

/// <summary>
/// The game's music, made by a small sequencer: sixteen bars in D major at an easy walking pace,
/// a soft pad holding the chords, a plucked melody, a quiet harp arpeggio and a round bass, in a
/// small room. Notes that ring past the end sound on at the start, and the room runs through the
/// loop twice, so the track loops without a seam.
/// </summary>
internal static class MusicTrack
{
    public const double Bpm = 80;
    public const int Bars = 16;
    const double Beat = 60.0 / Bpm, Eighth = Beat / 2, Bar = 4 * Beat;
    public const double Seconds = Bars * 4 * 60.0 / Bpm;

    /// <summary>Each bar's chord: the pad's three notes and the bass note (MIDI numbers).</summary>
    static readonly (int a, int b, int c, int bass)[] Chords =
    [
        (57, 62, 66, 50), (59, 62, 66, 47), (59, 62, 67, 43), (57, 61, 64, 45),   // D  Bm G  A
        (57, 62, 66, 50), (57, 61, 66, 42), (59, 62, 67, 43), (57, 61, 64, 45),   // D  F#m G A
        (59, 62, 66, 47), (59, 62, 67, 43), (57, 62, 66, 50), (57, 61, 64, 45),   // Bm G  D  A
        (59, 62, 67, 43), (57, 62, 66, 42), (55, 59, 64, 40), (57, 61, 64, 45),   // G  D/F# Em A
    ];

    /// <summary>The melody: bar, start and length in eighths, note.</summary>
    static readonly (int bar, int at, int length, int note)[] Melody =
    [
        (0, 0, 3, 78), (0, 3, 1, 76), (0, 4, 2, 74), (0, 6, 2, 69),
        (1, 0, 2, 71), (1, 2, 2, 74), (1, 4, 4, 78),
        (2, 0, 2, 74), (2, 2, 2, 76), (2, 4, 3, 79), (2, 7, 1, 78),
        (3, 0, 4, 76), (3, 4, 2, 73), (3, 6, 2, 69),
        (4, 0, 2, 78), (4, 2, 2, 81), (4, 4, 2, 83), (4, 6, 2, 81),
        (5, 0, 3, 78), (5, 3, 1, 76), (5, 4, 4, 73),
        (6, 0, 2, 71), (6, 2, 2, 74), (6, 4, 2, 79), (6, 6, 2, 78),
        (7, 0, 6, 76),
        (8, 0, 2, 74), (8, 2, 2, 78), (8, 4, 4, 83),
        (9, 0, 2, 81), (9, 2, 2, 79), (9, 4, 4, 74),
        (10, 0, 2, 78), (10, 2, 1, 76), (10, 3, 1, 74), (10, 4, 4, 69),
        (11, 0, 2, 73), (11, 2, 2, 76), (11, 4, 4, 81),
        (12, 0, 3, 83), (12, 3, 1, 81), (12, 4, 2, 79), (12, 6, 2, 78),
        (13, 0, 2, 81), (13, 2, 2, 78), (13, 4, 4, 74),
        (14, 0, 2, 76), (14, 2, 2, 79), (14, 4, 2, 71), (14, 6, 2, 74),
        (15, 0, 4, 76), (15, 4, 2, 73), (15, 6, 2, 69),
    ];

    /// <summary>Which of the chord's notes the arpeggio plays on each eighth (3: the lowest an octave up).</summary>
    static readonly int[] Arpeggio = [0, 1, 2, 3, 2, 1, 2, 1];

    static readonly Wavetable PadTone = new(1, 0.35, 0.15, 0.06, 0.02);
    static readonly Wavetable BassTone = new(1, 0.45, 0.12, 0.04);

    /// <summary>Fills <paramref name="s"/> (stereo, interleaved, exactly one loop) with the track.</summary>
    public static void Render(float[] s)
    {
        int frames = s.Length / 2;
        var left = new double[frames];
        var right = new double[frames];
        var rng = new Noise(81);
        for (int bar = 0; bar < Bars; bar++)
        {
            var (a, b, c, bass) = Chords[bar];
            double start = bar * Bar;
            Pad(left, right, start, a, -0.35);
            Pad(left, right, start, b, 0.0);
            Pad(left, right, start, c, 0.35);
            Bass(left, right, start, bass, 0.9);
            Bass(left, right, start + 2 * Beat, bass + (bar % 2 == 0 ? 7 : 0), 0.7);
            int[] tones = [a, b, c, a + 12];
            for (int e = 0; e < 8; e++)
            {
                double at = start + e * Eighth + rng.Range(-0.006, 0.006);
                double accent = e % 4 == 0 ? 1.0 : 0.75;
                Pluck(left, right, at, tones[Arpeggio[e]], 0.24 * accent * rng.Range(0.85, 1.0), -0.3, brightness: 0.25, sustain: 1.1, ring: 0.9, seed: bar * 8 + e);
            }
        }
        foreach (var (bar, at, length, note) in Melody)
        {
            double when = bar * Bar + at * Eighth + rng.Range(-0.008, 0.008);
            Pluck(left, right, when, note, 0.62 * rng.Range(0.88, 1.0), 0.12, brightness: 0.55, sustain: 1.8,
                ring: length * Eighth + 0.5, seed: 500 + bar * 8 + at);
        }
        InRoom(left, right, s);
    }

    /// <summary>A note's share on each side: constant loudness across the field.</summary>
    static (double left, double right) Sides(double pan)
    {
        double angle = (pan + 1) * Math.PI / 4;
        return (Math.Cos(angle), Math.Sin(angle));
    }

    /// <summary>Where a note starting at <paramref name="seconds"/> begins in the loop (a little early wraps to the end).</summary>
    static int FrameOf(double seconds, int frames)
    {
        int i = (int)((long)Math.Round(seconds * Rate) % frames);
        return i < 0 ? i + frames : i;
    }

    /// <summary>Adds one sample of a note to the loop and moves on, wrapping past the end to the start.</summary>
    static void Add(double[] left, double[] right, ref int i, double v, (double left, double right) sides)
    {
        left[i] += v * sides.left;
        right[i] += v * sides.right;
        if (++i == left.Length) i = 0;
    }

    // Two tones a few cents apart, swelling in and dying away across the bar line, through a gentle filter.
    static void Pad(double[] left, double[] right, double start, int note, double pan)
    {
        const double attack = 0.7, release = 1.0;
        double f = MidiToHz(note);
        double hold = Bar - attack * 0.5;
        int count = (int)((attack + hold + release) * Rate);
        int at = FrameOf(start, left.Length);
        var soft = new LowPass(1500);
        var sides = Sides(pan);
        double step = f / Rate, step2 = step * Math.Pow(2, 5.0 / 1200), p1 = 0, p2 = 0.3;
        for (int k = 0; k < count; k++)
        {
            double t = T(k);
            double env = t < attack ? SmoothStep(0, attack, t) : t < attack + hold ? 1 : 1 - SmoothStep(attack + hold, attack + hold + release, t);
            double v = PadTone.Cycle(p1) + PadTone.Cycle(p2);
            if ((p1 += step) >= 1) p1 -= 1;
            if ((p2 += step2) >= 1) p2 -= 1;
            Add(left, right, ref at, 0.075 * env * soft.Next(v), sides);
        }
    }

    static void Bass(double[] left, double[] right, double start, int note, double velocity)
    {
        double f = MidiToHz(note);
        int count = (int)(1.9 * Beat * Rate);
        int at = FrameOf(start, left.Length);
        var sides = Sides(0);
        double decay = 1, fall = Math.Exp(-1.0 / (0.8 * Rate)), phase = 0, step = f / Rate;
        for (int k = 0; k < count; k++)
        {
            double t = T(k), u = (double)k / count;
            decay *= fall;
            double env = Attack(t, 0.012) * decay * (u < 0.8 ? 1 : 1 - SmoothStep(0.8, 1, u));
            Add(left, right, ref at, 0.3 * velocity * env * BassTone.Cycle(phase), sides);
            if ((phase += step) >= 1) phase -= 1;
        }
    }

    static void Pluck(double[] left, double[] right, double start, int note, double velocity, double pan,
        double brightness, double sustain, double ring, int seed)
    {
        var pluck = new PluckedString(MidiToHz(note), brightness, sustain, seed);
        const double fade = 0.18;
        int count = (int)((ring + fade) * Rate);
        int at = FrameOf(start, left.Length);
        var sides = Sides(pan);
        for (int k = 0; k < count; k++)
        {
            double t = T(k);
            double env = t < ring ? Attack(t, 0.003) : 1 - SmoothStep(ring, ring + fade, t);
            Add(left, right, ref at, velocity * env * pluck.Next(), sides);
        }
    }

    /// <summary>
    /// The dry mix and a room fed from it. The room first hears the loop's last seconds (its
    /// tail is long gone after that), so what it answers at the start is the end's echo.
    /// </summary>
    static void InRoom(double[] left, double[] right, float[] s)
    {
        const double send = 0.32, warm = 4.0;
        var room = new Room(size: 0.8, damp: 0.4);
        int frames = left.Length;
        for (int i = Math.Max(0, frames - (int)(warm * Rate)); i < frames; i++) room.Next((left[i] + right[i]) * 0.5 * send);
        for (int i = 0; i < frames; i++)
        {
            var (wl, wr) = room.Next((left[i] + right[i]) * 0.5 * send);
            s[i * 2] = (float)(left[i] + wl);
            s[i * 2 + 1] = (float)(right[i] + wr);
        }
    }
}
