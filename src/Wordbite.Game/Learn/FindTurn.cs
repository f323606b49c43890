using System.Numerics;
using Wordbite.Engine.Audio;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Timing;
using Wordbite.Engine.Tweens;
using Wordbite.Engine.UI;
using Wordbite.Game.Practice;
using Wordbite.Game.Settings;
using Wordbite.Game.State;

namespace Wordbite.Game.Learn;

/// <summary>
/// What differs between the screens that ask find-the-picture questions (the learn screen and the
/// master quiz): where the words come from, which level folder holds each word's picture and sound,
/// and what an answer does to the score. Everything else is the <see cref="FindTurn"/>'s own.
/// </summary>
public sealed class FindTurnRules
{
    /// <summary>The word to ask, or none when no word is left to ask.</summary>
    public required Func<Word?> DrawWord { get; init; }

    /// <summary>The three other words shown beside the asked one.</summary>
    public required Func<Word, List<Word>> DrawOthers { get; init; }

    /// <summary>Resource path of a word's picture.</summary>
    public required Func<Word, string> PicturePath { get; init; }

    /// <summary>Loads a word's pronunciation into the player and plays it while word sounds are on.</summary>
    public required Action<Word, AudioSource> PlayWord { get; init; }

    /// <summary>Loads a word's pronunciation into the player without playing it.</summary>
    public required Action<Word, AudioSource> SetWord { get; init; }

    /// <summary>Runs as a turn sets up, right after its word is drawn (the learn screen empties its stars here).</summary>
    public Action<Word>? WordDrawn { get; init; }

    /// <summary>
    /// A right tap, after the sound and while the card and frame punches start: score it, and
    /// start the next turn when one should follow.
    /// </summary>
    public required Action<Word> Correct { get; init; }

    /// <summary>1.2 s after a right tap, when the frame punch completes (the learn screen's phase switch, the quiz's achievement check).</summary>
    public Action? CorrectSettled { get; init; }

    /// <summary>A wrong tap, after the sound: score it (or not).</summary>
    public required Action<Word> Wrong { get; init; }
}

/// <summary>
/// One find-the-picture question: the word is shown with a question mark and spoken, four picture
/// cards are offered, one of them (drawn at random) the word's. A right tap punches that card and
/// its frame; a wrong tap shakes them and, 1.2 s later, shows the word panel with the right word.
/// The progress is stored and read back after every answer.
/// </summary>
/// <remarks>
/// Elements, by name: the cards "btnWord1" to "btnWord4" (buttons with the picture), their frames
/// "imgFrame1" to "imgFrame4", the word "txtWord", the listen button "btnListen", and the word panel
/// "panelReview" with "txtMasteredWord" and "imgWord".
/// </remarks>
[Layouts("learn", "play", "practice")]
public sealed partial class FindTurn
{
    public const int CardCount = 4;

    /// <summary>Seconds of the card and frame punches; the word panel and the settled step follow them.</summary>
    public const double PunchSeconds = 1.2;


    private static readonly Vector3 Punch = new(0.1f, 0.1f, 0);

    private readonly Scene scene;
    private readonly GlobalsManager game;
    private readonly SoundManager soundManager;
    private readonly AudioSource audio;
    private readonly FindTurnRules rules;
    private DelayHandle? pending;

    /// <summary>The asked word of the current turn.</summary>
    public Word? findWord;

    /// <summary>The other three words of the current turn.</summary>
    public List<Word> fakeWords = new();

    /// <summary>The card (1 to 4) with the asked word.</summary>
    public int selectedCard;

    /// <summary>The same number; it names the card's elements "btnWord" + n and "imgFrame" + n.</summary>
    public int selectedCardOrder;

    public Sequence? seqCorrectAnswer1, seqCorrectAnswer2;

