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
/// What differs between the screens that ask spell-the-word questions (the learn screen and
/// practice): where the word comes from, which picture it shows, what a hint costs and what a
/// solved or skipped word does. Everything else is the <see cref="SpellTurn"/>'s own.
/// </summary>
public sealed class SpellTurnRules
{
    /// <summary>The word to spell, or none when no word is left to ask.</summary>
    public required Func<Word?> DrawWord { get; init; }

    /// <summary>Resource path of a word's picture.</summary>
    public required Func<Word, string> PicturePath { get; init; }

    /// <summary>Loads a word's pronunciation into the player without playing it (the word panel of a skip).</summary>
    public required Action<Word, AudioSource> SetWord { get; init; }

    /// <summary>Runs as a turn sets up, right after its word is drawn (the learn screen sets its stars here).</summary>
    public Action<Word>? WordDrawn { get; init; }

    /// <summary>A hint is about to reveal a letter (the learn screen spends a heart here).</summary>
    public Action? HintTaken { get; init; }

    /// <summary>
    /// The word is spelled, after the sound and while the picture punches: score it and start the
    /// next turn when one should follow. The flag says whether a hint helped with this word.
    /// </summary>
    public required Action<Word, bool> Solved { get; init; }

    /// <summary>The word was given up; the word panel shows it.</summary>
    public Action<Word>? Skipped { get; init; }
}

/// <summary>
/// One spell-the-word question: the word's picture, letter buttons for its distinct characters plus
/// two random letters, shuffled, a delete button, a hint that puts in one right letter, and a skip
/// that shows the word on the word panel. The word is scored once, the moment the typed text equals it.
/// </summary>
/// <remarks>
/// Elements, by name: "panelWrite" with "imgWordWrite", "imgFrameWrite", "txtCheck",
/// "btnDeleteLetter", "btnHint" and the letter template "prefabBtnLetter" (tag "letters", with
/// "txtLetter"); optional "txtCheckCount"; the word panel "panelReview" with "txtMasteredWord" and "imgWord".
/// </remarks>
[Layouts("learn", "practice")]
public sealed partial class SpellTurn
{
    /// <summary>Columns of the letter grid.</summary>
    public const int LetterColumns = 5;

    /// <summary>Distance between the grid's columns and between its rows, in canvas units.</summary>
    public static readonly Vector2 LetterStep = new(190, 180);


    private static readonly Vector3 TapPunch = new(-0.1f, -0.1f, 0);

    private readonly Scene scene;
    private readonly GlobalsManager game;
    private readonly SoundManager soundManager;
    private readonly AudioSource? audio;
    private readonly SpellTurnRules rules;
    private readonly Vector2 letterStartPos;
    private readonly Element? txtCheckCount;
    // A spell turn that sets up while the find panel shows takes its place.
    private readonly Element? panelFind;
    // The typed word turns the theme's success colour once it is spelled right, and its error
    // colour while it is as long as the word but wrong.
    private readonly Rgba typedColor, solvedColor, wrongColor;
    private DelayHandle? pending;
    private string typed = "";
    // The daily log counts a turn once: wrong at its first full-length miss or skip, right only
    // when neither came first.
    private bool answerRecorded;

    /// <summary>The word of the current turn.</summary>
    public Word? writeWord;

    /// <summary>The letters of the current turn, button i standing for character i.</summary>
    public char[] letterSet = [];

    /// <summary>The last letter button made.</summary>
    public Element? instanceBtnLetter;

    public Sequence? seqWriteImage;

    /// <summary>Punches the delete button when a letter is tapped on a full-length wrong word.</summary>
    public Sequence seqDeleteButton;

    /// <param name="find">The controller's element lookup (fails naming scene and element).</param>
    /// <param name="template">The controller's template lookup, for the letter button.</param>
    /// <param name="scene">The screen; delays and sequences end with it.</param>
    /// <param name="game">The shared state.</param>
    /// <param name="soundManager">The screen's system-sound player.</param>
    /// <param name="audio">The screen's pronunciation player.</param>
    /// <param name="letterStartPos">The grid's origin: slot k lies at this + (190 × column, −180 × row).</param>
    /// <param name="rules">What the screen does differently.</param>
    public SpellTurn(Func<string, Element> find, Func<string, Element> template, Scene scene, GlobalsManager game, SoundManager soundManager,
        AudioSource? audio, Vector2 letterStartPos, SpellTurnRules rules)
    {
        this.scene = scene;
        this.game = game;
        this.soundManager = soundManager;
        this.audio = audio;
        this.rules = rules;
        this.letterStartPos = letterStartPos;
        panelWrite = find(Names.panelWrite);
        imgWordWrite = find(Names.imgWordWrite);
        imgFrameWrite = find(Names.imgFrameWrite);
        txtCheck = find(Names.txtCheck);
        btnDeleteLetter = find(Names.btnDeleteLetter);
        btnHint = find(Names.btnHint);
        panelReview = find(Names.panelReview);
        txtMasteredWord = find(Names.txtMasteredWord);
        imgWord = find(Names.imgWord);
        prefabBtnLetter = template(Names.prefabBtnLetter);
        txtCheckCount = scene.Find(Names.txtCheckCount);
        panelFind = scene.Find(Names.panelFind);
        typedColor = txtCheck.TextColor;
        solvedColor = scene.Stage.Theme.Colors.GetValueOrDefault("success", typedColor);
        wrongColor = scene.Stage.Theme.Colors.GetValueOrDefault("error", typedColor);
        seqDeleteButton = scene.Sequence().Append(btnDeleteLetter.PunchScale(new Vector3(0.4f, 0.4f, 0), 0.6, vibrato: 1, elasticity: 0.1f));
    }

