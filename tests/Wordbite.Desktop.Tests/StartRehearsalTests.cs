/*
 * Plays StartRehearsal directly in the test process, with no window, on resources that record or
 * spoil what it asks for. CountingResources passes pictures and text on to the real assets and
 * refuses sounds, while Broken serves text that cannot be parsed. The result of Run tells whether
 * the home screen was reached, and the recorded paths or log lines tell what happened on the way.
 */
using System.Numerics;
using Wordbite.Desktop;
using Wordbite.Engine.Audio;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Resources;

namespace Wordbite.Desktop.Tests;

/// <summary>The first screens played ahead in a throwaway game while the window opens.</summary>
public sealed class StartRehearsalTests
{
    /// <summary>
    /// Both are 9:16, so the canvas fits the window at one scale, 540 / 1440 = 0.375, with no bars.
    /// </summary>
    private static readonly Vector2 Canvas = new(1440, 2560), Window = new(540, 960);

    private sealed class CountingResources(IResources inner) : IResources
    {
        public List<string> Pictures { get; } = new();
        public IPicture? LoadPicture(string path)
        {
            // List is not thread-safe, so the lock keeps the record whole if pictures are
            // requested from several threads.
            lock (Pictures) Pictures.Add(path);
            return inner.LoadPicture(path);
        }
        /// <summary>
        /// Throwing turns a request for a sound into a failed rehearsal, which the test sees as
        /// false from Run.
        /// </summary>
        public ISoundClip? LoadSound(string path) => throw new InvalidOperationException("the rehearsal loads no sounds");
        public string? LoadText(string path) => inner.LoadText(path);
    }

    [Fact]
    public void It_reaches_the_home_screen_asking_for_its_pictures_and_no_sounds()
    {
        var resources = new CountingResources(new FileResources(AssetsLocator.Find()));
        Assert.True(new StartRehearsal().Run(resources, 19, Canvas, Window, NullLog.Instance));
        Assert.Contains("words/background", resources.Pictures);
        Assert.Contains("ui/logo", resources.Pictures);
    }

    [Fact]
    public void Once_stopped_it_does_nothing()
    {
        var resources = new CountingResources(new FileResources(AssetsLocator.Find()));
        var rehearsal = new StartRehearsal();
        // Stop comes before Run here, so the stop has to be remembered rather than only interrupt
        // a run in progress.
        rehearsal.Stop();
        Assert.False(rehearsal.Run(resources, 19, Canvas, Window, NullLog.Instance));
        Assert.Empty(resources.Pictures);
    }

    // Damaged or missing layouts are the real game's to report; the rehearsal only logs, at debug level.
    [Fact]
    public void A_failure_in_it_is_logged_and_never_escapes()
    {
        var log = new MemoryLog();
        Assert.False(new StartRehearsal().Run(new Broken(), 19, Canvas, Window, log));
        Assert.Contains(log.Lines, e => e.Level == LogLevel.Debug && e.Message.Contains("rehearsed", StringComparison.Ordinal));
        // Relies on the log levels being ordered by severity: the failure may appear at debug
        // level but must not reach warning or above.
        Assert.DoesNotContain(log.Lines, e => e.Level >= LogLevel.Warning);
    }

    private sealed class Broken : IResources
    {
        public IPicture? LoadPicture(string path) => null;
        public ISoundClip? LoadSound(string path) => null;
        /// <summary>
        /// Text that exists but is not valid JSON, so the failure comes from reading the layout and
        /// not from a missing file.
        /// </summary>
        public string? LoadText(string path) => "{ not a layout";
    }
}
