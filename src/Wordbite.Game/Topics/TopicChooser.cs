using Wordbite.Game.Learners;
using Wordbite.Game.State;

namespace Wordbite.Game.Topics;

/// <summary>
/// The topic chooser's state and steps: which topic it opens on, where its back button leads, the
/// topics with the learner's progress in each, and playing one of them. One service of the game,
/// reached from the screens through <see cref="GlobalsManager.Topics"/>.
/// </summary>
public sealed class TopicChooser(GlobalsManager game)
{
    /// <summary>The topic the chooser opens on (the one a house ad named); -1: the one playing.</summary>
    public int TopicToShow { get; private set; } = -1;

    // Where the chooser's back button leads: settings when it was opened there, else home.
    private string returnTo = Screens.Start.Name;

    /// <summary>The folder of the learner playing, whose topics the chooser lists; null when this game keeps nothing.</summary>
    public string? ProfileDir => TopicList.ProfileDir(game.DataDir, game.selectedAppID);

    /// <summary>
    /// The topics of the family that can be played here (a vocabulary and their pictures and sounds
    /// in the assets; the one playing always), in app order, each with the learner's words learnt:
    /// the one playing from its stored progress, the others from their folders' settings files.
    /// </summary>
    public IReadOnlyList<Topic> GetTopics()
    {
        string? profile = ProfileDir;
        var topics = new List<Topic>();
        foreach (int app in GlobalsManager.CataloguedAppIDs)
        {
            if (app != game.selectedAppID && !game.HasAppMedia(app)) continue;
            int learnt = app == game.selectedAppID ? TopicList.WordsLearnt(game.Store.GetString(StoredKeys.Words, ""))
                : profile is not null ? TopicList.WordsLearntIn(LearnerDirectory.AppDir(profile, app))
                : 0;
            topics.Add(TopicList.Describe(app, learnt));
        }
        return topics;
    }

    /// <summary>Opens the topic chooser from <paramref name="from"/>, on topic <paramref name="onTopic"/> (-1: the one playing).</summary>
    public void Open(Screen from, int onTopic = -1)
    {
        TopicToShow = onTopic;
        returnTo = from == Screens.Settings ? Screens.Settings.Name : Screens.Start.Name;
        game.HideBannerAds();
        game.OpenScene(Screens.Topics);
    }

    /// <summary>The topic chooser's way back: to settings or home, where it was opened from.</summary>
    public void Leave() => game.OpenScene(returnTo);

    /// <summary>
    /// Plays topic <paramref name="appId"/>: home again for the one playing; for another, a fresh
    /// game of that app in place of this one, with the learner's progress of that topic (its own
    /// folder), and the topic remembered for the learner's next start.
    /// </summary>
    public void Choose(int appId)
    {
        if (!GlobalsManager.HasVocabulary(appId)) return;
        if (appId == game.selectedAppID)
        {
            game.LoadStartScene();
            return;
        }
        string? profile = ProfileDir;
        var choice = new GameChoice(profile is null ? null : LearnerDirectory.AppDir(profile, appId), appId);
        game.Services.GameSwitch?.SwitchTo(choice, () =>
        {
            if (game.Learners is { } learners) learners.RunTopic = null;
            if (profile is not null) TopicMemory.Write(profile, appId);
        });
    }
}