    public Element panelWrite { get; }

    public Element imgWordWrite { get; }

    public Element imgFrameWrite { get; }

    public Element txtCheck { get; }

    public Element btnDeleteLetter { get; }

    public Element btnHint { get; }

    public Element prefabBtnLetter { get; }

    public Element panelReview { get; }

    public Element txtMasteredWord { get; }

    public Element imgWord { get; }

    /// <summary>The text typed so far.</summary>
    public string TypedText => typed;

    /// <summary>A hint helped with the current word.</summary>
    public bool HintUsed { get; private set; }

    /// <summary>A turn is on screen with a word to type (solved or not).</summary>
    public bool HasWord => writeWord is not null;

    /// <summary>The anchored position of grid slot <paramref name="slot"/> (from 0): column slot mod 5, row slot / 5 + 1.</summary>
    public Vector2 LetterSlot(int slot)
    {
        int column = slot % LetterColumns, row = slot / LetterColumns + 1;
        return new Vector2(letterStartPos.X + LetterStep.X * column, letterStartPos.Y - LetterStep.Y * row);
    }

    /// <summary>Starts a turn that waits <paramref name="waitSeconds"/> and then sets itself up; returns at once.</summary>
    public void PlayNextWriteTurn(double waitSeconds)
    {
        // One set-up follows however often it is asked while one is waiting.
        pending?.Cancel();
        pending = scene.Delay(waitSeconds, SetUp);
    }

    private void SetUp()
    {
        pending = null;
        if (panelFind is { Visible: true })
        {
            panelFind.Visible = false;
            panelWrite.Visible = true;
        }
        game.lockWriteClicks = false;
        foreach (var old in scene.FindByTag("letters")) old.Remove();

        writeWord = rules.DrawWord();
        if (writeWord is null) return; // the screens start a turn only while a word of its kind is left
        var word = writeWord;
        HintUsed = false;
        answerRecorded = false;

        rules.WordDrawn?.Invoke(word);
        SetTyped("");
        imgWordWrite.PicturePath = rules.PicturePath(word);

        var letters = (game.GetUniqueLetters(word.wordName) + game.GetRandomLetter() + game.GetRandomLetter()).ToCharArray();
        game.Shuffle(letters);
        letterSet = letters;

        for (int i = 0; i < letters.Length; i++)
        {
            int index = i;
            string letter = letters[i].ToString();
            var button = Element.Instantiate(prefabBtnLetter, panelWrite, "btnLetter" + i);
            instanceBtnLetter = button;
            if (button.Find(Names.txtLetter) is { } text) text.Text = letter;
            // A blank is a letter of words such as "ice cream"; its button shows a bar, not nothing.
            if (button.Find(Names.imgSpace) is { } bar) bar.Visible = letter == " ";
            button.AnchoredPosition = LetterSlot(i);
            button.RemoveAllListeners();
            button.AddListener(() => AddLetters(letter, index));
        }
        btnDeleteLetter.AnchoredPosition = LetterSlot(letters.Length);
    }

    /// <summary>Letter button <paramref name="buttonID"/>, standing for <paramref name="letter"/>, was tapped.</summary>
    public void AddLetters(string letter, int buttonID)
    {
        if (scene.Find("btnLetter" + buttonID) is { } button) Play(button.PunchScale(TapPunch, 0.2, vibrato: 1, elasticity: 0.1f));
        Vibrate();
        if (game.lockWriteClicks || writeWord is not { } word) return;

        if (typed.Length < word.wordName.Length)
        {
            SetTyped(typed + letter);
            if (typed.Length == word.wordName.Length && !string.Equals(typed, word.wordName, StringComparison.Ordinal))
                RecordAnswer(right: false);
        }
        else
        {
            // A full-length wrong word costs no points: it stays until letters are deleted.
            soundManager.PlaySystemSound(SoundManager.Wrong);
            seqDeleteButton.Restart();
        }

        if (string.Equals(typed, word.wordName, StringComparison.Ordinal))
        {
            game.lockWriteClicks = true;
            PlayWriteResult();
        }
    }

