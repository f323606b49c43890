using System.Globalization;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Input;
using Wordbite.Engine.Storage;
using Wordbite.Engine.UI;
using Wordbite.Game.Ads;
using Wordbite.Game.Learn;
using Wordbite.Game.Platform;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Learn;

/// <summary>
/// The learn screen on the whole test game, reached as from the home screen: the catalogue built
/// and the player's stored values read (as the home screen's opening does), the level selected,
/// the screen opened. Plays turns the way a player would, by tapping what is on the screen.
/// </summary>
internal sealed class LearnPlay : IDisposable
{
    private LearnPlay(TestGame game, RecordingHaptics haptics)
    {
        Game = game;
        Haptics = haptics;
    }

    public TestGame Game { get; }

    public GlobalsManager Globals => Game.Globals;

    public RecordingHaptics Haptics { get; }

    public HouseAdsSdk Ads => (HouseAdsSdk)Game.Game.Ads;

    public LearnManager Learn => Game.Game.Stage.Scene?.GetController<LearnManager>()
        ?? throw new InvalidOperationException($"the learn screen is not open (scene \"{Game.CurrentScene}\")");

    /// <summary>A game over <paramref name="store"/> (a new one when null), on the learn screen of <paramref name="level"/>.</summary>
    public static LearnPlay Open(int level, Action<IKeyValueStore>? seed = null, MemoryKeyValueStore? store = null,
        Engine.Resources.IResources? resources = null, WordbiteOptions? options = null)
    {
        var haptics = new RecordingHaptics();
        var game = TestGame.Create(s =>
        {
            if (store is not null) foreach (var key in StoredKeys.All) CopyKey(store, s, key);
            seed?.Invoke(s);
        }, resources, options, haptics: haptics);
        var play = new LearnPlay(game, haptics);
        play.ReadPlayer();
        play.Globals.selectedLevel = level;
        game.Settle();
        game.Open(Screens.Learn.Name);
        return play;
    }

    private static void CopyKey(MemoryKeyValueStore from, IKeyValueStore to, string key)
    {
        if (!from.HasKey(key)) return;
        if (key is StoredKeys.Words or StoredKeys.AppVersion or StoredKeys.UserName or StoredKeys.UserID or StoredKeys.AuthID)
            to.SetString(key, from.GetString(key, ""));
        else to.SetInt(key, from.GetInt(key, 0));
    }

    /// <summary>What the home screen's opening reads into the game state before its learn button opens a level.</summary>
    private void ReadPlayer()
    {
        var s = Globals.Store;
        Globals.InitVocabulary();
        Globals.openedLevel = s.GetInt(StoredKeys.OpenedLevel, 1);
        Globals.masterPoints = s.GetInt(StoredKeys.MasterPoints, 0);
        Globals.achievementLevel = s.GetInt(StoredKeys.AchievementLevel, 0);
        int hearts = s.GetInt(StoredKeys.HeartCount, 999);
        if (hearts == 999)
        {
            hearts = 3;
            s.SetInt(StoredKeys.HeartCount, 3);
        }
        Globals.heartCount = hearts;
    }

    /// <summary>Stores word progress: each word of <paramref name="level"/> gets the points <paramref name="points"/> gives it (by word id).</summary>
    public static void SetPoints(IKeyValueStore store, int level, Func<int, int> points)
    {
        var g = new GlobalsManager(store, NullLog.Instance);
        g.InitVocabulary();
        foreach (var w in g.wordList.Where(w => w.wordLevel == level)) w.totalPoints = points(w.wordID);
        g.SaveWordValuesJSON();
    }

    public int Points(int level) => Globals.GetLevelPoints(level);

    public int WordPoints(int level, int wordID) => Globals.GetWordByIDinCategory(wordID, level)!.totalPoints;

    /// <summary>Taps the card with the asked word.</summary>
    public void FindRight() => Game.Tap("btnWord" + Learn.selectedCard);

    /// <summary>Taps a card without the asked word.</summary>
    public void FindWrong() => Game.Tap("btnWord" + (Learn.selectedCard % 4 + 1));

    /// <summary>The letter buttons of the spell turn, in index order.</summary>
    public List<Element> LetterButtons() =>
        Game.Game.Stage.Scene!.FindByTag("letters").OrderBy(e => int.Parse(e.Name["btnLetter".Length..], CultureInfo.InvariantCulture)).ToList();

    /// <summary>Taps, for each character, the first letter button that carries it.</summary>
    public void TapLetters(string text)
    {
        foreach (char c in text)
        {
            var button = LetterButtons().First(b => b.Find("txtLetter")!.Text == c.ToString());
            Game.Driver.Tap(button);
        }
    }

    /// <summary>A letter of the set that <paramref name="word"/> does not start with at <paramref name="position"/>, so typing it is wrong.</summary>
    public char WrongLetterAt(string word, int position) =>
        Learn.letterSet.First(c => c != word[position]);

    /// <summary>Spells the word of the current spell turn right.</summary>
    public void SpellRight() => TapLetters(Learn.writeWord!.wordName);

    /// <summary>Closes the full-screen ad on screen, if one shows (the level-complete step shows an interstitial).</summary>
    public void CloseAd()
    {
        Game.Settle();
        if (Ads.Showing is null) return;
        Game.Tap("btnAdClose");
        Game.Settle();
    }

    /// <summary>Whether an interstitial is on screen, once the ads' thread has caught up.</summary>
    public bool InterstitialShowing()
    {
        Game.Settle();
        return Ads.Showing is HouseInterstitialAd;
    }

    public void Key(Key key) => Game.Driver.Key(key);

    public void Type(string text) => Game.Driver.Type(text);

    public void Advance(double seconds) => Game.Advance(seconds);

    public IReadOnlyList<string> Played => Game.Audio.Played;

    public void Dispose() => Game.Dispose();
}
