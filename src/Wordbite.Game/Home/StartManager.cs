using System.Globalization;
using System.Numerics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Tweens;
using Wordbite.Engine.UI;
using Wordbite.Game.Learners;
using Wordbite.Game.Online;
using Wordbite.Game.Practice;
using Wordbite.Game.State;
using Wordbite.Game.Topics;
using Wordbite.Game.UI;

namespace Wordbite.Game.Home;

/// <summary>
/// The home screen ("start"): brings the stored settings up to the current version, rebuilds the
/// catalogue with the player's progress, reads the player's stored values, counts the visit for the
/// rate prompt and lays out one panel per level (passed, current or locked), the master panel, the
/// total and the progress message. It does all of it again at every opening.
/// </summary>
public sealed partial class StartManager : Controller
{
    /// <summary>The stored-settings version this build writes.</summary>
    public const string CurrentAppVersion = "firebase1";

    /// <summary>What a first run reads from "appVersion".</summary>
    public const string NewInstall = "newInstall";

    /// <summary>The version whose stored state is thrown away.</summary>
    public const string DiscardedAppVersion = "2.3";

    /// <summary>Left edge of every panel in the content (the panels are 1400 wide, centred).</summary>
    public const float PanelX = -700;

    /// <summary>Distance between the tops of two level panels.</summary>
    public const float PanelStep = 360;

    /// <summary>The level list's height in a 9:16 window, for which its scroll positions are given.</summary>
    public const float ListViewHeight = 1800;

    /// <summary>Width of a full score bar.</summary>
    public const int ScoreBarWidth = 1300;

    public const float ScoreBarHeight = 30;

    /// <summary>The master name once achievement 4 or 5 is reached.</summary>
    public const string LegendaryLevelName = "Legendary Level";

    public const string LevelPanelTemplate = "prefabPanelLevel";
    public const string MasterPanelTemplate = "prefabPanelLevelMaster";
    public const string LevelPanelPrefix = "panelLevel";
    public const string MasterPanelName = "panelLevelMaster";


    private readonly GlobalsManager game;
    private readonly PracticeBook practice;

    [Find] private Element txtTotalPoints = null!;
    [Find] private Element txtMessage = null!;
    [Find] private Element imgBackground = null!;
    [Find] private Element txtUsername = null!;
    [Find] private Element imgAvatarMain = null!;
    [Find(LevelPanelTemplate, Template = true)] private Element prefabPanelLevel = null!;
    [Find(MasterPanelTemplate, Template = true)] private Element prefabPanelLevelMaster = null!;
    [Find] private Element panelMessage = null!;
    [Find] private Element btnPractice = null!;
    [Find] private Element txtPracticeDue = null!;
    [Find] private Element btnStats = null!;
    [Find] private Element panelScroll = null!;
    [Find] private Element panelLevelContent = null!;

    /// <summary>The pulse of the current level's learn button; none when every level is passed.</summary>
    internal Sequence? seqLearn;

    /// <summary>Where the layout puts the toolbar's buttons, for when the leaderboard button comes back.</summary>
    private (Element Button, Vector2 Position)[] toolbarLayout = [];

    public StartManager(GlobalsManager game, PracticeBook practice)
    {
        this.game = game;
        this.practice = practice;
        Operations.Add(nameof(ClickLearnButton), arg => ClickLearnButton(Level(arg)));
        Operations.Add(nameof(ClickReviewButton), arg => ClickReviewButton(Level(arg)));
        Operations.Add(nameof(ClickPlayButton), _ => ClickPlayButton());
        Operations.Add(nameof(ClickMasterLevelButton), _ => ClickMasterLevelButton());
        Operations.Add(nameof(ClickAchievementsButton), _ => ClickAchievementsButton());
        Operations.Add(nameof(ClickQuitButton), _ => ClickQuitButton());
        Operations.Add(nameof(ClickStatsButton), _ => ClickStatsButton());
        Operations.Add(nameof(ClickRateButton), _ => ClickRateButton());
        Operations.Add(nameof(ClickSettingsButton), _ => ClickSettingsButton());
        Operations.Add(nameof(ClickUsername), _ => ClickUsername());
        Operations.Add(nameof(ClickShareButton), arg => ClickShareButton(arg ?? ""));
        Operations.Add(nameof(ClickPracticeButton), _ => ClickPracticeButton());
        Operations.Add(nameof(ClickProgressButton), _ => ClickProgressButton());
    }

    // Phase 1 ------------------------------------------------------------------------------

    protected override void Load()
    {
        MigrateStoredSettings();

        if (btnStats.Parent is { } toolbar) toolbarLayout = toolbar.Children.Select(c => (c, c.AnchoredPosition)).ToArray();

        game.InitVocabulary();
    }

