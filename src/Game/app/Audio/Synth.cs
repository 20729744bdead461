namespace Vozoduzede;

/// <summary>
/// The small pieces every synthesised sound is made of: repeatable noise, one- and two-pole
/// filters, envelopes, a wavetable oscillator, a plucked string and a room. All run at
/// <see cref="SoundBank.SampleRate"/>; none allocates per sample.
/// </summary>
internal static class Synth
{
    public const int Rate = SoundBank.SampleRate;
    public const double Tau = 2 * Math.PI;

    public static double T(int i) => (double)i / Rate;
    public static double Attack(double t, double seconds) => t >= seconds ? 1 : t / seconds;
    public static double MidiToHz(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);
    /// <summary>0 at <paramref name="a"/>, 1 at <paramref name="b"/>, smooth between.</summary>
    public static double SmoothStep(double a, double b, double x)
    {
        double u = Math.Clamp((x - a) / (b - a), 0.0, 1.0);
        return u * u * (3 - 2 * u);
    }

    /// <summary>Repeatable white noise in [-1, 1]; the same seed gives the same sound every run.</summary>
    public struct Noise(int seed)
    {
        uint state = (uint)seed * 2654435761u | 1u;

        public double Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (double)uint.MaxValue * 2 - 1;
        }

        /// <summary>Uniform in [0, 1).</summary>
        public double Unit() => (Next() + 1) * 0.5 * 0.9999999;

