using System.Globalization;
using System.Text.RegularExpressions;
using Wordbite.Engine.Resources;
using Xunit.Abstractions;

namespace Wordbite.EndToEnd.Tests;

/// <summary>
/// The real program playing into a real sound device: a PulseAudio server of the test's own with a
/// null sink, recorded from the sink's monitor while a play script runs. The program logs each
/// sound it hands to the device, with the time; the recording must hold each of them at that
/// time, as long as its clip and shaped like it, and silence everywhere else.
/// </summary>
public sealed partial class SoundJourneyTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>How much later than its call a sound may start in the recording: the device's buffer and the sink's latency.</summary>
    private const double LatestStart = 0.35;

    /// <summary>How much earlier than the logged call it may seem to start: the log's and the recording's clocks are read apart.</summary>
    private const double EarliestStart = 0.05;

    /// <summary>How far the heard length may be from the clip's own.</summary>
    private const double LengthTolerance = 0.05;

    /// <summary>Least likeness of a heard sound's loudness curve to its clip's.</summary>
    private const double MinLikeness = 0.9;

    // Seed 1's first find turns in app 19 ask "beef" (word 2 of level 1) and then "milk" (word 7).
    // Each sound by the resource path the program plays it by, and its file under the assets.
    private static readonly Dictionary<string, (string Path, string File)> Clips = new()
    {
        ["beef"] = ("words/1/sounds/2", "apps/19/words/1/sounds/2.ogg"),
        ["milk"] = ("words/1/sounds/7", "apps/19/words/1/sounds/7.ogg"),
        ["correct"] = ("sounds/correct", "sounds/correct.ogg"),
        ["wrong"] = ("sounds/wrong", "sounds/wrong.ogg"),
    };

    private readonly string scratch = Directory.CreateTempSubdirectory("wordbite-sound").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    [SoundTheory]
    // Both switches on: the word as the turn opens and again on the listen button, the right and the wrong sound, the next turn's word.
    [InlineData(1, 1, "beef, beef, correct, milk, wrong")]
    // Pronunciation off: no word as a turn opens, but the listen button still says it.
    [InlineData(0, 1, "beef, correct, wrong")]
    // System sounds off: the words only.
    [InlineData(1, 0, "beef, beef, milk")]
    public void Find_turns_sound_as_the_switches_say(int wordSound, int systemSound, string heard)
    {
        var expected = heard.Split(", ").Select(name => Clips[name].Path).ToList();
        var data = new PlayerData(Path.Combine(scratch, "data"));
        data.Set("wordSoundStatus", wordSound).Set("systemSoundStatus", systemSound);

        using var sink = PulseAudioSink.Start();
        Recording recording;
        ProgramRun run;
        using (var recorder = new SinkRecorder(sink))
        {
            recorder.WaitUntilRecording(TimeSpan.FromSeconds(10));
            run = ProgramRun.Start(Path.Combine(AppContext.BaseDirectory, "journeys", "sounds.script"), data, 1, scratch, app: 19, environment: sink.ClientEnvironment);
            // A moment more, so that a sound at the program's end would be caught too.
            Thread.Sleep(300);
            recording = recorder.Stop();
        }

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        string log = File.ReadAllText(data.LogFile);
        var faults = ProgramRun.StderrFaults(run.Stderr).Concat(ProgramRun.ErrorLines(log)).ToList();
        Assert.True(faults.Count == 0, $"the program reported:\n{string.Join('\n', faults)}");
        Assert.Contains("INFO audio device opened", log);
        // The right answer is stored although the program ends without closing its device.
        Assert.Equal(5, data.PointsOf("beef"));

        var played = Plays(log).ToList();
        foreach (var (time, path) in played) output.WriteLine($"played {path} at {recording.At(time):F2} s");
        Assert.Equal(expected, played.Select(p => p.Path));

        var bursts = recording.Loudness.Bursts();
        foreach (var burst in bursts) output.WriteLine($"heard {burst}");
        string assets = AssetsLocator.TryFind(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("no assets folder above the tests");
        var clips = Clips.Values.ToDictionary(c => c.Path, c => SoundFile.Load(Path.Combine(assets, c.File)));
        var matched = new HashSet<Burst>();
        foreach (var (time, path) in played)
        {
            double at = recording.At(time);
            var clip = clips[path];
            var clipSpan = Span(clip.Bursts());
            var burst = bursts.FirstOrDefault(b => b.Start >= at - EarliestStart && b.Start <= at + LatestStart);
            Assert.True(burst != null, $"{path}, played at {at:F2} s, is not heard within {LatestStart} s of it");
            matched.Add(burst);
            Assert.True(Math.Abs(burst.Length - clipSpan.Length) <= LengthTolerance,
                $"{path} is heard for {burst.Length:F2} s, its clip lasts {clipSpan.Length:F2} s");
            // Like its clip, and more like it than like any other sound of the journey.
            var likeness = clips.ToDictionary(c => c.Key, c => recording.Loudness.Likeness(burst.Start, c.Value, Span(c.Value.Bursts()).Start, clipSpan.Length));
            output.WriteLine($"{path}: heard {burst.Start - at:F3} s after its call, {burst.Length:F2} s of {clipSpan.Length:F2} s; likeness "
                + string.Join(", ", likeness.Select(l => $"{l.Key} {l.Value:F2}")));
            Assert.True(likeness[path] >= MinLikeness, $"what is heard at {burst.Start:F2} s is not {path} (likeness {likeness[path]:F2})");
            var closer = likeness.Where(l => l.Key != path && l.Value >= likeness[path]).Select(l => l.Key).ToList();
            Assert.True(closer.Count == 0, $"what is heard at {burst.Start:F2} s, played as {path}, is as like {string.Join(", ", closer)}");
        }
        var stray = bursts.Where(b => !matched.Contains(b)).ToList();
        Assert.True(stray.Count == 0, $"sound where nothing was played: {string.Join(", ", stray)}");
        double end = played.Count == 0 ? 0 : recording.At(played[^1].Time) + 1;
        Assert.True(recording.Seconds > end, $"the recording ({recording.Seconds:F1} s) ends before the last sound ({end:F1} s)");
    }

    private static Burst Span(List<Burst> bursts) => new(bursts[0].Start, bursts[^1].End, bursts.Max(b => b.Peak));

    private static IEnumerable<(DateTime Time, string Path)> Plays(string log) =>
        log.Split('\n').Select(line => PlayLine().Match(line)).Where(m => m.Success).Select(m => (
            DateTime.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal),
            m.Groups[2].Value));

    [GeneratedRegex(@"^(\S+) DEBUG sound (\S+) plays")]
    private static partial Regex PlayLine();
}

/// <summary>A journey heard through a sound device: skipped, saying why, without a display or without PulseAudio.</summary>
public sealed class SoundTheoryAttribute : TheoryAttribute
{
    public SoundTheoryAttribute()
    {
        if (!WindowTheoryAttribute.HasDisplay(Environment.GetEnvironmentVariable))
            Skip = "no display (DISPLAY and WAYLAND_DISPLAY are unset); run under xvfb-run, as .ci/run does, to include the sound journeys";
        else if (PulseAudioSink.WhyUnavailable() is { } why)
            Skip = why + "; the sound journeys need it";
    }
}
