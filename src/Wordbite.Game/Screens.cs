using Wordbite.Engine.Scenes;
using Wordbite.Game.Home;
using Wordbite.Game.Learn;
using Wordbite.Game.Learners;
using Wordbite.Game.Online;
using Wordbite.Game.Practice;
using Wordbite.Game.Settings;
using Wordbite.Game.State;
using Wordbite.Game.Topics;
using AdminWords2Manager = Wordbite.Game.Learn.AdminWords2;
using AdminWordsManager = Wordbite.Game.Learn.AdminWords;

namespace Wordbite.Game;

/// <summary>What a screen does to the banner as it opens.</summary>
public enum BannerOnOpen
{
    /// <summary>The banner stays as the previous screen left it.</summary>
    Unchanged,
    Shown,
    Hidden,
}

/// <summary>What one game's controllers are made with.</summary>
public sealed record ScreenContext(GlobalsManager Game, QuizRun QuizRun)
{
    /// <summary>Spaced practice and the daily log.</summary>
    public PracticeBook Practice => Game.Practice;

    /// <summary>The topic chooser's state and steps.</summary>
    public TopicChooser Topics => Game.Topics;
}

/// <summary>
/// A controller type as layouts name it (its class name): how one is made, and the element names
/// its [Find] fields look up on a scene. Every other name it uses comes from the constants the
/// layout generator writes, so the build checks those.
/// </summary>
public sealed record ControllerType(string Name, Func<ScreenContext, Controller> Make, Func<string, IReadOnlyList<string>> ElementNames)
{
    public static ControllerType Of<T>(Func<ScreenContext, T> make) where T : Controller, IDeclaresElements =>
        new(typeof(T).Name, make, T.ElementNames);
}

/// <summary>
/// One screen of the game: its scene name (the name of its layout under assets/layouts), the
/// controller types its layout names, the analytics event logged as it opens, what it does to the
/// banner, and what the shared back-key handling does on it.
/// </summary>
public sealed record Screen(string Name)
{
    public required IReadOnlyList<ControllerType> Controllers { get; init; }

    /// <summary>The screen event logged each time the screen opens; none for screens that log no screen event.</summary>
    public string? OpenEvent { get; init; }

    public BannerOnOpen Banner { get; init; }

    /// <summary>What <see cref="GlobalsManager.BackKeyHandler"/> does on this screen; none: the shared handling ignores the key here.</summary>
    public Action<GlobalsManager>? Back { get; init; }

    public override string ToString() => Name;
}

/// <summary>
/// Every screen of the game, each declared once. Registration, navigation, the screen events and
/// the layout contract test all come from here: a new screen is its layout, its controller and one
/// entry in <see cref="All"/>.
/// </summary>
public static class Screens
{
    // Controller types that several screens' layouts name.
    private static readonly ControllerType Sound = ControllerType.Of(c => new SoundManager(c.Game));

    public static readonly Screen Launch = new("launch")
    {
        Controllers =
        [
            ControllerType.Of(c => new FirebaseManager(c.Game)),
            ControllerType.Of(c => new FirebaseMessageManager(c.Game)),
            ControllerType.Of(c => new LaunchSplash(c.Game)),
        ],
    };

    /// <summary>The home screen.</summary>
    public static readonly Screen Start = new("start")
    {
        Controllers = [ControllerType.Of(c => new StartManager(c.Game, c.Practice))],
        OpenEvent = "screenStart_Start",
        Banner = BannerOnOpen.Hidden,
        Back = BackKey.ToQuit,
    };

    public static readonly Screen Learn = new("learn")
    {
        Controllers = [ControllerType.Of(c => new LearnManager(c.Game)), Sound],
        OpenEvent = "screenStart_Learn",
        Banner = BannerOnOpen.Shown,
    };

    public static readonly Screen Category = new("category")
    {
        Controllers = [ControllerType.Of(c => new CategoryManager(c.Game))],
        Banner = BannerOnOpen.Shown,
    };

