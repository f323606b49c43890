using System.Globalization;
using System.Numerics;
using Wordbite.Engine.Input;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.Learn;
using Wordbite.Game.Settings;
using Wordbite.Game.State;

namespace Wordbite.Game.Practice;

/// <summary>
/// A practice round ("practice"): up to ten learnt words that are due, from any level in a mixed
/// order, asked in turn as find and spell questions. Each answer grades the word for the
/// scheduler: right at the first try Good, right after a hint Hard, wrong or skipped Again, and a
/// word graded Again comes back later in the round. No hearts are spent and no points change.
/// The round ends on a panel with how it went and when the next words fall due.
/// </summary>
public sealed partial class PracticeManager : Controller
{
    /// <summary>Wait before the next turn after a right find, and after a right spelling.</summary>
    public const double NextFindSeconds = 2, NextSpellSeconds = 1.5;


    private readonly GlobalsManager game;
    private readonly PracticeBook practice;
    private readonly Queue<Word> queue = new();
    private readonly HashSet<(int, int)> missed = new();
    [Find] private Element panelFind = null!;
    [Find] private Element panelWrite = null!;
    [Find] private Element panelReview = null!;
    [Find] private Element panelPracticeDone = null!;
    [Find] private Element txtPracticeCount = null!;
    [Find] private Element panelRoundBar = null!;
    [Find] private Element txtDoneScore = null!;
    [Find] private Element txtDoneNext = null!;
    private SoundManager soundManager = null!;
    private int roundSize, finished, asked;

    public PracticeManager(GlobalsManager game, PracticeBook practice)
    {
        this.game = game;
        this.practice = practice;
        Operations.Add(nameof(ContinuePlay), _ => ContinuePlay());
        Operations.Add(nameof(ContinueHome), _ => ContinueHome());
        Operations.Add(nameof(ClickBackButton), _ => ClickBackButton());
        Operations.Add(nameof(ClickProgressButton), _ => ClickProgressButton());
        Operations.Add(nameof(ListenCurrentWord), _ => ListenCurrentWord());
        Operations.Add("DeleteLastChar", _ => Spell.DeleteLastChar());
        Operations.Add("ClickHint", _ => Spell.ClickHint());
        Operations.Add("ClickSkip", _ => Spell.ClickSkip());
    }

    public FindTurn Turn { get; private set; } = null!;

    public SpellTurn Spell { get; private set; } = null!;

    /// <summary>The word being asked.</summary>
    public Word? Current { get; private set; }

    /// <summary>The kind of the current turn.</summary>
    public TurnKind CurrentKind { get; private set; }

    /// <summary>The round has ended and its panel shows.</summary>
    public bool Done => panelPracticeDone.Visible;

    protected override void Load()
    {
        soundManager = GetController<SoundManager>(SoundManager.ElementName);
        var audio = AudioSource ?? throw new SceneLookupException(Scene.Name, nameof(PracticeManager), "the controller's element needs an audio source for the pronunciations");

        // Each word's picture and sound come from its own level; the other cards are drawn as in the master quiz.
        Turn = new FindTurn(Find, Scene, game, soundManager, audio, new FindTurnRules
        {
            DrawWord = () => Current,
            DrawOthers = w => game.GetMasterFakeWords(w.wordID, w.wordLevel),
            PicturePath = w => game.GetWordImagePath(w.wordLevel, w.wordID),
            PlayWord = (w, player) => game.PlayMasterAudioById(w.wordID, player, w.wordLevel),
            SetWord = (w, player) => game.SetMasterAudioById(w.wordID, player, w.wordLevel),
            WordDrawn = _ =>
            {
                panelWrite.Visible = false;
                panelFind.Visible = true;
            },
            Correct = w => Answered(w, Grade.Good, NextFindSeconds),
            Wrong = w => Answered(w, Grade.Again, 0),
        });
        var start = Prop("btnLetterStartPos", LearnManager.DefaultLetterStartPos);
        Spell = new SpellTurn(Find, Template, Scene, game, soundManager, audio, start, new SpellTurnRules
        {
            DrawWord = () => Current,
            PicturePath = w => game.GetWordImagePath(w.wordLevel, w.wordID),
            SetWord = (w, player) => game.SetMasterAudioById(w.wordID, player, w.wordLevel),
            Solved = (w, hinted) => Answered(w, hinted ? Grade.Hard : Grade.Good, NextSpellSeconds),
            Skipped = w => Answered(w, Grade.Again, 0),
        });
    }