    /// <param name="find">The controller's element lookup (fails naming scene and element).</param>
    /// <param name="scene">The screen; delays and sequences end with it, and its stage draws the card.</param>
    /// <param name="game">The shared state.</param>
    /// <param name="soundManager">The screen's system-sound player.</param>
    /// <param name="audio">The screen's pronunciation player.</param>
    /// <param name="rules">What the screen does differently.</param>
    public FindTurn(Func<string, Element> find, Scene scene, GlobalsManager game, SoundManager soundManager, AudioSource audio, FindTurnRules rules)
    {
        this.scene = scene;
        this.game = game;
        this.soundManager = soundManager;
        this.audio = audio;
        this.rules = rules;
        Cards = [find(Names.btnWord1), find(Names.btnWord2), find(Names.btnWord3), find(Names.btnWord4)];
        Frames = [find(Names.imgFrame1), find(Names.imgFrame2), find(Names.imgFrame3), find(Names.imgFrame4)];
        txtWord = find(Names.txtWord);
        btnListen = find(Names.btnListen);
        panelReview = find(Names.panelReview);
        txtMasteredWord = find(Names.txtMasteredWord);
        imgWord = find(Names.imgWord);
        RightBadges = Cards.Select(c => AddBadge(c, "imgRightBadge", "ui/check")).ToArray();
        WrongBadges = Cards.Select(c => AddBadge(c, "imgWrongBadge", "ui/close")).ToArray();
    }

    /// <summary>Size of the tick and cross badges on an answered card, in canvas units.</summary>
    public const float BadgeSize = 150;

    /// <summary>The tick shown on the right card once the turn is answered, one per card.</summary>
    public IReadOnlyList<Element> RightBadges { get; }

    /// <summary>The cross shown on a wrongly tapped card, one per card.</summary>
    public IReadOnlyList<Element> WrongBadges { get; }

    // Right and wrong are told by a shape as well as by the sounds and the motion: a tick or a
    // cross in a round badge at the card's top right corner.
    private Element AddBadge(Element card, string name, string picture)
    {
        var colors = scene.Stage.Theme.Colors;
        var badge = new Element(name + card.Name[^1], ElementKind.Image)
        {
            AnchorMin = Vector2.One,
            AnchorMax = Vector2.One,
            AnchoredPosition = new Vector2(-BadgeSize / 2 + 10, -BadgeSize / 2 + 10),
            SizeDelta = new Vector2(BadgeSize, BadgeSize),
            Fill = colors.TryGetValue("card", out var fill) ? fill : Rgba.White,
            Outline = new OutlineStyle(colors.TryGetValue(name == "imgRightBadge" ? "rightBadge" : "wrongBadge", out var ring) ? ring : Rgba.Black, 8),
            CornerRadius = BadgeSize / 2,
            Visible = false,
        };
        badge.PicturePath = picture;
        card.Add(badge);
        return badge;
    }

    private void HideBadges()
    {
        foreach (var b in RightBadges.Concat(WrongBadges)) b.Visible = false;
    }

    /// <summary>"btnWord1" to "btnWord4".</summary>
    public IReadOnlyList<Element> Cards { get; }

    /// <summary>"imgFrame1" to "imgFrame4".</summary>
    public IReadOnlyList<Element> Frames { get; }

    public Element txtWord { get; }

    public Element btnListen { get; }

    public Element panelReview { get; }

    public Element txtMasteredWord { get; }

    public Element imgWord { get; }

    /// <summary>A turn is set up and waits for a tap.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>
    /// Starts a turn that waits <paramref name="waitSeconds"/> and then sets itself up; returns at
    /// once. A turn still waiting is replaced, so one set-up follows however often it is asked.
    /// </summary>
    public void PlayNextFindTurn(double waitSeconds)
    {
        pending?.Cancel();
        pending = scene.Delay(waitSeconds, SetUp);
    }

