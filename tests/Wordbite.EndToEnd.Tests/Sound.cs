using Raylib_cs;

namespace Wordbite.EndToEnd.Tests;

/// <summary>
/// A sound as loudness over time: the root mean square of each 10 ms window. Recordings and the
/// game's own clips are compared through it: where a sound is heard, how long, and whether its
/// shape is that of the clip.
/// </summary>
public sealed class Loudness
{
    public const double WindowSeconds = 0.010;

    /// <summary>Quietest window counted as sound: -60 dB of full scale. The null sink's silence is exact zero.</summary>
    public const double Audible = 0.001;

    private Loudness(double[] windows) => Windows = windows;

    public double[] Windows { get; }

    public double Seconds => Windows.Length * WindowSeconds;

    public static Loudness Of(float[] mono, int rate)
    {
        int size = (int)Math.Round(rate * WindowSeconds);
        var windows = new double[mono.Length / size];
        for (int w = 0; w < windows.Length; w++)
        {
            double sum = 0;
            for (int i = w * size; i < (w + 1) * size; i++) sum += mono[i] * (double)mono[i];
            windows[w] = Math.Sqrt(sum / size);
        }
        return new Loudness(windows);
    }

    /// <summary>The audible stretches, in seconds from the start; stretches less than <paramref name="mergeGap"/> apart count as one (the pauses inside a word).</summary>
    public List<Burst> Bursts(double mergeGap = 0.25)
    {
        var bursts = new List<Burst>();
        int gap = (int)Math.Round(mergeGap / WindowSeconds);
        int? first = null, last = null;
        for (int w = 0; w <= Windows.Length; w++)
        {
            bool loud = w < Windows.Length && Windows[w] > Audible;
            if (loud && last is int l && w - l > gap)
            {
                bursts.Add(Cut(first!.Value, l));
                first = null;
            }
            if (loud)
            {
                first ??= w;
                last = w;
            }
        }
        if (first is int f) bursts.Add(Cut(f, last!.Value));
        return bursts;
    }

    private Burst Cut(int first, int last) =>
        new(first * WindowSeconds, (last + 1) * WindowSeconds, Windows[first..(last + 1)].Max());

    /// <summary>
    /// How alike <paramref name="part"/>'s loudness from <paramref name="partStart"/> seconds is to
    /// this sound's from about <paramref name="start"/>, over <paramref name="seconds"/>: the
    /// correlation of the two curves, 1 for the same shape at any volume, near 0 for unrelated
    /// sounds. The best of the alignments within two windows of <paramref name="start"/> counts, as
    /// a start found by loudness is only as exact as its window.
    /// </summary>
    public double Likeness(double start, Loudness part, double partStart, double seconds)
    {
        int a = (int)Math.Round(start / WindowSeconds), b = (int)Math.Round(partStart / WindowSeconds);
        double best = 0;
        for (int shift = -2; shift <= 2; shift++)
            if (a + shift >= 0) best = Math.Max(best, Correlation(a + shift, part, b, (int)Math.Round(seconds / WindowSeconds)));
        return best;
    }

    private double Correlation(int a, Loudness part, int b, int length)
    {
        int n = Math.Min(length, Math.Min(Windows.Length - a, part.Windows.Length - b));
        if (n < 3) return 0;
        var x = Windows.AsSpan(a, n);
        var y = part.Windows.AsSpan(b, n);
        double mx = 0, my = 0;
        for (int i = 0; i < n; i++)
        {
            mx += x[i];
            my += y[i];
        }
        mx /= n;
        my /= n;
        double sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < n; i++)
        {
            sxy += (x[i] - mx) * (y[i] - my);
            sxx += (x[i] - mx) * (x[i] - mx);
            syy += (y[i] - my) * (y[i] - my);
        }
        return sxx == 0 || syy == 0 ? 0 : sxy / Math.Sqrt(sxx * syy);
    }

    /// <summary>The loudest window between two times, in seconds from the start.</summary>
    public double Peak(double from, double to)
    {
        int a = Math.Max(0, (int)Math.Floor(from / WindowSeconds)), b = Math.Min(Windows.Length, (int)Math.Ceiling(to / WindowSeconds));
        return a < b ? Windows[a..b].Max() : 0;
    }
}

/// <summary>An audible stretch of a sound, in seconds from its start.</summary>
public sealed record Burst(double Start, double End, double Peak)
{
    public double Length => End - Start;

    public override string ToString() => $"{Start:F2}-{End:F2} s ({Length:F2} s, peak {Peak:F2})";
}

/// <summary>What the sink's monitor gave: mono samples at <see cref="Rate"/> from <see cref="StartUtc"/> on.</summary>
public sealed class Recording(float[] samples, int rate, DateTime startUtc)
{
    public float[] Samples { get; } = samples;
    public int Rate { get; } = rate;
    public DateTime StartUtc { get; } = startUtc;
    public double Seconds => Samples.Length / (double)Rate;

    public Loudness Loudness { get; } = Loudness.Of(samples, rate);

    /// <summary>Seconds into the recording of the wall-clock time <paramref name="utc"/>.</summary>
    public double At(DateTime utc) => (utc - StartUtc).TotalSeconds;
}

/// <summary>A sound file of the game's assets, decoded (by Raylib, as the game decodes it) to mono.</summary>
public static class SoundFile
{
    public static Loudness Load(string file)
    {
        if (!File.Exists(file)) throw new FileNotFoundException($"no sound file {file}");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Wave wave = Raylib.LoadWave(file);
        try
        {
            if (wave.SampleCount == 0) throw new InvalidDataException($"{file} could not be decoded");
            var mono = new float[wave.SampleCount];
            unsafe
            {
                float* samples = Raylib.LoadWaveSamples(wave);
                try
                {
                    int channels = (int)wave.Channels;
                    for (int i = 0; i < mono.Length; i++)
                    {
                        float sum = 0;
                        for (int c = 0; c < channels; c++) sum += samples[i * channels + c];
                        mono[i] = sum / channels;
                    }
                }
                finally
                {
                    Raylib.UnloadWaveSamples(samples);
                }
            }
            return Loudness.Of(mono, (int)wave.SampleRate);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