        public double Range(double min, double max) => min + (max - min) * Unit();
    }

    /// <summary>Noise whose loudness falls 3 dB an octave: softer than white, like wind and water.</summary>
    public struct PinkNoise(int seed)
    {
        Noise white = new(seed);
        double b0, b1, b2;

        public double Next()
        {
            double w = white.Next();
            // Three leaky integrators spread over the band (a well-known economical fit).
            b0 = 0.99765 * b0 + w * 0.0990460;
            b1 = 0.96300 * b1 + w * 0.2965164;
            b2 = 0.57000 * b2 + w * 1.0526913;
            return (b0 + b1 + b2 + w * 0.1848) * 0.25;
        }
    }

    public sealed class LowPass(double cutoff)
    {
        double a = Coefficient(cutoff), y;
        public void SetCutoff(double c) => a = Coefficient(c);
        public double Next(double x) => y += a * (x - y);
        static double Coefficient(double c) => 1 - Math.Exp(-Tau * Math.Max(1.0, c) / Rate);
    }

    public sealed class HighPass(double cutoff)
    {
        readonly LowPass low = new(cutoff);
        public void SetCutoff(double c) => low.SetCutoff(c);
        public double Next(double x) => x - low.Next(x);
    }

    /// <summary>Two-pole resonator (constant peak gain); the centre can move as it runs.</summary>
    public sealed class BandPass
    {
        double b0, a1, a2, q;
        double x1, x2, y1, y2;

        public BandPass(double centre, double q)
        {
            this.q = q;
            SetCentre(centre);
        }

        public void SetCentre(double centre)
        {
            double w = Tau * Math.Clamp(centre, 10.0, Rate * 0.45) / Rate, alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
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

    /// <summary>
    /// One cycle of a tone as a table, read at any pitch with linear interpolation: far cheaper
    /// than summing sines per sample for the long music track.
    /// </summary>
    public sealed class Wavetable
    {
        const int Size = 2048;
        readonly float[] table = new float[Size + 1];

        /// <param name="harmonics">Loudness of the 1st, 2nd, 3rd … harmonic.</param>
        public Wavetable(params double[] harmonics)
        {
            double peak = 0;
            for (int i = 0; i < Size; i++)
            {
                double v = 0;
                for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * Math.Sin(Tau * (h + 1) * i / Size);
                table[i] = (float)v;
                peak = Math.Max(peak, Math.Abs(v));
            }
            if (peak > 0) for (int i = 0; i < Size; i++) table[i] = (float)(table[i] / peak);
            table[Size] = table[0];
        }

        /// <summary>The value at <paramref name="phase"/>, which must lie in [0, 1).</summary>
        public double Cycle(double phase)
        {
            double x = phase * Size;
            int i = (int)x;
            return table[i] + (table[i + 1] - table[i]) * (x - i);
        }

        /// <summary>The value at <paramref name="phase"/> cycles (any real number).</summary>
        public double At(double phase)
        {
            phase -= Math.Floor(phase);
            double x = phase * Size;
            int i = (int)x;
            double f = x - i;
            return table[i] + (table[i + 1] - table[i]) * f;
        }
    }

    /// <summary>
    /// A plucked string (Karplus–Strong): a burst of soft noise circulating in a delay as long as
    /// one period, losing its highs on every pass, as a nylon string or a harp does.
    /// </summary>
    public sealed class PluckedString
    {
        readonly double[] line;
        readonly double loss, tune;
        int at;
        double previous, apIn, apOut;

        /// <param name="brightness">0 (muffled) … 1 (bright): how much of the burst's highs the pluck keeps.</param>
        /// <param name="sustain">Seconds for the note to fall by 60 dB, roughly.</param>
        public PluckedString(double frequency, double brightness, double sustain, int seed)
        {
            // The two-point average delays by half a sample; an all-pass makes up the fraction, so notes are in tune.
            double period = Rate / Math.Clamp(frequency, 20.0, Rate / 4.0) - 0.5;
            int length = (int)Math.Floor(period);
            double fraction = period - length;
            // A fraction of one half or more keeps the all-pass's coefficient small (no ringing of its own).
            if (fraction < 0.5) { length--; fraction += 1; }
            tune = (1 - fraction) / (1 + fraction);
            line = new double[Math.Max(2, length)];
            var noise = new Noise(seed);
            var soften = new LowPass(400 + 7000 * Math.Clamp(brightness, 0, 1));
            double mean = 0;
            for (int i = 0; i < line.Length; i++) mean += line[i] = soften.Next(noise.Next());
            mean /= line.Length;
            for (int i = 0; i < line.Length; i++) line[i] -= mean;
            loss = Math.Pow(0.001, 1.0 / Math.Max(1.0, sustain * frequency));
        }

        public double Next()
        {
            double v = line[at];
            double average = 0.5 * (v + previous);
            previous = v;
            double tuned = tune * average + apIn - tune * apOut;
            apIn = average;
            apOut = tuned;
            line[at] = tuned * loss;
            if (++at == line.Length) at = 0;
            return v;
        }
    }

    /// <summary>
    /// A small stereo room (after the well-known Schroeder–Moorer design): four damped combs and two
    /// all-passes per side, sides a few samples apart so the tail is wide.
    /// </summary>
    public sealed class Room
    {
        sealed class Comb(int length)
        {
            readonly double[] buffer = new double[length];
            int at;
            double store;

            public double Next(double x, double feedback, double damp)
            {
                double y = buffer[at];
                store = y * (1 - damp) + store * damp;
                buffer[at] = x + store * feedback;
                if (++at == buffer.Length) at = 0;
                return y;
            }
        }

        sealed class AllPass(int length)
        {
            readonly double[] buffer = new double[length];
            int at;

            public double Next(double x)
            {
                double b = buffer[at];
                buffer[at] = x + b * 0.5;
                if (++at == buffer.Length) at = 0;
                return b - x;
            }
        }

        static readonly int[] CombLengths = [1116, 1188, 1277, 1356];
        static readonly int[] AllPassLengths = [556, 441];
        const int Spread = 23;

        readonly Comb[] left, right;
        readonly AllPass[] leftPass, rightPass;
        readonly double feedback, damp;

        public Room(double size = 0.78, double damp = 0.35)
        {
            feedback = size;
            this.damp = damp;
            left = Array.ConvertAll(CombLengths, n => new Comb(n));
            right = Array.ConvertAll(CombLengths, n => new Comb(n + Spread));
            leftPass = Array.ConvertAll(AllPassLengths, n => new AllPass(n));
            rightPass = Array.ConvertAll(AllPassLengths, n => new AllPass(n + Spread));
        }

        /// <summary>The room's answer to one input sample, on both sides.</summary>
        public (double left, double right) Next(double x)
        {
            double l = 0, r = 0;
            for (int i = 0; i < left.Length; i++)
            {
                l += left[i].Next(x, feedback, damp);
                r += right[i].Next(x, feedback, damp);
            }
            foreach (var p in leftPass) l = p.Next(l);
            foreach (var p in rightPass) r = p.Next(r);
            return (l * 0.25, r * 0.25);
        }
    }
}