    private void SetUp()
    {
        pending = null;
        var word = rules.DrawWord();
        if (word is null) return; // the screens start a turn only while a word of its kind is left
        findWord = word;
        rules.WordDrawn?.Invoke(word);
        fakeWords = rules.DrawOthers(word);

        foreach (var card in Cards)
        {
            card.Color = Rgba.White;
            card.Tappable = true;
            card.Alpha = 1;
        }
        btnListen.Tappable = true;
        HideBadges();

        int n = scene.Stage.Random.Range(1, CardCount + 1);
        selectedCardOrder = n;
        selectedCard = n;
        game.currentWordNo = n;

        int other = 0;
        for (int k = 1; k <= CardCount; k++)
        {
            var shown = k == n ? word : other < fakeWords.Count ? fakeWords[other++] : null;
            Cards[k - 1].PicturePath = shown is null ? null : rules.PicturePath(shown);
        }

        txtWord.Text = word.wordName + "?";
        rules.PlayWord(word, audio);

        for (int k = 1; k <= CardCount; k++)
        {
            int card = k;
            Cards[k - 1].RemoveAllListeners();
            Cards[k - 1].AddListener(() => PlayFindResult(card));
        }
        IsOpen = true;
    }

    /// <summary>Judges a tap on card <paramref name="senderButton"/> (1 to 4).</summary>
    public void PlayFindResult(int senderButton)
    {
        if (!IsOpen || findWord is not { } word) return;
        IsOpen = false;
        var card = Cards[selectedCardOrder - 1];
        var frame = Frames[selectedCardOrder - 1];

        game.Practice.RecordAnswer(TurnKind.Find, right: senderButton == selectedCard);
        if (senderButton == selectedCard)
        {
            soundManager.PlaySystemSound(SoundManager.Correct);
            seqCorrectAnswer1 = scene.Sequence().Append(card.PunchScale(Punch, PunchSeconds, vibrato: 1, elasticity: 0.1f));
            seqCorrectAnswer2 = scene.Sequence().Append(frame.PunchScale(Punch, PunchSeconds, vibrato: 1, elasticity: 0.1f));
            if (rules.CorrectSettled is { } settled) seqCorrectAnswer2.OnComplete(settled);
            seqCorrectAnswer1.Restart();
            seqCorrectAnswer2.Restart();
            MakeUntappable();
            RightBadges[selectedCardOrder - 1].Visible = true;
            rules.Correct(word);
        }
        else
        {
            soundManager.PlaySystemSound(SoundManager.Wrong);
            rules.Wrong(word);
            seqCorrectAnswer1 = scene.Sequence().Append(card.PunchScale(Punch, PunchSeconds, vibrato: 5, elasticity: 0.4f));
            seqCorrectAnswer2 = scene.Sequence().Append(frame.PunchScale(Punch, PunchSeconds, vibrato: 5, elasticity: 0.4f))
                .OnComplete(() => ShowWordPanel(word));
            seqCorrectAnswer1.Restart();
            seqCorrectAnswer2.Restart();
            MakeUntappable();
            RightBadges[selectedCardOrder - 1].Visible = true;
            if (senderButton is >= 1 and <= CardCount) WrongBadges[senderButton - 1].Visible = true;
        }

        game.SaveWordValuesJSON();
        game.LoadWordValuesJSON();
    }

    /// <summary>A tap on card <paramref name="number"/> as the player's finger would make it: only on an open turn, a shown and tappable card.</summary>
    public bool PickCard(int number)
    {
        if (number is < 1 or > CardCount || !IsOpen) return false;
        var card = Cards[number - 1];
        if (!card.IsVisibleInTree || !card.Tappable) return false;
        card.Click();
        return true;
    }

    /// <summary>The word panel over the turn: the word's name and picture, its pronunciation ready for the listen button.</summary>
    private void ShowWordPanel(Word word)
    {
        panelReview.Visible = true;
        rules.SetWord(word, audio);
        txtMasteredWord.Text = word.wordName;
        imgWord.PicturePath = rules.PicturePath(word);
    }

    private void MakeUntappable()
    {
        foreach (var c in Cards) c.Tappable = false;
        btnListen.Tappable = false;
    }
}