    protected override void Open()
    {
        panelReview.Visible = false;
        panelPracticeDone.Visible = false;
        panelWrite.Visible = false;
        panelFind.Visible = true;

        var words = practice.GetPracticeWords().Take(PracticeBook.PracticeRoundSize).ToArray();
        // The due list runs oldest first, level by level; the round mixes them.
        game.Shuffle(words);
        foreach (var w in words) queue.Enqueue(w);
        roundSize = words.Length;
        ShowCount();
        NextTurn(0);
    }

    protected override void Step()
    {
        var input = Stage.Input;
        bool free = Stage.TopModal is null;
        bool typing = free && panelWrite.IsVisibleInTree && !panelReview.Visible && !Done && Spell.HasWord;
        if (BackPressed && (input.KeysPressed.Contains(Key.Escape) || !typing))
        {
            if (panelReview.Visible) ContinuePlay();
            else ContinueHome();
            return;
        }
        if (!free) return;
        if (typing)
        {
            foreach (char c in input.Typed) Spell.TypeLetter(c);
            foreach (var key in input.KeysPressed)
                if (key == Key.Backspace) Spell.DeleteLastChar();
            return;
        }
        foreach (var key in input.KeysPressed)
        {
            if (key == Key.Enter)
            {
                if (panelReview.Visible) ContinuePlay();
                else if (Done) ContinueHome();
                return;
            }
            int card = key switch { Key.Digit1 => 1, Key.Digit2 => 2, Key.Digit3 => 3, Key.Digit4 => 4, _ => 0 };
            if (card > 0 && panelFind.Visible && !panelReview.Visible && !Done && Turn.PickCard(card)) return;
        }
    }

    /// <summary>The word panel's continue button: the next turn, at once.</summary>
    public void ContinuePlay()
    {
        panelReview.Visible = false;
        if (!panelFind.Visible) panelWrite.Visible = true;
        NextTurn(0);
    }

    /// <summary>Home; what was answered so far is stored already.</summary>
    public void ContinueHome() => game.LoadHomeScene();

    public void ClickBackButton() => game.LoadStartScene();

    public void ClickProgressButton() => game.OpenScene(Screens.Progress);

    public void ListenCurrentWord()
    {
        if (AudioSource is { } player) game.ListenCurrentWord(player);
    }

    private void Answered(Word word, Grade grade, double nextWait)
    {
        practice.ReviewWord(word, grade);
        // Only a word right without help counts as right at the first try.
        if (grade != Grade.Good) missed.Add((word.wordLevel, word.wordID));
        if (grade == Grade.Again)
        {
            // Asked again later in the round; the word panel shows it first, and its continue button goes on.
            queue.Enqueue(word);
            Current = null;
            return;
        }
        finished++;
        Current = null;
        ShowCount();
        NextTurn(nextWait);
    }

    private void NextTurn(double wait)
    {
        if (queue.Count == 0)
        {
            if (wait > 0) Delay(wait, Finish);
            else Finish();
            return;
        }
        Current = queue.Dequeue();
        CurrentKind = asked++ % 2 == 0 ? TurnKind.Find : TurnKind.Spell;
        if (CurrentKind == TurnKind.Find) Turn.PlayNextFindTurn(wait);
        else Spell.PlayNextWriteTurn(wait);
    }

    private void Finish()
    {
        if (Done) return;
        Current = null;
        if (roundSize > 0) practice.PracticeRoundDone();
        soundManager.PlaySystemSound(SoundManager.Finish);
        panelFind.Visible = false;
        panelWrite.Visible = false;
        panelReview.Visible = false;
        panelPracticeDone.Visible = true;
        int firstTry = roundSize - missed.Count;
        txtDoneScore.Text = roundSize == 1
            ? Text(firstTry == 1 ? "1 word, right at the first try" : "1 word, right at the second go")
            : Format("practice.firstTry", ("right", firstTry), ("count", roundSize));
        txtDoneNext.Text = NextMessage();
    }

    private string NextMessage()
    {
        int left = practice.GetPracticeWords().Count;
        if (left > 0) return Format("practice.stillToday", ("count", left));
        if (practice.GetNextPracticeDay() is not { } next) return "";
        int days = next.DayNumber - game.Today.DayNumber;
        return days <= 1 ? Text("The next words come back tomorrow.") : Format("practice.nextInDays", ("count", days));
    }

    /// <summary>"1 word to practise", "7 words to practise".</summary>
    public static string WordsToPractise(int count) => count == 1 ? "1 word to practise" : N(count) + " words to practise";

    private void ShowCount()
    {
        txtPracticeCount.Text = $"{N(finished)} / {N(roundSize)}";
        float width = roundSize == 0 ? 0 : 1440f * finished / roundSize;
        panelRoundBar.SizeDelta = new Vector2(width, panelRoundBar.SizeDelta.Y);
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
