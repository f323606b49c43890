using Wordbite.Engine.Diagnostics;

namespace Wordbite.Desktop;

/// <summary>
/// The one place where the window's platform pieces (renderer, fonts, audio, resources) are made
/// and handed to the game. Made on the main thread once the window is open.
/// </summary>
public sealed class DesktopPlatform : IDisposable
{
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

    public static DesktopPlatform Open(ILog log, string? assetsDir, string dataDir)
    {
        if (assetsDir == null)
            log.Warning("no assets folder found (give one with --assets DIR); pictures, sounds and layouts will be missing");
        return new DesktopPlatform(log, assetsDir ?? Path.Combine(Environment.CurrentDirectory, "assets"), dataDir);
    }

    /// <summary>The game the window runs.</summary>
    public IWindowGame CreateGame(DesktopOptions options) => options.Demo ? new DemoGame() : new DemoGame();

    public void Dispose()
    {
        Resources.Dispose();
        Renderer.Dispose();
        Audio.Dispose();
    }
}
