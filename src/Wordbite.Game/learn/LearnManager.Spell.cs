using System.Numerics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Timing;
using Wordbite.Engine.Tweens;
using Wordbite.Engine.UI;
using Wordbite.Game.Settings;
using Wordbite.Game.State;

namespace Wordbite.Game.Learn;

// The spell-the-word turn: the picture of a word found once, letter buttons for its distinct
// characters plus two random letters, a delete button, hints that cost hearts, and a skip.
public sealed partial class LearnManager
{
    /// <summary>Columns of the letter grid.</summary>
    public const int LetterColumns = 5;

    /// <summary>Distance between the grid's columns and between its rows, in canvas units.</summary>
    public static readonly Vector2 LetterStep = new(190, 180);

    private static readonly Vector3 TapPunch = new(-0.1f, -0.1f, 0);


    private DelayHandle? pendingWrite;
    // The typed word turns the theme's success colour once it is spelled right, and its error
    // colour while it is as long as the word but wrong.
    private Rgba typedColor, solvedColor, wrongColor;
    private string typed = "";

    /// <summary>The letters of the current spell turn, button i standing for character i.</summary>
    public char[] letterSet = [];

    /// <summary>The text typed so far in the current spell turn.</summary>
    public string TypedText => typed;

    /// <summary>The anchored position of grid slot <paramref name="slot"/> (from 0): column slot mod 5, row slot / 5 + 1.</summary>
    public Vector2 LetterSlot(int slot)
    {
        int column = slot % LetterColumns, row = slot / LetterColumns + 1;
        return new Vector2(btnLetterStartPos.X + LetterStep.X * column, btnLetterStartPos.Y - LetterStep.Y * row);
    }

    /// <summary>Starts a spell turn that waits <paramref name="waitSeconds"/> and then sets itself up; returns at once.</summary>
    public void PlayNextWriteTurn(double waitSeconds)
    {
        // One set-up follows however often it is asked while one is waiting.
        pendingWrite?.Cancel();
        pendingWrite = Delay(waitSeconds, SetUpWriteTurn);
    }

    private void SetUpWriteTurn()
    {
        pendingWrite = null;
        if (panelFind.Visible)
        {
            panelFind.Visible = false;
            panelWrite.Visible = true;
        }
        game.lockWriteClicks = false;
        foreach (var old in Scene.FindByTag("letters")) old.Remove();

        writeWord = game.GetWriteWord(Level);
        if (writeWord is null) return; // spell turns start only while a word at 5 points is left
        var word = writeWord;

        imgStar1.PicturePath = imgStarFull;
        imgStar2.PicturePath = imgStarEmpty;
        SetTyped("");
        imgWordWrite.PicturePath = game.GetSelectedWordImagePath(word.wordID);

        var letters = (game.GetUniqueLetters(word.wordName) + game.GetRandomLetter() + game.GetRandomLetter()).ToCharArray();
        game.Shuffle(letters);
        letterSet = letters;

        for (int i = 0; i < letters.Length; i++)
        {
            int index = i;
            string letter = letters[i].ToString();
            var button = Element.Instantiate(prefabBtnLetter, panelWrite, "btnLetter" + i);
            instanceBtnLetter = button;
            if (button.Find("txtLetter") is { } text) text.Text = letter;
            // A blank is a letter of words such as "ice cream"; its button shows a bar, not nothing.
            if (button.Find("imgSpace") is { } bar) bar.Visible = letter == " ";
            button.AnchoredPosition = LetterSlot(i);
            button.RemoveAllListeners();
            button.AddListener(() => AddLetters(letter, index));
        }
        btnDeleteLetter.AnchoredPosition = LetterSlot(letters.Length);
    }

    /// <summary>Letter button <paramref name="buttonID"/>, standing for <paramref name="letter"/>, was tapped.</summary>
    public void AddLetters(string letter, int buttonID)
    {
        if (Scene.Find("btnLetter" + buttonID) is { } button) Play(button.PunchScale(TapPunch, 0.2, vibrato: 1, elasticity: 0.1f));
        Vibrate();
        if (game.lockWriteClicks || writeWord is not { } word) return;

        if (typed.Length < word.wordName.Length) SetTyped(typed + letter);
        else
        {
            // A wrong word of full length is never scored as wrong: it stays until letters are deleted.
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

    /// <summary>Scores the spelled word: 5 more points, star 2, the score refresh, and the next spell turn unless the level is complete.</summary>
    public void PlayWriteResult()
    {
        if (writeWord is not { } word) return;
        soundManager.PlaySystemSound(SoundManager.Correct);
        txtCheck.TextColor = solvedColor;
        game.AddPoints(word.wordID, Level, true);
        if (game.useFirebase) game.WriteFirebasePoints(Level, game.GetTotalPoints());

        var punch = new Vector3(0.1f, 0.1f, 0);
        seqWriteImage = Sequence()
            .Append(imgWordWrite.PunchScale(punch, 1.2, vibrato: 1, elasticity: 0.1f))
            .Insert(0, imgFrameWrite.PunchScale(punch, 1.2, vibrato: 1, elasticity: 0.1f));

        RefreshLevelScore();
        imgStar2.PicturePath = imgStarFull;
        seqStar.Restart();
        seqWriteImage.Restart();
        if (levelCurrentPoints != levelTotalPoints) PlayNextWriteTurn(NextWriteSeconds);

        game.SaveWordValuesJSON();
        game.LoadWordValuesJSON();
    }

    /// <summary>The hint button: one heart for one right letter.</summary>
    public void ClickHint()
    {
        Play(btnHint.PunchScale(TapPunch, 0.2, vibrato: 1, elasticity: 0.1f));
        Vibrate();
        if (game.lockWriteClicks || writeWord is not { } word) return;

        game.heartCount = Math.Max(0, game.heartCount - 1);
        game.Store.SetInt(StoredKeys.HeartCount, game.heartCount);
        ShowHearts(game.heartCount);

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

    /// <summary>The skip button: shows the word on the word panel, its pronunciation ready; no points change.</summary>
    public void ClickSkip()
    {
        // A word already spelled is being scored; skipping it now would show a panel over the next turn.
        if (game.lockWriteClicks || writeWord is not { } word) return;
        panelWrite.Visible = false;
        panelReview.Visible = true;
        if (AudioSource is { } player) game.SetAudioById(word.wordID, player);
        Turn.txtMasteredWord.Text = word.wordName;
        Turn.imgWord.PicturePath = game.GetSelectedWordImagePath(word.wordID);
    }

    /// <summary>A typed character taps the first shown letter button that carries it (the same letter in either case if none carries it exactly).</summary>
    private void TypeLetter(char c)
    {
        var buttons = Scene.FindByTag("letters").Where(b => b.IsVisibleInTree && b.Kind == ElementKind.Button).ToList();
        var button = buttons.FirstOrDefault(b => LetterOf(b) == c.ToString())
            ?? buttons.FirstOrDefault(b => string.Equals(LetterOf(b), c.ToString(), StringComparison.OrdinalIgnoreCase));
        if (button is not null && button.Tappable) button.Click();
    }

    private static string? LetterOf(Element button) => button.Find("txtLetter")?.Text;

    private void SetTyped(string text)
    {
        typed = text;
        txtCheck.Text = text;
        if (!game.lockWriteClicks && writeWord is { } word)
            txtCheck.TextColor = text.Length == word.wordName.Length && text != word.wordName ? wrongColor : typedColor;
        if (txtCheckCount is not null)
            txtCheckCount.Text = writeWord is { } w ? $"{text.Length} / {w.wordName.Length}" : "";
    }
}
