using Wordbite.Game.Learners;
using Wordbite.Game.Topics;

namespace Wordbite.Game.State;

public sealed partial class GlobalsManager
{
    /// <summary>The topic the chooser opens on (the one a house ad named); -1: the one playing.</summary>
    public int topicToShow = -1;

    /// <summary>Where the topic chooser's back button leads: settings when it was opened there, else home.</summary>
    public string topicsReturn = "start";

    /// <summary>The folder of the learner playing, whose topics the chooser lists; null when this game keeps nothing.</summary>
    public string? TopicsProfileDir => TopicList.ProfileDir(DataDir, selectedAppID);

    /// <summary>
    /// The topics of the family that can be played here (a vocabulary and their pictures and sounds
    /// in the assets; the one playing always), in app order, each with the learner's words learnt:
    /// the one playing from its stored progress, the others from their folders' settings files.
    /// </summary>
    public IReadOnlyList<Topic> GetTopics()
    {
        string? profile = TopicsProfileDir;
        var topics = new List<Topic>();
        foreach (int app in CataloguedAppIDs)
        {
            if (app != selectedAppID && !HasAppMedia(app)) continue;
            int learnt = app == selectedAppID ? TopicList.WordsLearnt(Store.GetString(StoredKeys.Words, ""))
                : profile is not null ? TopicList.WordsLearntIn(LearnerDirectory.AppDir(profile, app))
                : 0;
            topics.Add(TopicList.Describe(app, learnt));
        }
        return topics;
    }

    /// <summary>Opens the topic chooser from <paramref name="from"/>, on topic <paramref name="onTopic"/> (-1: the one playing).</summary>
    public void LoadTopicsScene(Screen from, int onTopic = -1)
    {
        topicToShow = onTopic;
        topicsReturn = from == Screens.Settings ? Screens.Settings.Name : Screens.Start.Name;
        HideBannerAds();
        OpenScene(Screens.Topics);
    }

    /// <summary>The topic chooser's way back: to settings or home, where it was opened from.</summary>
    public void LeaveTopics() => OpenScene(topicsReturn);

    /// <summary>
    /// Plays topic <paramref name="appId"/>: home again for the one playing; for another, a fresh
    /// game of that app in place of this one, with the learner's progress of that topic (its own
    /// folder), and the topic remembered for the learner's next start.
    /// </summary>
    public void ChooseTopic(int appId)
    {
        if (!HasVocabulary(appId)) return;
        if (appId == selectedAppID)
        {
            LoadStartScene();
            return;
        }
        string? profile = TopicsProfileDir;
        var choice = new GameChoice(profile is null ? null : LearnerDirectory.AppDir(profile, appId), appId);
        Services.GameSwitch?.SwitchTo(choice, () =>
        {
            if (Learners is { } learners) learners.RunTopic = null;
            if (profile is not null) TopicMemory.Write(profile, appId);
        });
    }
}
