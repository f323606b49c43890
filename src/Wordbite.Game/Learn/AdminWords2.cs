using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.State;

namespace Wordbite.Game.Learn;

/// <summary>
/// Every word of the catalogue one at a time, with its level (screen "adminWords2"), stepped with
/// next and previous; each word is pronounced as it shows, whatever the pronunciation switch says.
/// </summary>
/// <remarks>Before each step the word number in use goes to the debug log: the one diagnostic line the game writes.</remarks>
public sealed partial class AdminWords2 : WordCardController
{
    /// <summary>Every word, by level and then by number.</summary>
    public List<Word> wordList = new();

    /// <summary>The level shown at first.</summary>
    public int currentLevel = 1;

    /// <summary>1-based position in <see cref="wordList"/>.</summary>
    public int currentWordNo = 1;

    public AdminWords2(GlobalsManager game)
        : base(game)
    {
    }

    protected override void Open()
    {
        game.InitVocabulary();
        wordList = game.GetAdminWords();

        WireStepButtons();

        txtCategory.Text = Format("admin.levelFirst", ("n", Decimal(currentLevel)));
        imgWord.PicturePath = game.GetWordImagePath(currentLevel, currentWordNo);
        txtWord.Text = currentWordNo - 1 < wordList.Count ? wordList[currentWordNo - 1].wordName : "";
        btnPrev.Visible = false;
        btnNext.Visible = wordList.Count > 1;
        txtCurrentWordNo.Text = "1 / " + Decimal(wordList.Count);
        Pronounce(currentWordNo, currentLevel);
    }

    public override void LoadNextLearnWord()
    {
        Stage.Log.Debug(Decimal(currentWordNo));
        btnPrev.Visible = true;
        if (wordList.Count == currentWordNo + 1) btnNext.Visible = false;
        // Past the last word there is nothing to show: stepping stops there.
        if (currentWordNo >= wordList.Count) return;
        currentWordNo++;
        ShowWord();
    }

    public override void LoadPrevLearnWord()
    {
        Stage.Log.Debug(Decimal(currentWordNo));
        btnNext.Visible = true;
        if (currentWordNo <= 2)
        {
            btnPrev.Visible = false;
            if (currentWordNo < 2) return;
        }
        currentWordNo--;
        ShowWord();
    }

    /// <summary>Back to the list of every word.</summary>
    public override void ClickBackButton() => game.OpenScene(Screens.AdminWords);

    private void ShowWord()
    {
        var w = wordList[currentWordNo - 1];
        txtCurrentWordNo.Text = Decimal(currentWordNo) + "/ " + Decimal(wordList.Count);
        txtCategory.Text = Format("admin.level", ("n", Decimal(w.wordLevel)));
        imgWord.PicturePath = game.GetWordImagePath(w.wordLevel, w.wordID);
        txtWord.Text = w.wordName;
        Pronounce(w.wordID, w.wordLevel);
    }

    /// <summary>Word <paramref name="wordID"/> of level <paramref name="level"/>, whatever the pronunciation switch says.</summary>
    private void Pronounce(int wordID, int level)
    {
        if (AudioSource is not { } player) return;
        game.SetAdminWordsAudioById(wordID, level, player);
        game.ListenCurrentWord(player);
    }
}
