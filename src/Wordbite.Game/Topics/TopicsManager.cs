using System.Globalization;
using System.Numerics;
using Wordbite.Engine.Input;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.State;
using Wordbite.Game.UI;

namespace Wordbite.Game.Topics;

/// <summary>
/// The topic chooser ("topics"): a card per topic of the family with its picture, its name, the
/// learner's words learnt of its words and a bar of the same; the one playing is marked. A tap on
/// a card (or Enter on the card the arrow keys or Tab picked, or its digit) plays that topic.
/// Opened from settings, and from a house ad for a topic, which opens it with that topic's card picked.
/// </summary>
public sealed partial class TopicsManager : Controller
{
    public const string RowPrefix = "panelTopic";
    public const float RowStep = 300;


    private readonly GlobalsManager game;
    private readonly TopicChooser chooser;
    private Element prefabTopicRow = null!;
    private Element panelScroll = null!;
    private Element panelTopicList = null!;
    private List<Topic> topics = [];
    private List<Element> rows = [];
    private int focused = -1;

    public TopicsManager(GlobalsManager game, TopicChooser chooser)
    {
        this.game = game;
        this.chooser = chooser;
        Operations.Add(nameof(ClickBackButton), _ => ClickBackButton());
    }

    /// <summary>The topics as the cards show them, in order.</summary>
    public IReadOnlyList<Topic> Shown => topics;

    /// <summary>The card picked for the keyboard (or by the ad that opened the chooser); -1 for none.</summary>
    public int Focused => focused;

    protected override void Load()
    {
        prefabTopicRow = Template(Names.prefabTopicRow);
        panelScroll = Find(Names.panelScroll);
        panelTopicList = Find(Names.panelTopicList);
    }

    protected override void Open()
    {
        topics = chooser.GetTopics().ToList();
        RowList.Clear(panelTopicList, RowPrefix);
        rows = RowList.Fill(panelTopicList, prefabTopicRow, RowPrefix, topics.Count, 0, RowStep, (row, k) =>
        {
            var topic = topics[k];
            bool playing = topic.AppId == game.selectedAppID;
            Find(Names.imgTopic, row).PicturePath = topic.Icon;
            Find(Names.txtTopicName, row).Text = Text(topic.Name);
            Find(Names.txtTopicProgress, row).Text = ProgressText(topic, Stage.Strings);
            var bar = Find(Names.panelTopicBar, row);
            float track = Find(Names.imgTopicTrack, row).SizeDelta.X;
            bar.SizeDelta = new Vector2(topic.WordCount == 0 ? 0 : track * topic.WordsLearnt / topic.WordCount, bar.SizeDelta.Y);
            Find(Names.panelPlaying, row).Visible = playing;
            Find(Names.imgPlayingRing, row).Visible = playing;
            Find(Names.imgFocus, row).Visible = false;
            var button = Find(Names.btnTopic, row);
            button.RemoveAllListeners();
            int app = topic.AppId;
            button.AddListener(() => ClickTopic(app));
        }, contentHeight: RowStep * topics.Count + 40, scrollView: panelScroll);
        focused = -1;
        int shown = topics.FindIndex(t => t.AppId == chooser.TopicToShow);
        if (shown >= 0) MoveFocusTo(shown);
    }

    /// <summary>"12 of 96 words learnt".</summary>
    public static string ProgressText(Topic topic, Strings? strings = null) =>
        strings?.Format("topics.progress", ("learnt", topic.WordsLearnt), ("count", topic.WordCount)) is { } shown && shown != "topics.progress"
            ? shown
            : $"{topic.WordsLearnt.ToString(CultureInfo.InvariantCulture)} of {topic.WordCount.ToString(CultureInfo.InvariantCulture)} words learnt";

    protected override void Step()
    {
        // The back key is the screen's back rule, which the stage runs.
        if (BackPressed) return;
        var keys = Stage.Input.KeysPressed;
        if (keys.Contains(Key.Down) || keys.Contains(Key.Tab)) MoveFocusTo(focused < 0 ? 0 : (focused + 1) % rows.Count);
        else if (keys.Contains(Key.Up)) MoveFocusTo(focused < 0 ? rows.Count - 1 : (focused - 1 + rows.Count) % rows.Count);
        else if (keys.Contains(Key.Enter) && focused >= 0) ClickTopic(topics[focused].AppId);
        else
        {
            for (int d = 0; d < Math.Min(9, topics.Count); d++)
                if (keys.Contains(Key.Digit1 + d)) ClickTopic(topics[d].AppId);
        }
    }

    private void MoveFocusTo(int index)
    {
        if (index < 0 || index >= rows.Count) return;
        if (focused >= 0) Find(Names.imgFocus, rows[focused]).Visible = false;
        focused = index;
        Find(Names.imgFocus, rows[focused]).Visible = true;
    }

    /// <summary>Plays the topic of a card: home again for the one playing, else that topic's own game in place of this one.</summary>
    public void ClickTopic(int appId) => chooser.Choose(appId);

    public void ClickBackButton() => chooser.Leave();
}
