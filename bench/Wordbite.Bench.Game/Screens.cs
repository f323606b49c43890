using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Hosting;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Storage;
using Wordbite.Game;
using Wordbite.Game.State;

namespace Wordbite.Bench.Game;

/// <summary>A screen whose frames are measured: the stored progress it starts from and how a player gets it to the measured state.</summary>
public sealed record Screen(string Label, string Scene, Action<IKeyValueStore> Seed, Action<GameDriver, WordbiteGame> Enter, string Shown)
{
    /// <summary>The home screen of a player two levels in.</summary>
    public static readonly Screen Home = new("home", Screens.Start.Name,
        store => SeedProgress(store, openedLevel: 3, w => w.wordLevel < 3 ? 10 : 0),
        (driver, _) => driver.Open(Screens.Start.Name),
        "panelLevelContent");

    /// <summary>
    /// The learn screen of level 2 in a spell turn (level 1 learnt; every word of level 2 found,
    /// none spelled yet). Not level 1: its first spell turn opens the first achievement over it.
    /// </summary>
    public static readonly Screen LearnSpell = new("learn, spell turn", Screens.Learn.Name,
        store => SeedProgress(store, openedLevel: 2, w => w.wordLevel switch { 1 => 10, 2 => 5, _ => 0 }),
        (driver, game) =>
        {
            // As a player gets there: the home screen reads the stored progress, then level 2 is chosen.
            driver.Open(Screens.Start.Name);
            game.Globals.selectedLevel = 2;
            driver.Open(Screens.Learn.Name);
            driver.Advance(3);
        },
        "panelWrite");

    /// <summary>The profile screen with its country list open (197 flags).</summary>
    public static readonly Screen ProfileCountries = new("profile, country list open", Screens.Profile.Name,
        store => SeedProgress(store, openedLevel: 2, w => w.wordLevel == 1 ? 10 : 0),
        (driver, _) =>
        {
            driver.Open(Screens.Profile.Name);
            driver.Tap("btnCountry");
            driver.Advance(1);
        },
        "panelCountryList");

    public static readonly Screen[] Measured = [Home, LearnSpell, ProfileCountries];

    /// <summary>Why this screen cannot be measured yet (its layout is not written), or null.</summary>
    public string? Missing(IResources resources) =>
        resources.LoadText($"layouts/{Scene}") is null ? $"the scene \"{Scene}\" has no layout yet (assets/layouts/{Scene}.json)" : null;

    /// <summary>Gets the game to the measured state; returns why it could not, or null.</summary>
    public string? TryEnter(GameDriver driver, WordbiteGame game)
    {
        try
        {
            Enter(driver, game);
        }
        catch (Exception e) when (e is DriverException or Wordbite.Engine.Layouts.LayoutException or InvalidOperationException)
        {
            return e.Message;
        }
        if (driver.Find(Shown) is not { } shown || !shown.IsVisibleInTree)
            return $"the screen did not reach the measured state: \"{Shown}\" is not shown";
        return null;
    }

    /// <summary>Stores a player's progress the way the game stores it.</summary>
    public static void SeedProgress(IKeyValueStore store, int openedLevel, Func<Word, int> points)
    {
        var state = new GlobalsManager(store, NullLog.Instance, seed: 1);
        state.InitVocabulary();
        foreach (var word in state.wordList) word.totalPoints = points(word);
        state.SaveWordValuesJSON();
        store.SetInt(StoredKeys.OpenedLevel, openedLevel);
    }
}
