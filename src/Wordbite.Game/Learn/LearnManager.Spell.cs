using System.Numerics;
using Wordbite.Engine.Tweens;
using Wordbite.Engine.UI;
using Wordbite.Game.State;

namespace Wordbite.Game.Learn;

// The spell phase: the screen's spell turn, with hearts paid for hints, star 2 and the level score.
public sealed partial class LearnManager
{
    /// <summary>Columns of the letter grid.</summary>
    public const int LetterColumns = SpellTurn.LetterColumns;

    /// <summary>Distance between the grid's columns and between its rows, in canvas units.</summary>
    public static readonly Vector2 LetterStep = SpellTurn.LetterStep;

    /// <summary>The spell turn of the spell phase.</summary>
    public SpellTurn Spell { get; private set; } = null!;

    /// <summary>The word of the current spell turn.</summary>
    public Word? writeWord => Spell.writeWord;

    /// <summary>The letters of the current spell turn, button i standing for character i.</summary>
    public char[] letterSet => Spell.letterSet;

    /// <summary>The text typed so far in the current spell turn.</summary>
    public string TypedText => Spell.TypedText;

    public Element? instanceBtnLetter => Spell.instanceBtnLetter;

    public Sequence? seqWriteImage => Spell.seqWriteImage;

    public Sequence seqDeleteButton => Spell.seqDeleteButton;

    /// <summary>The anchored position of grid slot <paramref name="slot"/> (from 0): column slot mod 5, row slot / 5 + 1.</summary>
    public Vector2 LetterSlot(int slot) => Spell.LetterSlot(slot);

    /// <summary>Starts a spell turn that waits <paramref name="waitSeconds"/> and then sets itself up; returns at once.</summary>
    public void PlayNextWriteTurn(double waitSeconds) => Spell.PlayNextWriteTurn(waitSeconds);

    /// <summary>Letter button <paramref name="buttonID"/>, standing for <paramref name="letter"/>, was tapped.</summary>
    public void AddLetters(string letter, int buttonID) => Spell.AddLetters(letter, buttonID);

    /// <summary>The delete button: takes the last typed letter away (also while a solved word is being scored; it stays solved).</summary>
    public void DeleteLastChar() => Spell.DeleteLastChar();

    /// <summary>Scores the spelled word: 5 more points, star 2, the score refresh, and the next spell turn unless the level is complete.</summary>
    public void PlayWriteResult() => Spell.PlayWriteResult();

    /// <summary>The hint button: one heart for one right letter.</summary>
    public void ClickHint() => Spell.ClickHint();

    /// <inheritdoc cref="SpellTurn.RevealOneLetter"/>
    public static string RevealOneLetter(string typedText, string word) => SpellTurn.RevealOneLetter(typedText, word);

    /// <summary>The skip button: shows the word on the word panel, its pronunciation ready; no points change.</summary>
    public void ClickSkip() => Spell.ClickSkip();

    private SpellTurn MakeSpellTurn() => new(Find, Template, Scene, game, soundManager, AudioSource,
        new Vector2(btnLetterStartPos.X, btnLetterStartPos.Y), new SpellTurnRules
        {
            DrawWord = () => game.GetWriteWord(Level),
            PicturePath = w => game.GetSelectedWordImagePath(w.wordID),
            SetWord = (w, player) => game.SetAudioById(w.wordID, player),
            WordDrawn = _ =>
            {
                imgStar1.PicturePath = imgStarFull;
                imgStar2.PicturePath = imgStarEmpty;
            },
            HintTaken = SpendHeart,
            Solved = (word, _) => SpelledRight(word),
        });

    private void SpendHeart()
    {
        game.heartCount = Math.Max(0, game.heartCount - 1);
        game.Store.SetInt(StoredKeys.HeartCount, game.heartCount);
        ShowHearts(game.heartCount);
    }

    private void SpelledRight(Word word)
    {
        game.AddPoints(word.wordID, Level, true);
        if (game.useFirebase) game.WriteFirebasePoints(Level, game.GetTotalPoints());
        RefreshLevelScore();
        imgStar2.PicturePath = imgStarFull;
        seqStar.Restart();
        if (levelCurrentPoints != levelTotalPoints) PlayNextWriteTurn(NextWriteSeconds);
    }

    /// <summary>A typed character taps the first shown letter button that carries it (the same letter in either case if none carries it exactly).</summary>
    private void TypeLetter(char c) => Spell.TypeLetter(c);
}
