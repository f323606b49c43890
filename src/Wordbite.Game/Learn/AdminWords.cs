using Wordbite.Engine.Scenes;
using Wordbite.Game.State;

namespace Wordbite.Game.Learn;

/// <summary>
/// Every word of the catalogue in one scrolling list (screen "adminWords"), level by level, rows as
/// the level review list lays them out, each picture and sound from the word's own level.
/// </summary>
public sealed partial class AdminWords : WordListController
{
    /// <summary>Rows are named this followed by their number from 1.</summary>
    public const string RowPrefix = "panelWordRow";


    public AdminWords(GlobalsManager game)
        : base(game)
    {
        Operations.Add(nameof(ClickPlayButton), _ => ClickPlayButton());
        Operations.Add(nameof(ClickHomeButton), _ => ClickHomeButton());
        Operations.Add(nameof(ClickOneAtATimeButton), _ => ClickOneAtATimeButton());
    }

    protected override void Open()
    {
        game.InitVocabulary();
        var words = game.GetAdminWords();
        FillRows(RowPrefix, words, (row, word) => ShowWord(
            row,
            game.GetWordImagePath(word.wordLevel, word.wordID),
            word.wordName,
            () => ClickListenButton(word.wordID, word.wordLevel),
            level: (Names.txtWordLevel, word.wordLevel)));
        txtSubtitle.Text = Format("words.inLevels", ("count", words.Count), ("levels", game.levelList.Count));
    }

    /// <summary>Pronounces word <paramref name="wordID"/> of level <paramref name="level"/>, whatever the pronunciation switch says.</summary>
    public void ClickListenButton(int wordID, int level)
    {
        if (AudioSource is not { } player) return;
        game.SetAdminWordsAudioById(wordID, level, player);
        game.ListenCurrentWord(player);
    }

    public void ClickPlayButton() => game.LoadLearnScene();

    public void ClickHomeButton() => game.LoadHomeScene();

    /// <summary>Opens the one-word-at-a-time browser of every word.</summary>
    public void ClickOneAtATimeButton() => game.OpenScene(Screens.AdminWords2);
}