    /// <summary>The delete button: takes the last typed letter away (also while a solved word is being scored; it stays solved).</summary>
    public void DeleteLastChar()
    {
        Play(btnDeleteLetter.PunchScale(TapPunch, 0.2, vibrato: 1, elasticity: 0.1f));
        Vibrate();
        if (typed.Length > 0) SetTyped(typed[..^1]);
    }

    /// <summary>Scores the spelled word: the sound, the picture's punch, then what the screen does with it; the progress is stored and read back.</summary>
    public void PlayWriteResult()
    {
        if (writeWord is not { } word) return;
        soundManager.PlaySystemSound(SoundManager.Correct);
        txtCheck.TextColor = solvedColor;
        // A word finished with a hint was not right at the first try: the log counts it a miss.
        RecordAnswer(right: !HintUsed);

        var punch = new Vector3(0.1f, 0.1f, 0);
        seqWriteImage = scene.Sequence()
            .Append(imgWordWrite.PunchScale(punch, 1.2, vibrato: 1, elasticity: 0.1f))
            .Insert(0, imgFrameWrite.PunchScale(punch, 1.2, vibrato: 1, elasticity: 0.1f));
        rules.Solved(word, HintUsed);
        seqWriteImage.Restart();

        game.SaveWordValuesJSON();
        game.LoadWordValuesJSON();
    }

    /// <summary>The hint button: one right letter (for whatever the screen's rules charge).</summary>
    public void ClickHint()
    {
        Play(btnHint.PunchScale(TapPunch, 0.2, vibrato: 1, elasticity: 0.1f));
        Vibrate();
        if (game.lockWriteClicks || writeWord is not { } word) return;

        rules.HintTaken?.Invoke();
        HintUsed = true;
        SetTyped(RevealOneLetter(typed, word.wordName));
        if (string.Equals(typed, word.wordName, StringComparison.Ordinal))
        {
            game.lockWriteClicks = true;
            PlayWriteResult();
        }
    }

    /// <summary>
    /// The typed text after a hint: cut at the first letter that differs from the word and put the
    /// word's letter there ("aplp" gives "app" for "apple"); a right beginning gets the next letter
    /// ("ap" gives "app", "" gives "a"). The whole word stays the whole word.
    /// </summary>
    public static string RevealOneLetter(string typedText, string word)
    {
        int n = Math.Min(typedText.Length, word.Length);
        for (int p = 0; p < n; p++)
            if (typedText[p] != word[p]) return typedText[..p] + word[p];
        return typedText.Length < word.Length ? typedText + word[typedText.Length] : word;
    }

    /// <summary>The skip button: shows the word on the word panel, its pronunciation ready.</summary>
    public void ClickSkip()
    {
        // A word already spelled is being scored; skipping it now would show a panel over the next turn.
        if (game.lockWriteClicks || writeWord is not { } word) return;
        RecordAnswer(right: false);
        panelWrite.Visible = false;
        panelReview.Visible = true;
        if (audio is { } player) rules.SetWord(word, player);
        txtMasteredWord.Text = word.wordName;
        imgWord.PicturePath = rules.PicturePath(word);
        rules.Skipped?.Invoke(word);
    }

    /// <summary>A typed character taps the first shown letter button that carries it (the same letter in either case if none carries it exactly).</summary>
    public void TypeLetter(char c)
    {
        var buttons = scene.FindByTag("letters").Where(b => b.IsVisibleInTree && b.Kind == ElementKind.Button).ToList();
        var button = buttons.FirstOrDefault(b => LetterOf(b) == c.ToString())
            ?? buttons.FirstOrDefault(b => string.Equals(LetterOf(b), c.ToString(), StringComparison.OrdinalIgnoreCase));
        if (button is not null && button.Tappable) button.Click();
    }

    private void RecordAnswer(bool right)
    {
        if (answerRecorded) return;
        answerRecorded = true;
        game.Practice.RecordAnswer(TurnKind.Spell, right);
    }

    private static string? LetterOf(Element button) => button.Find(Names.txtLetter)?.Text;

    private void SetTyped(string text)
    {
        typed = text;
        txtCheck.Text = text;
        if (!game.lockWriteClicks && writeWord is { } word)
            txtCheck.TextColor = text.Length == word.wordName.Length && text != word.wordName ? wrongColor : typedColor;
        if (txtCheckCount is not null)
            txtCheckCount.Text = writeWord is { } w ? $"{text.Length} / {w.wordName.Length}" : "";
    }

    private void Play(Tween tween) => scene.Sequence().Append(tween).Restart();

    /// <summary>One light haptic pulse, only while vibration is on.</summary>
    private void Vibrate()
    {
        if (game.vibrationStatus == 1) game.LightImpact();
    }
}
