using System.Globalization;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.Online;
using Wordbite.Game.State;

namespace Wordbite.Game.Learn;

/// <summary>
/// The level review list (screen "levelReview"): the learnt words of the selected level in the
/// order of their names, one big row each with the word's picture, its name and a listen button.
/// </summary>
public sealed partial class ReviewManager : WordListController
{
    /// <summary>Height of one row, and the step between rows.</summary>
    public const float RowHeight = 690;

    /// <summary>Rows are named this followed by their number from 1.</summary>
    public const string RowPrefix = "panelWordRow";

    [Find] private Element txtTitle = null!;
    [Find] private Element panelEmpty = null!;

    public ReviewManager(GlobalsManager game)
        : base(game)
    {
        Operations.Add(nameof(ClickListenButton), arg => ClickListenButton(int.Parse(arg!, CultureInfo.InvariantCulture)));
        Operations.Add(nameof(ClickPlayButton), _ => ClickPlayButton());
        Operations.Add(nameof(ClickHomeButton), _ => ClickHomeButton());
    }

    protected override void Open()
    {
        var words = game.GetLevelReviewWords(game.selectedLevel);
        FillRows(RowPrefix, words, (row, word) =>
            ShowWord(row, game.GetSelectedWordImagePath(word.wordID), word.wordName, () => ClickListenButton(word.wordID)));

        txtTitle.Text = game.GetCategoryName(game.selectedLevel) is { Length: > 0 } name ? Home.StartManager.LevelName(Stage.Strings, name) : Format("level.name", ("n", Decimal(game.selectedLevel)));
        txtSubtitle.Text = words.Count switch
        {
            0 => "", // the empty-state card says it
            1 => "1 learnt word",
            int n => Decimal(n) + " learnt words",
        };
        panelEmpty.Visible = words.Count == 0;
    }


    /// <summary>Pronounces word <paramref name="wordID"/> of the selected level, whatever the pronunciation switch says.</summary>
    public void ClickListenButton(int wordID)
    {
        if (AudioSource is not { } player) return;
        game.SetAudioById(wordID, player);
        game.ListenCurrentWord(player);
    }

    /// <summary>Opens the learn screen for the selected level.</summary>
    public void ClickPlayButton() => game.LoadLearnScene();

    public void ClickHomeButton()
    {
        game.HideBannerAds();
        game.ShowInterAds();
        game.LoadHomeScene();
    }
}
