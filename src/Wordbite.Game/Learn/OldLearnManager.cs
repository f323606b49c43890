using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.State;

namespace Wordbite.Game.Learn;

/// <summary>
/// The older word-by-word learn screen (screen "oldLearn"): the words of the selected level one at
/// a time as flash cards, with picture, name, number and pronunciation, stepped with next and
/// previous. It scores nothing.
/// </summary>
public sealed partial class OldLearnManager : WordCardController
{
    /// <summary>The level's words by number.</summary>
    public List<Word> wordList = new();

    public OldLearnManager(GlobalsManager game)
        : base(game)
    {
    }

    protected override void Open()
    {
        wordList = game.GetWordListByCategory(game.selectedLevel);
        game.wordCount = wordList.Count;

        WireStepButtons();

        txtCategory.Text = Format("oldLearn.category", ("category", Home.StartManager.LevelName(Stage.Strings, game.GetCategoryName(game.selectedLevel))));
        game.currentWordNo = 1;
        ShowWord();
        btnPrev.Visible = false;
        // A level of one word (or none) has nowhere to step to.
        btnNext.Visible = game.wordCount > 1;
        txtCurrentWordNo.Text = "1 / " + Decimal(game.wordCount);
        if (AudioSource is { } player) game.PlayAudioById(game.currentWordNo, player);
    }


    public override void LoadNextLearnWord()
    {
        btnPrev.Visible = true;
        if (game.wordCount == game.currentWordNo + 1) btnNext.Visible = false;
        // Stepping stops at the last word; there is no word past it to show.
        if (game.currentWordNo < game.wordCount)
        {
            game.currentWordNo++;
            ShowWord();
        }
        AfterStep();
    }

    public override void LoadPrevLearnWord()
    {
        btnNext.Visible = true;
        if (game.currentWordNo == 2) btnPrev.Visible = false;
        if (game.currentWordNo > 1)
        {
            game.currentWordNo--;
            ShowWord();
        }
        AfterStep();
    }

    public override void ClickBackButton()
    {
        game.ShowInterAds();
        game.LoadCategoryScene();
    }

    /// <summary>Picture and name of word number <see cref="GlobalsManager.currentWordNo"/>; the number is the word's id in its level.</summary>
    private void ShowWord()
    {
        imgWord.PicturePath = game.GetSelectedWordImagePath(game.currentWordNo);
        int index = game.currentWordNo - 1;
        txtWord.Text = index >= 0 && index < wordList.Count ? wordList[index].wordName : "";
    }

    private void AfterStep()
    {
        if (AudioSource is { } player) game.PlayWord(game.currentWordNo, player);
        txtCurrentWordNo.Text = Decimal(game.currentWordNo) + " / " + Decimal(game.wordCount);
    }
}
