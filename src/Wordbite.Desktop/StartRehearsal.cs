using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Wordbite.Engine.Audio;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Input;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Storage;
using Wordbite.Engine.Testing;
using Wordbite.Game;

namespace Wordbite.Desktop;

/// <summary>
/// Plays the first screens once, on a worker thread, in a throwaway game while the window opens,
/// so that the window's thread finds the code of those screens compiled and their pictures
/// decoded. Opening a window with a software renderer takes a good part of a second, and without
/// this the code of the launch and home screens is compiled on the window's thread, in the frames
/// the player waits for (a ready-to-run build still compiles hundreds of generic methods).
/// </summary>
/// <remarks>
/// The throwaway game keeps everything in memory: no data directory, the embedded backend with no
/// file, silent sound, no sounds loaded, no log, no learners, nothing of the player's touched. Its
/// pictures are the real ones, from the window's resources, so that the home screen's are decoded
/// by the time it draws. It stops at its next frame once <see cref="Stop"/> is called (the window
/// is open) and is then shut down, on its own thread: the window's thread does not wait for it.
/// It shares nothing with the real game but the window's resources, which are made for several threads.
/// </remarks>
internal sealed class StartRehearsal
{
    // The launch frame, the one the check's answer opens the home screen in, and one more.
    private const int MaxFrames = 4;

    private volatile bool stopped;

    /// <summary>Asks the rehearsal to end before its next frame; any thread.</summary>
    public void Stop() => stopped = true;

    /// <summary>Runs <see cref="Run"/> on a worker thread.</summary>
    public Task<bool> Start(IResources resources, int appId, Vector2 canvasSize, Vector2 windowSize, ILog log) =>
        Task.Run(() => Run(resources, appId, canvasSize, windowSize, log));

    /// <summary>
    /// Runs the first screens of <paramref name="appId"/> until the home screen has been laid out
    /// and walked once, or until stopped; true when it got there. Whatever goes wrong in it is
    /// only logged (at debug level): it must never keep the real game from starting.
    /// </summary>
    public bool Run(IResources resources, int appId, Vector2 canvasSize, Vector2 windowSize, ILog log)
    {
        if (stopped) return false;
        try
        {
            bool reached = Rehearse(resources, appId, canvasSize, windowSize);
            PrepareWindowCode();
            return reached;
        }
        catch (Exception e)
        {
            log.Debug($"the first screens could not be rehearsed: {e}");
            return false;
        }
        finally
        {
            // Its garbage goes now, while the window's thread is still opening the window (native
            // code, which a collection does not stop), not in the first frames. Once the window is
            // open the game's own collection after its first screen takes it.
            if (!stopped) GC.Collect();
        }
    }

    private bool Rehearse(IResources resources, int appId, Vector2 canvasSize, Vector2 windowSize)
    {
        // Widths near a real font's: what is laid out here is never shown.
        var measurer = new FixedTextMeasurer();
        using var game = new WordbiteGame(
            new WordbitePlatform
            {
                TextMeasurer = measurer,
                Resources = new PicturesOnly(resources),
                Audio = new SilentAudio(),
                Store = new MemoryKeyValueStore(),
                Log = NullLog.Instance,
            },
            new WordbiteOptions { AppId = appId, Ads = Game.Ads.HouseAdsOptions.Instant });
        game.Stage.CanvasSize = canvasSize;
        var recorder = new FrameRecorder(measurer);
        var areas = new List<RectF>();
        game.Start();
        for (int frame = 0; frame < MaxFrames && !stopped; frame++)
        {
            game.WaitForBackgroundWork();
            game.Stage.RunFrame(new InputFrame(), 0);
            recorder.Record(game.Stage, windowSize);
            // What the window does with a frame before drawing it: where it differs from the one shown.
            if (recorder.Changed) recorder.ChangedAreas(areas);
            recorder.MarkShown();
            if (game.Stage.CurrentSceneName == Screens.Start.Name) return true;
        }
        return false;
    }

    /// <summary>
    /// The window's own classes, which a throwaway game cannot run (they draw, read the input and
    /// write the player's files): their methods are made ready here, compiled where the build is
    /// not compiled ahead of time, so the window's thread does not do it in its first frames.
    /// </summary>
    internal static readonly Type[] WindowClasses =
    [
        typeof(WindowHost), typeof(RaylibRenderer), typeof(FontLibrary), typeof(FontFace), typeof(FontSet), typeof(RasterPage),
        typeof(RaylibInput), typeof(InputBatch), typeof(X11PointerEvents), typeof(CanvasMapping), typeof(FrameRecorder), typeof(KeptFrame),
        typeof(RaylibPicture), typeof(RaylibResources), typeof(TextureBudget), typeof(DesktopPlatform),
        typeof(FileKeyValueStore), typeof(AtomicFile), typeof(Game.Platform.JsonLinesAnalytics),
    ];

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075",
        Justification = "Only readies code that is there: a member trimmed away is not found, and is not called either.")]
    private void PrepareWindowCode()
    {
        // A program compiled ahead of time has compiled nothing as it runs, and has nothing to ready.
        if (System.Runtime.JitInfo.GetCompiledMethodCount() == 0) return;
        const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var pending = new Stack<Type>(WindowClasses);
        while (pending.Count > 0 && !stopped)
        {
            var type = pending.Pop();
            if (type.ContainsGenericParameters) continue;
            // Lambdas, local functions and iterators live in nested classes.
            foreach (var nested in type.GetNestedTypes(All)) pending.Push(nested);
            foreach (var method in type.GetMethods(All))
            {
                // Native entry points are bound at their first call, on the system that has them.
                if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                Prepare(method.MethodHandle);
            }
            foreach (var constructor in type.GetConstructors(All))
                if (!constructor.IsStatic) Prepare(constructor.MethodHandle);
        }
    }

    // One that cannot be made ready now is made ready at its first call, as without this.
    private static void Prepare(RuntimeMethodHandle method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
        }
    }

    /// <summary>
    /// The window's pictures and layouts (found where the real game finds them, since that game was
    /// made first and placed them), without sounds: decoding those would cost the rehearsal time for nothing.
    /// </summary>
    private sealed class PicturesOnly(IResources inner) : IResources
    {
        public IPicture? LoadPicture(string path) => inner.LoadPicture(path);
        public ISoundClip? LoadSound(string path) => null;
        public string? LoadText(string path) => inner.LoadText(path);
    }
}
