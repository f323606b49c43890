namespace Wordbite.Engine.Audio;

/// <summary>
/// Slows speech down without changing its pitch: waveform-similarity overlap-add (WSOLA). The
/// output is built from windowed frames laid half a frame apart; each frame is read from near where
/// the slower timeline says, shifted by up to <see cref="SearchSeconds"/> to where it lines up best
/// with the natural continuation of the frame before, so the pieces join without clicks or echoes.
/// </summary>
public static class TimeStretch
{
    /// <summary>Length of one frame in seconds (a few pitch periods of a voice).</summary>
    public const double FrameSeconds = 0.03;

    /// <summary>How far a frame may be moved to line up with the one before, in seconds.</summary>
    public const double SearchSeconds = 0.01;

    /// <summary>
    /// <paramref name="samples"/> (interleaved, <paramref name="channels"/> per frame) played at
    /// <paramref name="speed"/> times the speed: 0.7 gives a clip 1/0.7 times as long, at the same pitch.
    /// </summary>
    public static float[] Stretch(ReadOnlySpan<float> samples, int channels, int sampleRate, double speed)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "at least one channel");
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "a positive sample rate");
        if (!(speed > 0.1 && speed <= 4)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "speed runs from 0.1 to 4");
        int frames = samples.Length / channels;
        int outFrames = (int)Math.Round(frames / speed);
        var output = new float[outFrames * channels];
        int size = Math.Max(16, (int)(FrameSeconds * sampleRate)) & ~1;
        int hop = size / 2;
        int search = Math.Max(1, (int)(SearchSeconds * sampleRate));
        if (frames < size * 2)
        {
            // Too short to cut into frames: the nearest sample of the slower timeline.
            for (int f = 0; f < outFrames; f++)
                for (int c = 0; c < channels; c++)
                    output[f * channels + c] = samples[Math.Min(frames - 1, (int)(f * speed)) * channels + c];
            return output;
        }

        var window = new float[size];
        for (int i = 0; i < size; i++) window[i] = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / size);
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += samples[f * channels + c];
            mono[f] = sum / channels;
        }

        var weight = new float[outFrames + size];
        int previous = 0; // where the last frame was read from
        for (int outAt = 0; outAt < outFrames; outAt += hop)
        {
            int nominal = (int)(outAt * speed);
            int from;
            if (outAt == 0) from = 0;
            else
            {
                // The best match for what naturally follows the previous frame.
                int natural = previous + hop;
                int lo = Math.Max(0, nominal - search), hi = Math.Min(frames - size, nominal + search);
                from = Math.Clamp(nominal, 0, Math.Max(0, frames - size));
                double best = double.NegativeInfinity;
                for (int k = lo; k <= hi; k++)
                {
                    double score = 0;
                    for (int i = 0; i < hop && natural + i < frames && k + i < frames; i += 2) score += mono[natural + i] * mono[k + i];
                    if (score > best)
                    {
                        best = score;
                        from = k;
                    }
                }
            }
            for (int i = 0; i < size && outAt + i < outFrames && from + i < frames; i++)
            {
                float w = window[i];
                for (int c = 0; c < channels; c++) output[(outAt + i) * channels + c] += w * samples[(from + i) * channels + c];
                weight[outAt + i] += w;
            }
            previous = from;
        }
        for (int f = 0; f < outFrames; f++)
        {
            float w = weight[f];
            if (w < 1e-3f) continue;
            for (int c = 0; c < channels; c++) output[f * channels + c] /= w;
        }
        return output;
    }
}
