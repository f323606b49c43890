using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Layouts;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Storage;
using Wordbite.Game;
using Wordbite.Game.Learners;

namespace Wordbite.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        MallocTuning.Apply();
        using var signals = new StopSignals();
        var options = DesktopOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine($"Wordbite: {error}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(ProductVersion.Text);
            return 0;
        }
        if (options.AssetsDir != null && !Directory.Exists(options.AssetsDir))
        {
            Console.Error.WriteLine($"Wordbite: --assets {options.AssetsDir}: there is no such folder ({Path.GetFullPath(options.AssetsDir)})");
            return 2;
        }

        string? script = null;
        if (options.Script != null)
        {
            try
            {
                script = File.ReadAllText(options.Script);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Wordbite: the script cannot be read: {e.Message}");
                return 2;
            }
        }

        string dataDir;
        try
        {
            dataDir = DataDirectory.Resolve(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Wordbite: the data directory cannot be used: {e.Message}");
            return 2;
        }

        // One game per data directory: a second start touches nothing (not even the log) and ends.
        SingleInstance? instance;
        try
        {
            (var outcome, instance) = SingleInstance.Acquire(dataDir);
            if (outcome != SingleInstance.Outcome.Held)
            {
                Console.Error.WriteLine(outcome == SingleInstance.Outcome.AlreadyOpenRaised
                    ? $"Wordbite is already open with the data in {dataDir}; its window was brought to the front."
                    : $"Wordbite is already open with the data in {dataDir}; close it before starting it again.");
                return SingleInstance.AlreadyOpenExitCode;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Wordbite: the data directory {dataDir} cannot be written ({e.Message}); check that it is yours and that the disk has room.");
            return 2;
        }
        using var heldInstance = instance;

        using var fileLog = OpenLog(Path.Combine(dataDir, "logs", "wordbite.log"));
        ILog log = (ILog?)fileLog ?? new StderrLog();
        log.Info($"Wordbite starting; data in {dataDir}; version {ProductVersion.Number}");
        options = MachineConfig.Load(Environment.GetEnvironmentVariable, MachineConfig.DefaultFile(), log).ApplyTo(options);
        int code;
        try
        {
            code = Run(options, script, dataDir, log, signals, instance);
        }
        catch (LayoutException e)
        {
            // The program's own files are damaged: say which and where, without a stack trace.
            log.Error($"a screen layout cannot be used, so the game stops: {e.Message}. Reinstalling the game restores its files; stored progress is kept.");
            log.Debug(e.ToString());
            code = 1;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            // A data directory that turned read-only or was taken away while starting: one line, no stack trace.
            log.Error($"a file of the game cannot be used, so the game stops: {e.Message}. Check that the data directory {dataDir} is yours and writable; stored progress is untouched.");
            log.Debug(e.ToString());
            code = 2;
        }
        catch (Exception e)
        {
            log.Error($"the program stopped on an unexpected error: {e}");
            code = 1;
        }
        log.Info($"Wordbite ended with exit code {code}");
        return code;
    }

    // A data directory that takes no new files (a full disk, a read-only mount) must not stop the
    // game before it starts: its problems then go to the terminal only.
    private static FileLog? OpenLog(string path)
    {
        try
        {
            return new FileLog(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Wordbite: the log file {path} cannot be written ({e.Message}); warnings and errors are shown here only");
            return null;
        }
    }

    private sealed class StderrLog : ILog
    {
        public void Write(LogLevel level, string message)
        {
            if (level >= LogLevel.Warning) Console.Error.WriteLine($"{level.ToString().ToUpperInvariant()} {message}");
        }
    }

    /// <summary>
    /// The script commands of the game's own: <c>days N</c> moves the game's calendar on by N days
    /// (back with a negative N), as if the player came back that much later; <c>saved SECONDS</c>
    /// plays frame after frame, for at most that many seconds of real time, until every change is
    /// saved (for a disk that is given room while the script runs), and fails if it is not;
    /// <c>play</c> hands the window over to the player, in real time, until it is closed (a long
    /// session set up by a script, then closed by hand or by the system).
    /// </summary>
    private static Dictionary<string, Action<string>> GameCommands(WindowHost host, SaveWatch saves, GameSession session, Action play) => new()
    {
        ["saved"] = rest =>
        {
            if (!double.TryParse(rest, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double seconds) || seconds < 0)
                throw new FormatException($"expected seconds, got \"{rest}\"");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (saves.Unsaved && !session.Game.Stage.QuitRequested)
            {
                if (clock.Elapsed.TotalSeconds > seconds) throw new Wordbite.Engine.Hosting.DriverException($"progress was still not saved after {rest} s");
                host.Driver.Frame();
                Thread.Sleep(20);
            }
        },
        ["play"] = _ => play(),
        ["days"] = rest =>
        {
            if (!int.TryParse(rest, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int days))
                throw new FormatException($"expected a whole number of days, got \"{rest}\"");
            session.Game.Globals.Calendar.Advance(days);
        },
    };

    private static int Run(DesktopOptions options, string? script, string dataDir, ILog log, StopSignals signals, SingleInstance? instance)
    {
        string? assets = options.AssetsDir != null ? Path.GetFullPath(options.AssetsDir) : AssetsLocator.TryFind();
        bool automated = options.Screenshot != null || script != null;
        // Screenshots and scripts always get the same window; a player gets the one they left.
        bool remembers = !automated && !options.Demo && options.ExitOnScene == null;
        var placement = remembers ? WindowPlacement.Load(dataDir, log) : null;
        int windowThread = Environment.CurrentManagedThreadId;
        var plannedWindow = options.Size ?? (placement is { } kept ? (kept.Width, kept.Height) : (DesktopWindow.DefaultWidth, DesktopWindow.DefaultHeight));
        // Opening the window takes a good part of a second with a software renderer; meanwhile
        // the platform's pieces and the game are made on another thread (fonts rasterised, layouts
        // and progress read, the first pictures decoded, the first screens rehearsed), and only
        // finished here once it is open.
        var rehearsal = new StartRehearsal();
        var starting = Task.Run(() => Prepare(options, automated, assets, dataDir, log, windowThread, plannedWindow, rehearsal));
        bool opened = DesktopWindow.Open(options, log, placement);
        rehearsal.Stop();
        if (!opened)
        {
            Abandon(starting, log);
            return 1;
        }
        try
        {
            var (platform, session) = starting.GetAwaiter().GetResult();
            using var ownedPlatform = platform;
            using var ownedSession = session;
            platform.WindowOpened();
            if (session == null) return WindowHost.RunDemo(platform, options.Screenshot);

            // The window wears the app being played: its title and its backdrop, again after a switch to another app.
            void Dress(WordbiteGame game)
            {
                game.Stage.CanvasSize = RaylibRenderer.CurrentWindowMapping().CanvasSize;
                DesktopWindow.SetTitle(game.Globals.AppTitle);
                platform.Renderer.Backdrop = platform.Resources.LoadPicture(game.Globals.GetBackgroundPath());
            }
            Dress(session.Game);
            session.Switched += Dress;
            if (!automated) platform.Input.Listen(log);
            var host = new WindowHost(platform, session, options.Fps, automated) { RaiseRequested = instance is null ? null : instance.TakeRaiseRequest };
            // Ctrl+C or a polite kill ends the run like closing the window, so the game still shuts down in order.
            signals.OnStop(host.RequestStop);

            if (options.Scene != null) host.Open(options.Scene);
            else
            {
                session.Game.Start();
                if (automated) host.Settle();
            }
            int code = options.Screenshot != null ? host.RunScreenshot(options.Screenshot)
                : script != null ? host.RunScript(script, options.Script!, GameCommands(host, platform.SaveWatch, session, () =>
                {
                    platform.Input.Listen(log);
                    host.RunInteractive();
                }))
                : host.RunInteractive(options.ExitOnScene);
            // The window's size and place are written when they differ from the ones it opened with.
            var now = remembers ? DesktopWindow.CurrentPlacement() : null;
            Close(platform, session, now != placement ? now : null, dataDir, log);
            return code;
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    // The end of a run, as quick as it can be: the game's data and the window's place are written
    // on a worker thread while this one lets go of the window (its listeners, its sound, the window
    // itself), and the run ends once both are done. Nothing of the game runs meanwhile: its loop
    // has ended, and its shutdown touches no part of the window.
    private static void Close(DesktopPlatform platform, GameSession session, WindowPlacement? placement, string dataDir, ILog log)
    {
        var saving = Task.Run(() =>
        {
            placement?.Save(dataDir, log);
            session.Dispose();
        });
        platform.EndWithProcess();
        DesktopWindow.Close();
        // The game's shutdown makes a last try for what could not be saved and names what is lost.
        saving.GetAwaiter().GetResult();
    }

    // The platform and the game (none for the demo card), made on a worker thread before the window
    // is open. A data directory of the one-player layout becomes learner 1's first; with several
    // learners the first game only asks who is learning (see LearnerDirectory.FirstGame).
    private static (DesktopPlatform Platform, GameSession? Session) Prepare(DesktopOptions options, bool automated, string? assets,
        string dataDir, ILog log, int windowThread, (int Width, int Height) plannedWindow, StartRehearsal rehearsal)
    {
        var platform = DesktopPlatform.Create(log, assets, dataDir, windowThread, plannedWindow, endsProcess: true);
        if (options.Demo) return (platform, null);
        try
        {
            var learners = LearnerDirectory.Open(dataDir, log);
            // --app is for this run only: the topic a learner chooses in the game is what is remembered.
            learners.RunTopic = platform.CommandLineApp(options);
            learners.DefaultTopic = options.Machine.Topic ?? LearnerDirectory.DefaultApp;
            var first = learners.FirstGame();
            var session = new GameSession((choice, gameSwitch) => platform.CreateGame(choice, options, automated, gameSwitch, learners), first, log);
            var game = session.Game;
            // The home screen's background is the largest picture of the first screens: asked for
            // now, it is decoded while the window opens, ready when the home screen first draws,
            // and its decoding (four times the pixels it goes up with) is over before the window
            // holds its own memory.
            platform.Resources.LoadPicture(game.Globals.GetBackgroundPath());
            ReadLayouts(game, options.Scene ?? first.FirstScene ?? new WordbiteOptions().FirstScene, Screens.Start.Name);
            // A game that starts on the launch screen has its first screens rehearsed, until the
            // window is open, in a throwaway game that touches nothing of the player's.
            if (options.Scene == null && first.FirstScene == null)
                _ = rehearsal.Start(platform.Resources, game.Globals.selectedAppID, CanvasMapping.For(plannedWindow.Width, plannedWindow.Height).CanvasSize,
                    new System.Numerics.Vector2(plannedWindow.Width, plannedWindow.Height), log);
            return (platform, session);
        }
        catch
        {
            platform.Dispose();
            throw;
        }
    }

    // The stage keeps the layouts it has read: those of the first screens are read and checked
    // here, off the window's thread. One that cannot be used is left for its screen to report
    // when it opens, as it would be without this.
    private static void ReadLayouts(WordbiteGame game, params string[] scenes)
    {
        foreach (string scene in scenes)
        {
            try
            {
                game.Stage.Layout(scene);
            }
            catch (LayoutException)
            {
            }
        }
    }

    // No window: what was made meanwhile is shut down; its own failure adds nothing to the window's.
    private static void Abandon(Task<(DesktopPlatform Platform, GameSession? Session)> starting, ILog log)
    {
        try
        {
            var (platform, session) = starting.GetAwaiter().GetResult();
            session?.Dispose();
            platform.Dispose();
        }
        catch (Exception e)
        {
            log.Debug($"the game was not made before the window failed: {e.Message}");
        }
    }
}
