using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Timing;

namespace Wordbite.Desktop;

/// <summary>
/// The one place where the window's platform pieces (renderer, fonts, audio, resources) are made
/// and handed to the engine and the game. Made on the main thread once the window is open.
/// </summary>
public sealed class DesktopPlatform : IDisposable
{
    /// <summary>Scenes tried, in order, as the first one when nothing names it: the launch screen, the home screen, the engine's demo.</summary>
    public static readonly string[] FirstSceneCandidates = ["launch", "start", "demo"];

    private DesktopPlatform(ILog log, string assetsRoot, string dataDir)
    {
        Log = log;
        DataDir = dataDir;
        Audio = new RaylibAudioDevice(log);
        Resources = new RaylibResources(assetsRoot, Audio, log);
        var (regular, bold) = FontCatalog.Find(assetsRoot, log);
        Renderer = new RaylibRenderer(new FontLibrary(regular, bold, log), log);
    }

    public ILog Log { get; }
    public string DataDir { get; }
    public RaylibAudioDevice Audio { get; }
    public RaylibResources Resources { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; } = new();
    public MainThreadQueue MainThread { get; } = new();

    public static DesktopPlatform Open(ILog log, string? assetsDir, string dataDir)
    {
        if (assetsDir == null)
            log.Warning("no assets folder found (give one with --assets DIR); pictures, sounds and layouts will be missing");
        return new DesktopPlatform(log, assetsDir ?? Path.Combine(Environment.CurrentDirectory, "assets"), dataDir);
    }

    /// <summary>The engine's stage on this window's pieces, with the game's controllers.</summary>
    public Stage CreateStage(DesktopOptions options)
    {
        var stage = new Stage(new StageServices
        {
            Resources = Resources,
            Audio = Audio,
            TextMeasurer = Renderer,
            Controllers = new ControllerRegistry(),
            Log = Log,
            MainThread = MainThread,
        });
        stage.CanvasSize = RaylibRenderer.CurrentWindowMapping().CanvasSize;
        return stage;
    }

    /// <summary>
    /// The scene to open first: the flag's, else the first of <see cref="FirstSceneCandidates"/>
    /// that has a layout whose controllers are all known to <paramref name="stage"/>.
    /// </summary>
    public string? FirstScene(Stage stage, DesktopOptions options)
    {
        if (options.Scene != null) return options.Scene;
        foreach (string scene in FirstSceneCandidates)
        {
            if (Resources.LoadText($"layouts/{scene}") == null) continue;
            var unknown = stage.Layout(scene).AllElements()
                .SelectMany(e => e.ControllerSpecs).Select(c => c.Type)
                .Where(type => !stage.Controllers.Contains(type)).Distinct().ToList();
            if (unknown.Count == 0) return scene;
            Log.Warning($"scene \"{scene}\" needs controllers this build does not have ({string.Join(", ", unknown)}); trying the next first scene");
        }
        Log.Error($"no first scene: none of the layouts {string.Join(", ", FirstSceneCandidates)} under {Resources.Root} can be opened");
        return null;
    }

    public void Dispose()
    {
        Resources.Dispose();
        Renderer.Dispose();
        Audio.Dispose();
    }
}
