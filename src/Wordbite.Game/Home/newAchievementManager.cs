using System.Numerics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Tweens;
using Wordbite.Engine.UI;
using Wordbite.Game.Online;
using Wordbite.Game.Settings;
using Wordbite.Game.State;

namespace Wordbite.Game.Home;

/// <summary>
/// The new-achievement pop-up ("newAchievement"): announces <see cref="GlobalsManager.achievementLevel"/>
/// with its badge and texts, plays the finish sound, pulses the badge and then slides the two texts
/// into place. Level 1 continues to the learn screen, every later level goes home.
/// </summary>
/// <remarks>It has no per-frame step: the back key does nothing here.</remarks>
public sealed partial class newAchievementManager : Controller
{
    /// <summary>Where the title comes to rest.</summary>
    public static readonly Vector2 MessagePosition = new(-652, -1313);

    /// <summary>Where the second line comes to rest.</summary>
    public static readonly Vector2 PointsPosition = new(-652, -1043);

    public const double PulseSeconds = 0.5;
    public const double SlideSeconds = 0.7;

    private readonly GlobalsManager game;

    internal Sequence seqImgAchievement = null!;
    internal Sequence seqAchievementMessage = null!;
    [Find] private Element imgAchievement = null!;
    [Find] private Element txtAchievementMessage = null!;
    [Find] private Element txtAchievementPoints = null!;
    private SoundManager soundManager = null!;

    public newAchievementManager(GlobalsManager game)
    {
        this.game = game;
        Operations.Add(nameof(ContinueLearn), _ => ContinueLearn());
        Operations.Add(nameof(ClickShareButton), arg => ClickShareButton(arg ?? ""));
    }

    protected override void Load()
    {
        soundManager = GetController<SoundManager>(SoundManager.ElementName);
    }

    protected override void Open()
    {
        int level = game.achievementLevel;
        game.LogNewAchievementComplete(level);
        soundManager.PlaySystemSound(SoundManager.Finish);

        int levels = game.levelList.Count, words = game.wordList.Count;
        if (AchievementTable.Title(level) is { } title)
        {
            txtAchievementMessage.Text = Text(title);
            txtAchievementPoints.Text = AchievementTable.PopupLine(level, levels, words, Stage.Strings)!;
            imgAchievement.PicturePath = game.GetBadgePath(level);
        }

        seqAchievementMessage = Sequence()
            .Append(txtAchievementMessage.MoveAnchored(MessagePosition, SlideSeconds))
            .Join(txtAchievementPoints.MoveAnchored(PointsPosition, SlideSeconds));
        seqImgAchievement = Sequence()
            .Append(imgAchievement.PunchScale(new Vector3(0.3f, 0.3f, 0), PulseSeconds, vibrato: 1, elasticity: 0.5f))
            .OnComplete(seqAchievementMessage.Restart);
        seqImgAchievement.Restart();
    }

    /// <summary>After the first achievement the level goes on; after any later one the player goes home.</summary>
    public void ContinueLearn()
    {
        if (game.achievementLevel < 2)
        {
            game.LoadLearnScene();
            return;
        }
        game.HideBannerAds();
        game.LoadHomeScene();
    }

    /// <summary>Shares the app with <paramref name="message"/>, which the layout's binding supplies.</summary>
    public void ClickShareButton(string message)
    {
        game.LogEvent(AnalyticsEvents.ActionShare, AnalyticsEvents.ParamButton, AnalyticsEvents.ButtonAchievement);
        game.ShareApp(message);
    }
}