    /// <summary>A first run marks the store as current; the store of version 2.3 is thrown away first.</summary>
    private void MigrateStoredSettings()
    {
        var store = game.Store;
        if (store.GetString(StoredKeys.AppVersion, NewInstall) == NewInstall)
        {
            store.SetString(StoredKeys.AppVersion, CurrentAppVersion);
        }
        else if (store.GetString(StoredKeys.AppVersion, "") == DiscardedAppVersion)
        {
            store.DeleteAll();
            store.SetString(StoredKeys.AppVersion, CurrentAppVersion);
        }
    }

    // Phase 2 ------------------------------------------------------------------------------

    protected override void Open()
    {
        var store = game.Store;
        if (game.useFirebase)
        {
            game.InitFirebaseConn();
        }
        else
        {
            btnStats.Visible = false;
            if (btnStats.Parent is { } toolbar) SpreadShown(toolbar);
            game.RetryHostedServices(WentOnline);
        }

        string userName = store.GetString(StoredKeys.UserName, "");
        if (userName.Length > 0) txtUsername.Text = userName;
        int avatarID = store.GetInt(StoredKeys.AvatarID, 0);
        if (avatarID != 0) imgAvatarMain.PicturePath = game.GetAvatarPath(avatarID);
        ShowTopic();

        game.masterPoints = store.GetInt(StoredKeys.MasterPoints, 0);
        game.selectedCountry = store.GetInt(StoredKeys.CountryID, 1);
        int hearts = store.GetInt(StoredKeys.HeartCount, 999);
        if (hearts == 999)
        {
            game.heartCount = 3;
            store.SetInt(StoredKeys.HeartCount, 3);
        }
        else
        {
            game.heartCount = hearts;
        }
        game.achievementLevel = store.GetInt(StoredKeys.AchievementLevel, 0);

        if (game.useFirebase) game.SignInAnonymously();

        game.RateStatusCheck();

        game.openedLevel = store.GetInt(StoredKeys.OpenedLevel, 1);
        int levels = game.levelList.Count;
        RowList.Fill(panelLevelContent, prefabPanelLevel, LevelPanelPrefix, levels, PanelX, PanelStep,
            (panel, index) => SetUpLevelPanel(panel, index + 1),
            contentHeight: levels * PanelStep + 2 * PanelStep, scrollView: panelScroll);

        imgBackground.PicturePath = game.GetBackgroundPath();
        txtTotalPoints.Text = Format("points.short", ("count", game.GetTotalPoints() + game.masterPoints));
        txtMessage.Text = ProgressMessage(game.GetTotalPoints(), game.GetTotalLearntWordsCount(), game.GetTotalWordsCount(), Stage.Strings);
        ShowPracticeCard(practice.GetPracticeWords().Count);

        // The list's content hangs from the view's bottom: a view taller or shorter than its 1800
        // units (a tall window, the wide arrangement) moves it by the difference, so that the
        // same level stands at the view's top.
        if (game.openedLevel >= 4)
            panelLevelContent.AnchoredPosition = new Vector2(0, (game.openedLevel - 2) * PanelStep - 1800 + (Stage.ScreenRect(panelScroll).Height - ListViewHeight));

        SetUpMasterPanel(levels);

        seqLearn?.Restart();
    }


    private void SetUpLevelPanel(Element panel, int n)
    {
        var level = game.levelList[n - 1];
        int words = game.GetLevelWordsCount(n);
        int reviewCount = game.GetLevelReviewWordsCount(n);

        var txtLevelName = Find(Names.txtLevelName, panel);
        var txtLevelMessage = Find(Names.txtLevelMessage, panel);
        var txtLevelPass = Find(Names.txtLevelPass, panel);
        var btnLevelLearn = Find(Names.btnLevelLearn, panel);
        var btnLevelReview = Find(Names.btnLevelReview, panel);
        var txtLevelReviewCount = Find(Names.txtLevelReviewCount, panel);

        txtLevelName.Text = LevelName(Stage.Strings, level.levelName);
        Find(Names.txtLevelWordCount, panel).Text = Format("home.levelWords", ("count", words));
        int denominator = words * game.plusPoint * 2;
        int width = denominator == 0 ? 0 : game.GetLevelPoints(n) * ScoreBarWidth / denominator;
        Find(Names.panelScoreBar, panel).SizeDelta = new Vector2(width, ScoreBarHeight);

        if (n < game.openedLevel)
        {
            txtLevelName.Text = Format("level.name", ("n", n));
            txtLevelMessage.Visible = false;
            txtLevelPass.Visible = true;
            btnLevelLearn.Visible = false;
            btnLevelReview.AddListener(() => ClickReviewButton(n));
            txtLevelReviewCount.Text = Format("home.levelWords", ("count", reviewCount));
            ShowState(panel, LevelState.Passed);
        }
        else if (n == game.openedLevel)
        {
            txtLevelMessage.Visible = false;
            txtLevelPass.Visible = false;
            btnLevelLearn.Visible = true;
            btnLevelLearn.AddListener(() => ClickLearnButton(n));
            if (reviewCount == 0)
            {
                btnLevelReview.Visible = false;
                txtLevelReviewCount.Visible = false;
            }
            else
            {
                btnLevelReview.AddListener(() => ClickReviewButton(n));
                txtLevelReviewCount.Text = Format("home.levelWords", ("count", reviewCount));
            }
            seqLearn = Sequence().Append(btnLevelLearn.PunchScale(new Vector3(0.3f, 0.3f, 0), 0.8, vibrato: 1, elasticity: 0.1f));
            ShowState(panel, LevelState.Current);
        }
        else
        {
            txtLevelMessage.Visible = true;
            // Level 1 is locked only with a damaged stored "openedLevel" (0 or less); it has no level before it.
            string before = n >= 2 ? game.levelList[n - 2].levelName : "";
            txtLevelMessage.Text = Format("home.levelLocked", ("level", LevelName(Stage.Strings, before)));
            txtLevelPass.Visible = false;
            btnLevelLearn.Visible = false;
            btnLevelReview.Visible = false;
            txtLevelReviewCount.Visible = false;
            ShowState(panel, LevelState.Locked);
        }
    }