    public static readonly Screen Quit = new("quit")
    {
        Controllers = [ControllerType.Of(c => new QuitManager(c.Game))],
        OpenEvent = "screenStart_Quit",
        Banner = BannerOnOpen.Hidden,
    };

    public static readonly Screen Achievements = new("achievements")
    {
        Controllers = [ControllerType.Of(c => new AchievementsManager(c.Game))],
        OpenEvent = "screenStart_Achievements",
        Banner = BannerOnOpen.Shown,
        Back = BackKey.ToHome,
    };

    /// <summary>The new-achievement pop-up; it logs its own event with the level (not a screen event).</summary>
    public static readonly Screen NewAchievement = new("newAchievement")
    {
        Controllers = [ControllerType.Of(c => new newAchievementManager(c.Game)), Sound],
    };

    /// <summary>The master quiz.</summary>
    public static readonly Screen Play = new("play")
    {
        Controllers = [ControllerType.Of(c => new PlayManager(c.Game, c.QuizRun)), Sound],
        OpenEvent = "screenStart_Play",
        Banner = BannerOnOpen.Shown,
    };

    /// <summary>The quiz result screen, opened by the master quiz's results button.</summary>
    public static readonly Screen PlayResult = new("playResult")
    {
        Controllers = [ControllerType.Of(c => new PlayResultManager(c.Game, c.QuizRun)), Sound],
    };

    /// <summary>The review of this run's master-quiz answers.</summary>
    public static readonly Screen PlayReview = new("playReview")
    {
        Controllers = [ControllerType.Of(c => new PlayReviewManager(c.Game, c.QuizRun))],
    };

    /// <summary>The learnt words of the selected level.</summary>
    public static readonly Screen LevelReview = new("levelReview")
    {
        Controllers = [ControllerType.Of(c => new ReviewManager(c.Game))],
        OpenEvent = "screenStart_Review",
        Banner = BannerOnOpen.Shown,
        Back = BackKey.ToHomeAfterInterstitial,
    };

    /// <summary>The older one-word-at-a-time learn screen, opened from a level of the category screen.</summary>
    public static readonly Screen OldLearn = new("oldLearn")
    {
        Controllers = [ControllerType.Of(c => new OldLearnManager(c.Game))],
        Banner = BannerOnOpen.Hidden,
    };

    /// <summary>Every word of the catalogue in one list, opened from the category screen.</summary>
    public static readonly Screen AdminWords = new("adminWords")
    {
        Controllers = [ControllerType.Of(c => new AdminWordsManager(c.Game))],
    };

    /// <summary>Every word of the catalogue one at a time, opened from the all-words list.</summary>
    public static readonly Screen AdminWords2 = new("adminWords2")
    {
        Controllers = [ControllerType.Of(c => new AdminWords2Manager(c.Game))],
    };

    /// <summary>The leaderboard.</summary>
    public static readonly Screen Stats = new("stats")
    {
        Controllers =
        [
            ControllerType.Of(c => new StatsManager(c.Game)),
            ControllerType.Of(c => new InternetChecker(c.Game)),
        ],
        OpenEvent = "screenStart_Stats",
        Banner = BannerOnOpen.Shown,
        Back = BackKey.ToHomeAfterInterstitial,
    };

    public static readonly Screen Profile = new("profile")
    {
        Controllers = [ControllerType.Of(c => new ProfileManager(c.Game))],
        OpenEvent = "screenStart_Profile",
        Banner = BannerOnOpen.Shown,
    };

    /// <summary>The settings screen's scene name, for attributes (the sound player's switches are on it).</summary>
    public const string SettingsName = "settings";

    public static readonly Screen Settings = new(SettingsName)
    {
        Controllers = [ControllerType.Of(c => new SettingsManager(c.Game)), Sound, ControllerType.Of(c => new DisplaySettingsManager(c.Game))],
        OpenEvent = "screenStart_Settings",
        Banner = BannerOnOpen.Shown,
        Back = BackKey.ToHome,
    };

