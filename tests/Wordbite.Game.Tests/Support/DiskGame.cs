using Wordbite.Engine.Audio;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Hosting;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Storage;
using Wordbite.Engine.Testing;
using Wordbite.Game.Ads;
using Wordbite.Game.Learn;
using Wordbite.Game.Platform;
using Wordbite.Game.State;

namespace Wordbite.Game.Tests.Support;

/// <summary>
/// The whole game as the window runs it, but headless: the settings file in a data directory on
/// the disk (the real store), the embedded backend and analytics beside it, the real assets and
/// layouts unless the test damages them. Each test gives its own directory; a new DiskGame over
/// the same directory is the program started again.
/// </summary>
internal sealed class DiskGame : IDisposable
{
    public DiskGame(string dataDir, IResources? resources = null, ILog? alsoLogTo = null)
    {
        DataDir = dataDir;
        ILog log = alsoLogTo is null ? Log : new TeeLog(Log, alsoLogTo);
        Store = FileKeyValueStore.InDirectory(dataDir, log);
        Audio = new RecordingAudioDevice(() => Game?.Stage.Clock.Time ?? 0);
        Game = new WordbiteGame(new WordbitePlatform
        {
            TextMeasurer = new FixedTextMeasurer(),
            Resources = resources ?? Assets,
            Audio = Audio,
            Store = Store,
            Log = log,
            DataDir = dataDir,
            Clipboard = new MemoryClipboard(),
            UrlOpener = new RecordingUrlOpener(),
        }, new WordbiteOptions { Seed = 1, Ads = HouseAdsOptions.Instant });
        Driver = new GameDriver(Game.Stage);
    }

    public static FileResources Assets { get; } = new(AssetsLocator.Find());

    public string DataDir { get; }
    public WordbiteGame Game { get; }
    public GameDriver Driver { get; }
    public FileKeyValueStore Store { get; }
    public MemoryLog Log { get; } = new();
    public RecordingAudioDevice Audio { get; }
    public GlobalsManager Globals => Game.Globals;
    public string? CurrentScene => Driver.CurrentScene;

    public string SettingsFile => Store.FilePath;

    /// <summary>Starts as the program does: the launch screen, which opens the home screen.</summary>
    public DiskGame Launch()
    {
        Game.Start();
        Settle(6);
        return this;
    }

    public void Settle(int rounds = 3)
    {
        for (int i = 0; i < rounds; i++)
        {
            Game.WaitForBackgroundWork();
            Driver.Advance(0.001);
        }
    }

    /// <summary>From the home screen, the learn button of <paramref name="level"/>, and the screen's first turn drawn.</summary>
    public LearnManager OpenLearn(int level)
    {
        Driver.Tap("btnLevelLearn", "panelLevel" + level);
        Settle();
        Driver.Advance(3);
        return Game.Stage.Scene?.GetController<LearnManager>() ?? throw new InvalidOperationException($"no learn screen; on \"{CurrentScene}\"");
    }

    /// <summary>Taps the card that shows the asked word, then lets the next turn come.</summary>
    public void FindRight(LearnManager learn)
    {
        Driver.Tap("btnWord" + learn.selectedCard);
        Settle();
        Driver.Advance(3);
    }

    /// <summary>Stores a player's progress the way the game stores it: points per word, the levels opened.</summary>
    public static void SeedProgress(IKeyValueStore store, int openedLevel, Func<Word, int> points)
    {
        var state = new GlobalsManager(store, NullLog.Instance, seed: 1);
        state.InitVocabulary();
        foreach (var word in state.wordList) word.totalPoints = points(word);
        state.SaveWordValuesJSON();
        store.SetInt(StoredKeys.OpenedLevel, openedLevel);
    }

    /// <summary>The points of every word as the stored document has them, by (level, id).</summary>
    public static Dictionary<(int Level, int Id), int> StoredPoints(IKeyValueStore store) =>
        JsonHelper.FromJson<Word>(store.GetString(StoredKeys.Words, """{"Items":[]}""")).ToDictionary(w => (w.wordLevel, w.wordID), w => w.totalPoints);

    public void Dispose() => Game.Dispose();
}

/// <summary>A fresh data directory for one test, removed afterwards.</summary>
internal sealed class DataDirectoryForTest : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("wordbite-robust-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A writer thread may still hold a file for a moment; the system cleans its temporary folder.
        }
    }
}

/// <summary>The real assets with some of them gone or replaced, as a damaged installation would have them.</summary>
internal sealed class DamagedAssets(IResources inner) : ILocatedResources
{
    public Func<string, string>? Locate
    {
        get => (inner as ILocatedResources)?.Locate;
        set => ((ILocatedResources)inner).Locate = value;
    }

    public bool HasFolder(string path) => !InMissingFolder(path) && ((ILocatedResources)inner).HasFolder(path);

    private readonly List<Func<string, bool>> missing = new();
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    /// <summary>Pictures, sounds and texts whose resource path matches are gone.</summary>
    public DamagedAssets Without(Func<string, bool> paths)
    {
        missing.Add(paths);
        return this;
    }

    public DamagedAssets WithText(string path, string text)
    {
        texts[path] = text;
        return this;
    }

    /// <summary>A whole folder of the assets is gone: it is not there, nor anything read from it.</summary>
    public DamagedAssets WithoutFolder(string folder)
    {
        missingFolders.Add(folder);
        return this;
    }

    private readonly List<string> missingFolders = new();

    private bool InMissingFolder(string place) => missingFolders.Any(f => place == f || place.StartsWith(f + "/", StringComparison.Ordinal));

    private bool Gone(string path) => missing.Any(m => m(path)) || InMissingFolder(Locate?.Invoke(path) ?? path);

    public IPicture? LoadPicture(string path) => Gone(path) ? null : inner.LoadPicture(path);

    public ISoundClip? LoadSound(string path) => Gone(path) ? null : inner.LoadSound(path);

    public string? LoadText(string path) => texts.TryGetValue(path, out var t) ? t : Gone(path) ? null : inner.LoadText(path);
}
