using System.Globalization;
using Wordbite.Engine.Input;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Tweens;
using Wordbite.Engine.UI;
using Wordbite.Game.Online;
using Wordbite.Game.Settings;
using Wordbite.Game.State;

namespace Wordbite.Game.Learn;

/// <summary>
/// The master quiz (screen "play"): find-the-picture questions over the words of every level,
/// without end, each picture and sound from its word's own level. A right answer adds 5 master
/// points, a wrong one takes 5 away; the screen shows the grand total of word and master points.
/// More than 20 and then more than 40 master points open the achievement-4 and -5 screens.
/// </summary>
/// <remarks>
/// Every answer also counts in the quiz's own figures of the run (<see cref="QuizRun"/>: right and
/// wrong answers, master points gained or lost, the answer list) that the result screen and its
/// review show; the run's learn counters are the learn screen's alone.
/// </remarks>
public sealed partial class PlayManager : Controller
{
    /// <summary>Above this many master points achievement 4 is granted.</summary>
    public const int WizardPoints = 20;

    /// <summary>Above this many master points achievement 5 is granted.</summary>
    public const int LegendaryPoints = 40;


    private readonly GlobalsManager game;
    private readonly QuizRun run;

    [Find] public Element txtScore = null!;

    /// <summary>The grand total as last shown: word points plus master points.</summary>
    public int totalPoints;

    public SoundManager soundManager = null!;

    public PlayManager(GlobalsManager game, QuizRun run)
    {
        this.game = game;
        this.run = run;
        Operations.Add(nameof(ContinuePlay), _ => ContinuePlay());
        Operations.Add(nameof(ContinueHome), _ => ContinueHome());
        Operations.Add(nameof(ClickBackButton), _ => ClickBackButton());
        Operations.Add(nameof(ListenCurrentWord), _ => ListenCurrentWord());
        Operations.Add(nameof(ClickResultsButton), _ => ClickResultsButton());
    }

    /// <summary>The question on screen: its word, cards, answer sequences and word panel.</summary>
    public FindTurn Turn { get; private set; } = null!;

    public Word? findWord => Turn.findWord;

    public List<Word> fakeWords => Turn.fakeWords;

    public int selectedCard => Turn.selectedCard;

    public int selectedCardOrder => Turn.selectedCardOrder;

    public Element txtWord => Turn.txtWord;

    public Element btnListen => Turn.btnListen;

    public Element panelReview => Turn.panelReview;

    public Sequence? seqCorrectAnswer1 => Turn.seqCorrectAnswer1;

    public Sequence? seqCorrectAnswer2 => Turn.seqCorrectAnswer2;

    protected override void Load()
    {
        soundManager = GetController<SoundManager>(SoundManager.ElementName);
        var audio = AudioSource ?? throw new SceneLookupException(Scene.Name, nameof(PlayManager), "the controller's element needs an audio source for the pronunciations");
        Turn = new FindTurn(Find, Scene, game, soundManager, audio, new FindTurnRules
        {
            DrawWord = game.GetMasterFindWord,
            DrawOthers = w => game.GetMasterFakeWords(w.wordID, w.wordLevel),
            PicturePath = w => game.GetWordImagePath(w.wordLevel, w.wordID),
            PlayWord = (w, player) => game.PlayMasterAudioById(w.wordID, player, w.wordLevel),
            SetWord = (w, player) => game.SetMasterAudioById(w.wordID, player, w.wordLevel),
            Correct = CorrectAnswer,
            CorrectSettled = AchievementCheck,
            Wrong = WrongAnswer,
        });
    }

    protected override void Open()
    {
        MissingMediaNotice.Update(Scene, game, panelReview);
        panelReview.Visible = false;
        ShowScore();
        Turn.PlayNextFindTurn(0);
    }

    protected override void Step()
    {
        var input = Stage.Input;
        if (Stage.TopModal is null)
        {
            // The keys of the learn screen's find turns: R says the word again, 1 to 4 pick a card, Enter continues.
            if (input.Typed.Contains('r') || input.Typed.Contains('R')) ListenCurrentWord();
            foreach (var key in input.KeysPressed)
            {
                if (key == Key.Enter && panelReview.Visible)
                {
                    ContinuePlay();
                    break;
                }
                int card = key switch { Key.Digit1 => 1, Key.Digit2 => 2, Key.Digit3 => 3, Key.Digit4 => 4, _ => 0 };
                if (card > 0 && !panelReview.Visible && Turn.PickCard(card)) break;
            }
        }
        if (!BackPressed) return;
        if (panelReview.Visible) ContinuePlay();
        else ContinueHome();
    }

    /// <summary>Hides the word panel and asks the next question at once.</summary>
    public void ContinuePlay()
    {
        panelReview.Visible = false;
        Turn.PlayNextFindTurn(0);
    }

    public void ContinueHome()
    {
        game.ShowInterAds();
        game.LoadHomeScene();
    }

    public void ClickBackButton()
    {
        game.ShowInterAds();
        game.LoadStartScene();
    }

    /// <summary>Replays the clip set on the screen's audio source, whatever the pronunciation switch says.</summary>
    public void ListenCurrentWord()
    {
        if (AudioSource is { } player) game.ListenCurrentWord(player);
    }

    /// <summary>Opens the result screen with this run's answers.</summary>
    public void ClickResultsButton() => game.OpenScene(Screens.PlayResult);

    private void CorrectAnswer(Word word)
    {
        ScoreAnswer(word, correct: true);
        Turn.PlayNextFindTurn(2);
    }

    private void WrongAnswer(Word word) => ScoreAnswer(word, correct: false);

    private void ScoreAnswer(Word word, bool correct)
    {
        int before = game.masterPoints;
        game.AddMasterPoints(correct);
        if (game.useFirebase) game.WriteFirebasePoints(game.selectedLevel, game.GetTotalPoints() + game.masterPoints);
        ShowScore();
        run.Add(word, correct, game.masterPoints - before);
    }

    private void ShowScore()
    {
        totalPoints = game.GetTotalPoints() + game.masterPoints;
        txtScore.Text = totalPoints.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>1.2 s after a right answer: achievement 4 past 20 master points, else 5 past 40, each only once.</summary>
    private void AchievementCheck()
    {
        int grant;
        if (game.masterPoints > WizardPoints && game.achievementLevel <= 3) grant = 4;
        else if (game.masterPoints > LegendaryPoints && game.achievementLevel <= 4) grant = 5;
        else return;

        game.GrantAchievement(grant);
    }
}
