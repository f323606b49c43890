using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Randomness;
using Wordbite.Engine.Storage;

namespace Wordbite.Game.State;

/// <summary>
/// The one shared state of a running game: every field that outlives a screen, with its default,
/// and the operations on it (catalogue, word progress, selection, scoring, countries and more, in
/// the other partial files). The composition root makes one per game and hands it to every
/// controller; controllers read and write its fields directly.
/// </summary>
/// <remarks>Only the main thread touches it, except <see cref="getReward"/>, which the ads thread may set.</remarks>
public sealed partial class GlobalsManager
{
    // The hosted database root (dbRef) is declared with the online code, where its type lives.

    /// <summary>The player's record id in the hosted database; none until sign-in or record creation.</summary>
    public string? userID;

    /// <summary>Learn or Play, set by the home screen's buttons; titles the category screen.</summary>
    public enumGameType gameType = enumGameType.Learn;

    public enumWordOrder wordOrder = enumWordOrder.Descending;

    public enumWordLimit wordLimit = enumWordLimit.Limited;

    /// <summary>Switch for every online feature; set by the launch screen, and turned on at a later home opening when a start without the hosted services finds them (<see cref="RetryHostedServices"/>).</summary>
    public bool useFirebase;

    /// <summary>When true the ad placements use the ad network's published test ids.</summary>
    public bool showTestAdmob;

    /// <summary>Which app of the family this game is: the row of the per-app table and the catalogue built.</summary>
    public int selectedAppID = 19;

    public int[] appIDs = AppTable.AppIds();

    /// <summary>Number of avatar pictures per app, for app ids 0 to 27.</summary>
    public int[] avatarCounts = AppTable.AvatarCounts();

    /// <summary>Store package id per app; used in the rate link and share texts.</summary>
    public string[] appAndroidIds = AppTable.AppAndroidIds();

    /// <summary>App title per app; used in share texts.</summary>
    public string[] appTitles = AppTable.AppTitles();

    /// <summary>Position of the correct card (1 to 4) in a turn, or the 1-based position in a word browser.</summary>
    public int currentWordNo = 1;

    /// <summary>The level the player is working on.</summary>
    public int selectedLevel = 1;

    /// <summary>The highest unlocked level; level N is completed when this is greater than N.</summary>
    public int openedLevel = 1;

    /// <summary>Root of the word picture and sound resources.</summary>
    public string resourcePath = "words";

    /// <summary>The vocabulary with the player's points.</summary>
    public List<Word> wordList = new();

    /// <summary>The levels of the selected app.</summary>
    public List<Level> levelList = new();

    /// <summary>The country catalogue, filled by <see cref="InitCountries"/>.</summary>
    public List<Country> countryList = new();

    /// <summary>Word ids consulted by <see cref="GetSelectedWordListByCategory"/>.</summary>
    public List<int> selectedList = new();

    /// <summary>Number of words in the older word-by-word learn screen's list.</summary>
    public int wordCount;

    /// <summary>Set while the settings screen reopens in new colours: where it stood.</summary>
    public Settings.DisplayReopen? displayReopen;

    /// <summary>Points a correct answer adds.</summary>
    public int plusPoint = 5;

    /// <summary>Points a wrong master-quiz answer adds.</summary>
    public int minusPoint = -5;

    /// <summary>Points earned by correct learn answers during this run; never reset.</summary>
    public int playPoint;

    public int playQuestionMax = 10;

    public int playQuestionCurrent;

    /// <summary>Correct learn answers during this run; never reset.</summary>
    public int playCorrectCount;

    /// <summary>Wrong finds on the learn screen during this run, shown on its results; never reset.</summary>
    public int playWrongCount;

    /// <summary>Pronunciation switch, 1 on, 0 off; read from the stored key when the game starts.</summary>
    public int wordSoundStatus;

    /// <summary>System sound switch, 1 on, 0 off; read from the stored key when the game starts.</summary>
    public int systemSoundStatus;

    /// <summary>Vibration switch, 1 on, 0 off; read from the stored key when the game starts.</summary>
    public int vibrationStatus;