    private void SetUpMasterPanel(int levels)
    {
        var panel = Element.Instantiate(prefabPanelLevelMaster, panelLevelContent, MasterPanelName);
        panel.AnchoredPosition = new Vector2(PanelX, -levels * PanelStep);
        var btnLevelPlay = Find(Names.btnLevelPlay, panel);
        var txtLevelMasterMessage = Find(Names.txtLevelMasterMessage, panel);
        if (game.openedLevel > levels)
        {
            btnLevelPlay.Visible = true;
            Find(Names.txtLevelPlayHint, panel).Visible = true;
            btnLevelPlay.AddListener(ClickMasterLevelButton);
            txtLevelMasterMessage.Visible = false;
            if (game.achievementLevel is 4 or 5) Find(Names.txtLevelMasterName, panel).Text = Text(LegendaryLevelName);
            ShowState(panel, LevelState.Current);
        }
        else
        {
            btnLevelPlay.Visible = false;
            Find(Names.txtLevelPlayHint, panel).Visible = false;
            txtLevelMasterMessage.Visible = true;
            ShowState(panel, LevelState.Locked);
        }
    }

    /// <summary>The game found the hosted services while this screen was open: the leaderboard button comes back in its place.</summary>
    private void WentOnline()
    {
        if (Stage.Scene != Scene) return;
        foreach (var (button, position) in toolbarLayout) button.AnchoredPosition = position;
        btnStats.Visible = true;
    }

    /// <summary>
    /// Spreads the shown children of a row of buttons evenly over the span all of them take, so that
    /// a hidden button (the leaderboard, offline) leaves no gap.
    /// </summary>
    private static void SpreadShown(Element row)
    {
        var all = row.Children.OrderBy(c => c.AnchoredPosition.X).ToList();
        var shown = all.Where(c => c.Visible).ToList();
        if (shown.Count < 2 || shown.Count == all.Count) return;
        float left = all[0].AnchoredPosition.X, span = all[^1].AnchoredPosition.X - left;
        for (int i = 0; i < shown.Count; i++)
            shown[i].AnchoredPosition = new Vector2(left + span * i / (shown.Count - 1), shown[i].AnchoredPosition.Y);
    }

    /// <summary>Width the message card keeps beside the practice card, and the gap between them.</summary>
    private const float MessageWidthBesidePractice = 800, PracticeGap = 20;

    /// <summary>
    /// While learnt words are due, the practice card takes the right part of the message's row,
    /// saying how many; with none due the row stays as it always was.
    /// </summary>
    private void ShowPracticeCard(int due)
    {
        btnPractice.Visible = due > 0;
        if (due == 0) return;
        txtPracticeDue.Text = PracticeManager.WordsToPractise(due);
        float row = panelMessage.SizeDelta.X, left = -row / 2;
        float practiceWidth = row - MessageWidthBesidePractice - PracticeGap;
        panelMessage.SizeDelta = new Vector2(MessageWidthBesidePractice, panelMessage.SizeDelta.Y);
        panelMessage.AnchoredPosition = new Vector2(left + MessageWidthBesidePractice / 2, panelMessage.AnchoredPosition.Y);
        btnPractice.SizeDelta = new Vector2(practiceWidth, btnPractice.SizeDelta.Y);
        btnPractice.AnchoredPosition = new Vector2(-left - practiceWidth / 2, btnPractice.AnchoredPosition.Y);
    }

