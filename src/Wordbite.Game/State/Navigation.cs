using Wordbite.Engine.Scenes;

namespace Wordbite.Game.State;

public sealed partial class GlobalsManager
{
    /// <summary>The engine's stage, given by the composition root; scenes open and the back key is read through it.</summary>
    public Stage? Stage { get; init; }

    private Stage RequireStage => Stage ?? throw new InvalidOperationException("GlobalsManager.Stage is not set: the composition root hands the stage to the game state");

    /// <summary>Opens the scene <paramref name="sceneName"/>; it replaces the current one once the current frame's step has finished.</summary>
    public void OpenScene(string sceneName) => RequireStage.Open(sceneName);

    public void OpenScene(Screen screen) => OpenScene(screen.Name);

    /// <summary>Opens the home screen.</summary>
    public void LoadStartScene() => OpenScene(Screens.Start);

    /// <summary>Opens the home screen (another name for <see cref="LoadStartScene"/>).</summary>
    public void LoadHomeScene() => OpenScene(Screens.Start);

    public void LoadLearnScene() => OpenScene(Screens.Learn);

    public void LoadCategoryScene() => OpenScene(Screens.Category);

    public void LoadQuitScene() => OpenScene(Screens.Quit);

    public void LoadAchievementsScene() => OpenScene(Screens.Achievements);

    /// <summary>Opens the new-achievement pop-up. The argument is not used: the pop-up reads <see cref="achievementLevel"/>, which callers set first.</summary>
    public void LoadNewAchievementScene(int achievementLevel) => OpenScene(Screens.NewAchievement);

    /// <summary>Makes achievement <paramref name="level"/> the player's, stored and in memory, and opens its pop-up.</summary>
    public void GrantAchievement(int level)
    {
        Store.SetInt(StoredKeys.AchievementLevel, level);
        achievementLevel = level;
        LoadNewAchievementScene(level);
    }

    public void LoadPlayScene() => OpenScene(Screens.Play);

    public void LoadLevelReviewScene() => OpenScene(Screens.LevelReview);

    public void LoadPlayReviewScene() => OpenScene(Screens.PlayReview);

    public void LoadStatsScene() => OpenScene(Screens.Stats);

    public void LoadSettingsScene() => OpenScene(Screens.Settings);

    public void LoadProfileScene() => OpenScene(Screens.Profile);

    /// <summary>Releases the hosted-services connection, when one exists, and ends the program.</summary>
    public void QuitApplication()
    {
        // Something unsaved asks first (see Platform.SaveNotice).
        if (!RequireStage.MayQuit()) return;
        ReleaseHostedServices();
        RequireStage.Quit();
    }

    /// <summary>Let go of the hosted services at quit; the online code provides the body.</summary>
    partial void ReleaseHostedServices();

    /// <summary>
    /// What every screen does as it opens, as <see cref="Screens"/> declares it: the banner shown or
    /// hidden, then its screen event logged. The stage runs it (through <see cref="ScreenLifecycle"/>)
    /// before the screen's controllers open.
    /// </summary>
    public void ScreenOpened(Screen screen)
    {
        if (screen.Banner == BannerOnOpen.Shown) ShowBannerAds();
        else if (screen.Banner == BannerOnOpen.Hidden) HideBannerAds();
        if (screen.OpenEvent is { } name) LogEvent(name);
    }

    /// <summary>
    /// The shared back-key handling, run once per frame for every screen by the stage (through
    /// <see cref="ScreenLifecycle"/>) after the controllers' steps: acts only in the frame in which
    /// the back key went down and no controller took it, as the open screen's <see cref="Screen.Back"/> says.
    /// </summary>
    public void BackKeyHandler()
    {
        if (Stage is not { } stage) return;
        var screen = Screens.Find(stage.CurrentSceneName);
        if (!stage.BackPressed) return;
        screen?.Back?.Invoke(this);
    }
}