    /// <summary>Every how many counted runs the rate prompt is shown.</summary>
    public int rateReminderFreq = 10;

    public int selectedCountry = 1;

    public string selectedUserName = "anonymous";

    public int leaderCount;

    /// <summary>Number of top rankings the leaderboard shows.</summary>
    public int rankingCount = 30;

    public int selectedAvatarID;

    /// <summary>Hearts left for spelling hints, 0 to 3.</summary>
    public int heartCount;

    /// <summary>Set when a rewarded ad has paid out (possibly on the ads thread); the learn screen consumes it.</summary>
    public volatile bool getReward;

    /// <summary>Set once the spelled letters match the word; letter taps add nothing while it is set.</summary>
    public bool lockWriteClicks;

    /// <summary>The result of the last reachability check.</summary>
    public bool internetAvailable;

    /// <summary>While true the reachability checker evaluates its check every frame.</summary>
    public bool internetCheck = true;

    /// <summary>Points of the master quiz; may fall below 0.</summary>
    public int masterPoints;

    /// <summary>The achievement earned last, 0 (none) to 5.</summary>
    public int achievementLevel;

    /// <summary>Ad-network app id per app, for app ids 0 to 19.</summary>
    public string[] admobAppIds = AppTable.AdmobAppIds();

    /// <summary>Banner unit id per app.</summary>
    public string[] bannerIds = AppTable.BannerIds();

    /// <summary>Interstitial unit id per app.</summary>
    public string[] intersIds = AppTable.IntersIds();

    /// <summary>Rewarded-video unit id per app.</summary>
    public string[] rewardIds = AppTable.RewardIds();

    /// <summary>Shared generator of <see cref="Shuffle{T}"/>; advances for the whole run.</summary>
    public RandomSource _random;

    /// <summary>Shared generator of <see cref="GetRandomLetter"/>; advances for the whole run.</summary>
    public RandomSource _randLetter;

    /// <summary>Makes the generator of one random ordering; each selection call draws a fresh one.</summary>
    private readonly Func<RandomSource> newOrderingRandom;

    /// <summary>
    /// Makes the state with every default and reads the three switches from the stored settings.
    /// </summary>
    /// <param name="store">The stored settings.</param>
    /// <param name="log">Where problems are reported.</param>
    /// <param name="seed">When given, every generator (the two shared ones and those of the random
    /// orderings) is derived from it, so a test sees the same draws every time; otherwise they are
    /// seeded afresh each run.</param>
    /// <param name="dataDir">The user data directory; a stored word document that cannot be read
    /// is kept there as <c>words-unreadable-….json</c>. Without it the document's text goes to the log.</param>
    /// <param name="services">The outside services; none given: <see cref="GameServices.Absent"/>.</param>
    public GlobalsManager(IKeyValueStore store, ILog log, int? seed = null, string? dataDir = null, GameServices? services = null)
    {
        Store = store;
        Log = log;
        DataDir = dataDir;
        Services = services ?? GameServices.Absent(log);

        if (seed is int s)
        {
            _random = new RandomSource(s);
            _randLetter = new RandomSource(unchecked(s + 0x5A17));
            var seeds = new RandomSource(unchecked(s + 0x2B0D));
            newOrderingRandom = () => new RandomSource(((long)seeds.NextNonNegative() << 31) | (uint)seeds.NextNonNegative());
        }
        else
        {
            _random = new RandomSource();
            _randLetter = new RandomSource();
            newOrderingRandom = () => new RandomSource();
        }

        wordSoundStatus = store.GetInt(StoredKeys.WordSoundStatus, 1);
        systemSoundStatus = store.GetInt(StoredKeys.SystemSoundStatus, 1);
        vibrationStatus = store.GetInt(StoredKeys.VibrationStatus, 1);
    }

    /// <summary>The stored settings.</summary>
    public IKeyValueStore Store { get; }

    /// <summary>The program's log.</summary>
    public ILog Log { get; }

    /// <summary>The user data directory, when the game has one (tests may run without).</summary>
    public string? DataDir { get; }

    /// <summary>The outside services this state was given.</summary>
    public GameServices Services { get; }
}