    // Once another topic has been played or chosen, home says which one it shows, under the
    // learner's name; with the default topic alone the profile's hint stays as it was.
    private void ShowTopic()
    {
        bool chosen = game.selectedAppID != LearnerDirectory.DefaultApp
            || (game.Topics.ProfileDir is { } dir && TopicMemory.Read(dir, game.Log) is not null);
        if (chosen) Find(Names.txtProfileHint).Text = Text(TopicList.Name(game.selectedAppID));
    }

    /// <summary>The home screen's progress message; its colour marks are drawn as colours.</summary>
    public static string ProgressMessage(int wordPoints, int learntWords, int totalWords, Strings? strings = null)
    {
        strings ??= Strings.None;
        if (wordPoints < 10)
            return strings.Format("home.learntNone", ("total", N(totalWords))) is var none && none != "home.learntNone" ? none
                : "You have learnt \n<color=green>0</color> of <color=#72d0f4>" + N(totalWords) + "</color> words\nLearn & collect points!";
        if (learntWords == totalWords)
            return strings.Text("Congrats! You have learnt all words. Let's master now");
        return strings.Format("home.learntSome", ("learnt", N(learntWords)), ("total", N(totalWords))) is var some && some != "home.learntSome" ? some
            : "You have learnt \n<color=green>" + N(learntWords) + "</color> of <color=#72d0f4>" + N(totalWords) + "</color> words\nKeep learning!";
    }

    /// <summary>A level's name as the interface's language says it: the built-in "Level N" names are translated, others shown as they are.</summary>
    public static string LevelName(Strings strings, string levelName) =>
        levelName.StartsWith("Level ", StringComparison.Ordinal) && int.TryParse(levelName.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int n)
        && strings.Format("level.name", ("n", n)) is var shown && shown != "level.name"
            ? shown
            : strings.Text(levelName);

    private enum LevelState
    {
        Passed,
        Current,
        Locked,
    }

    /// <summary>
    /// The panel's own looks by state, beyond what the level list decides: a locked card is
    /// greyed, a passed level's bar turns to the success colour. Needs the theme's colours.
    /// </summary>
    private void ShowState(Element panel, LevelState state)
    {
        var colors = Stage.Theme.Colors;
        if (panel.Fill is not null && colors.TryGetValue(state == LevelState.Locked ? "lockedCard" : "card", out var fill))
            panel.Fill = fill;
        if (panel.Find(Names.panelScoreBar) is { } bar && colors.TryGetValue(state == LevelState.Passed ? "success" : "action", out Rgba barColor))
            bar.Fill = barColor;
    }

    // Buttons ------------------------------------------------------------------------------

    /// <summary>Learns level <paramref name="selectedLevel"/>.</summary>
    public void ClickLearnButton(int selectedLevel)
    {
        game.gameType = enumGameType.Learn;
        game.selectedLevel = selectedLevel;
        game.LoadLearnScene();
    }

    /// <summary>Reviews the learnt words of level <paramref name="selectedLevel"/>.</summary>
    public void ClickReviewButton(int selectedLevel)
    {
        game.selectedLevel = selectedLevel;
        game.LoadLevelReviewScene();
    }

    /// <summary>Opens the level chooser for free play.</summary>
    public void ClickPlayButton()
    {
        game.gameType = enumGameType.Play;
        game.LoadCategoryScene();
    }

    public void ClickMasterLevelButton() => game.LoadPlayScene();

    public void ClickAchievementsButton() => game.LoadAchievementsScene();

    public void ClickQuitButton() => game.LoadQuitScene();

    public void ClickStatsButton() => game.LoadStatsScene();

    /// <summary>Opens the app's store page at once; the rate prompt's counters are left alone.</summary>
    public void ClickRateButton() => game.OpenRateUrl();

    public void ClickSettingsButton() => game.LoadSettingsScene();

    public void ClickUsername() => game.LoadProfileScene();

    /// <summary>Shares the app with <paramref name="message"/>, which the layout's binding supplies.</summary>
    public void ClickShareButton(string message)
    {
        game.LogEvent(AnalyticsEvents.ActionShare, AnalyticsEvents.ParamButton, AnalyticsEvents.ButtonStart);
        game.ShareApp(message);
    }

    /// <summary>Opens a practice round of the words due.</summary>
    public void ClickPracticeButton() => game.OpenScene(Screens.Practice);

    /// <summary>Opens the progress screen.</summary>
    public void ClickProgressButton() => game.OpenScene(Screens.Progress);

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static int Level(string? arg) =>
        int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level)
            ? level
            : throw new ArgumentException($"a level button needs a level number, not \"{arg}\"");
}
