using Wordbite.Engine.Scenes;

namespace Wordbite.Game.State;

/// <summary>The names of the game's scenes, each the name of its layout file under assets/layouts.</summary>
public static class SceneNames
{
    public const string Start = "start";
    public const string Learn = "learn";
    public const string Category = "category";
    public const string Quit = "quit";
    public const string Achievements = "achievements";
    public const string NewAchievement = "newAchievement";
    public const string Play = "play";
    public const string LevelReview = "levelReview";
    public const string PlayReview = "playReview";
    public const string Stats = "stats";
    public const string Settings = "settings";
    public const string Profile = "profile";
    public const string Rate = "rate";
}

public sealed partial class GlobalsManager
{
    /// <summary>The engine's stage, given by the composition root; scenes open and the back key is read through it.</summary>
    public Stage? Stage { get; set; }

    private Stage RequireStage => Stage ?? throw new InvalidOperationException("GlobalsManager.Stage is not set: the composition root hands the stage to the game state");

    /// <summary>Opens the scene <paramref name="sceneName"/>; it replaces the current one once the current frame's step has finished.</summary>
    public void OpenScene(string sceneName) => RequireStage.Open(sceneName);

    /// <summary>Opens the home screen.</summary>
    public void LoadStartScene() => OpenScene(SceneNames.Start);

    /// <summary>Opens the home screen (another name for <see cref="LoadStartScene"/>).</summary>
    public void LoadHomeScene() => OpenScene(SceneNames.Start);

    public void LoadLearnScene() => OpenScene(SceneNames.Learn);

    public void LoadCategoryScene() => OpenScene(SceneNames.Category);

    public void LoadQuitScene() => OpenScene(SceneNames.Quit);

    public void LoadAchievementsScene() => OpenScene(SceneNames.Achievements);

    /// <summary>Opens the new-achievement pop-up. The argument is not used: the pop-up reads <see cref="achievementLevel"/>, which callers set first.</summary>
    public void LoadNewAchievementScene(int achievementLevel) => OpenScene(SceneNames.NewAchievement);

    /// <summary>Makes achievement <paramref name="level"/> the player's, stored and in memory, and opens its pop-up.</summary>
    public void GrantAchievement(int level)
    {
        Store.SetInt(StoredKeys.AchievementLevel, level);
        achievementLevel = level;
        LoadNewAchievementScene(level);
    }

    public void LoadPlayScene() => OpenScene(SceneNames.Play);

    public void LoadLevelReviewScene() => OpenScene(SceneNames.LevelReview);

    public void LoadPlayReviewScene() => OpenScene(SceneNames.PlayReview);

    public void LoadStatsScene() => OpenScene(SceneNames.Stats);

    public void LoadSettingsScene() => OpenScene(SceneNames.Settings);

    public void LoadProfileScene() => OpenScene(SceneNames.Profile);

    /// <summary>Releases the hosted-services connection, when one exists, and ends the program.</summary>
    public void QuitApplication()
    {
        ReleaseHostedServices();
        RequireStage.Quit();
    }

    /// <summary>Let go of the hosted services at quit; the online code provides the body.</summary>
    partial void ReleaseHostedServices();

    /// <summary>
    /// The shared back-key handling, called once per frame by the screens that use it: acts only in
    /// the frame in which the back key went down, by the name of the open scene.
    /// </summary>
    public void BackKeyHandler()
    {
        if (Stage is not { } stage) return;
        string? scene = stage.CurrentSceneName;
        if (!stage.BackPressed) return;
        switch (scene)
        {
            case SceneNames.Start:
                LoadQuitScene();
                break;
            case SceneNames.Settings:
            case SceneNames.Achievements:
                HideBannerAds();
                LoadStartScene();
                break;
            case SceneNames.Stats:
            case SceneNames.LevelReview:
                HideBannerAds();
                ShowInterAds();
                LoadStartScene();
                break;
            case SceneNames.Rate:
                Store.SetInt(StoredKeys.RunCounter, Store.GetInt(StoredKeys.RunCounter, 0) + 1);
                LoadStartScene();
                break;
        }
    }
}
