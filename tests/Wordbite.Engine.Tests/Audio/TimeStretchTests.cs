/*
 * Checks TimeStretch.Stretch on a synthetic sine tone, so no sound file is needed. Tone builds the
 * interleaved samples, Stretch slows them, and the result is measured for length, for pitch
 * through Pitch, and for an even level. A second test covers a clip of seven samples and the
 * arguments that are refused.
 */
using Wordbite.Engine.Audio;

namespace Wordbite.Engine.Tests.Audio;

public class TimeStretchTests
{
    private static float[] Tone(double hz, double seconds, int rate, int channels)
    {
        int frames = (int)(seconds * rate);
        var s = new float[frames * channels];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
                s[f * channels + c] = 0.5f * MathF.Sin((float)(2 * Math.PI * hz * f / rate));
        return s;
    }

    // Rising zero crossings per second of channel 0, away from the edges: the tone's pitch.
    private static double Pitch(float[] s, int rate, int channels)
    {
        // Only the middle 80% is counted. A one-second tone slowed to 0.7 leaves about 1.14 s to
        // measure, so one crossing too many or too few moves the result by less than 1 Hz.
        int frames = s.Length / channels, from = frames / 10, to = frames * 9 / 10, crossings = 0;
        for (int f = from + 1; f < to; f++)
            if (s[(f - 1) * channels] < 0 && s[f * channels] >= 0) crossings++;
        return crossings * (double)rate / (to - from);
    }

    [Theory]
    [InlineData(220, 1, 22050)]
    [InlineData(440, 2, 44100)]
    public void Slowing_to_0_7_makes_the_clip_longer_and_keeps_its_pitch(double hz, int channels, int rate)
    {
        var tone = Tone(hz, 1.0, rate, channels);
        var slow = TimeStretch.Stretch(tone, channels, rate, 0.7);

        // At 22050 Hz this expects 22050 / 0.7 = 31500 frames. Rounding comes before multiplying
        // by the channels, so the length is always whole frames.
        Assert.Equal(Math.Round(rate / 0.7) * channels, slow.Length, 0);
        Assert.InRange(Pitch(slow, rate, channels), hz * 0.97, hz * 1.03);
        // No clicks or drop-outs where the pieces meet: the tone's level holds all through.
        int frames = slow.Length / channels, window = rate / 50;
        // Each window is 20 ms, 441 frames at 22050 Hz, which holds over four periods of the 220
        // Hz tone, enough for a steady level.
        for (int start = frames / 20; start + window < frames * 19 / 20; start += window)
        {
            double sum = 0;
            for (int f = start; f < start + window; f++) sum += slow[f * channels] * slow[f * channels];
            Assert.InRange(Math.Sqrt(sum / window), 0.30, 0.40); // 0.5 / √2 ≈ 0.354
        }
    }

    [Fact]
    public void A_clip_too_short_for_frames_is_still_slowed_and_bad_arguments_are_refused()
    {
        var blip = new float[] { 0, 0.5f, 1, 0.5f, 0, -0.5f, -1 };
        Assert.Equal(10, TimeStretch.Stretch(blip, 1, 8000, 0.7).Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeStretch.Stretch(blip, 0, 8000, 0.7));
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeStretch.Stretch(blip, 1, 8000, 0));
    }
}