    /// <summary>The rate prompt, opened by the home screen every tenth visit until the player answers.</summary>
    public static readonly Screen Rate = new("rate")
    {
        Controllers = [ControllerType.Of(c => new RateManager(c.Game))],
        OpenEvent = "screenStart_Rate",
        Banner = BannerOnOpen.Shown,
        Back = game => game.LeaveRatePrompt(),
    };

    /// <summary>"Who's learning?": a card per learner of the computer, to play, rename or remove; opened at start when there are several.</summary>
    public static readonly Screen Learners = new("learners")
    {
        Controllers = [ControllerType.Of(c => new LearnersManager(c.Game))],
        Banner = BannerOnOpen.Hidden,
    };

    /// <summary>Adds a learner or renames one: a name and an avatar.</summary>
    public static readonly Screen LearnerForm = new("learnerForm")
    {
        Controllers = [ControllerType.Of(c => new LearnerFormManager(c.Game))],
        Banner = BannerOnOpen.Hidden,
    };

    /// <summary>Export the playing learner's progress as one file, or import one.</summary>
    public static readonly Screen ProgressFile = new("progressFile")
    {
        Controllers = [ControllerType.Of(c => new ProgressFileManager(c.Game))],
        Banner = BannerOnOpen.Hidden,
        Back = BackKey.ToSettings,
    };

    /// <summary>A practice round of the learnt words that are due.</summary>
    public static readonly Screen Practice = new("practice")
    {
        Controllers = [ControllerType.Of(c => new PracticeManager(c.Game, c.Practice)), Sound],
        OpenEvent = "screenStart_Practice",
        Banner = BannerOnOpen.Hidden,
    };

    /// <summary>The player's progress: words learnt by day, days played, accuracy, words due, levels.</summary>
    public static readonly Screen Progress = new("progress")
    {
        Controllers = [ControllerType.Of(c => new ProgressManager(c.Game, c.Practice))],
        OpenEvent = "screenStart_Progress",
        Banner = BannerOnOpen.Hidden,
        Back = BackKey.ToHome,
    };

    /// <summary>The topic chooser: the topics of the family with the learner's progress in each; choosing one plays it in place.</summary>
    public static readonly Screen Topics = new("topics")
    {
        Controllers = [ControllerType.Of(c => new TopicsManager(c.Game, c.Topics))],
        Banner = BannerOnOpen.Hidden,
        Back = game => game.Topics.Leave(),
    };

    /// <summary>Every screen, in no particular order; the fields above must come first (static fields start in text order).</summary>
    public static readonly IReadOnlyList<Screen> All =
    [
        Launch, Start, Learn, Category, Quit, Achievements, NewAchievement, Play, PlayResult, PlayReview,
        LevelReview, OldLearn, AdminWords, AdminWords2, Stats, Profile, Settings, Rate, Learners, LearnerForm, ProgressFile, Practice, Progress, Topics,
    ];

    private static readonly Dictionary<string, Screen> ByName = All.ToDictionary(s => s.Name, StringComparer.Ordinal);

    /// <summary>The screen of scene <paramref name="name"/>; null for a scene that is not one of the game's screens.</summary>
    public static Screen? Find(string? name) => name is not null && ByName.TryGetValue(name, out var screen) ? screen : null;

    /// <summary>Registers every controller type the layouts of <paramref name="screens"/> (by default all) name, each once, with the game's context.</summary>
    public static void Register(ControllerRegistry registry, ScreenContext context, IEnumerable<Screen>? screens = null)
    {
        foreach (var type in (screens ?? All).SelectMany(s => s.Controllers).Distinct())
            registry.Add(type.Name, () => type.Make(context), type.ElementNames);
    }

    /// <summary>The shared back-key rules.</summary>
    private static class BackKey
    {
        public static void ToQuit(GlobalsManager game) => game.LoadQuitScene();

        public static void ToHome(GlobalsManager game)
        {
            game.HideBannerAds();
            game.LoadStartScene();
        }

        public static void ToSettings(GlobalsManager game) => game.LoadSettingsScene();

        public static void ToHomeAfterInterstitial(GlobalsManager game)
        {
            game.HideBannerAds();
            game.ShowInterAds();
            game.LoadStartScene();
        }
    }
}
