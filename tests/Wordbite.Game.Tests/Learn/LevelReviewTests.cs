/*
 * Checks the screen that lists a level's learnt words: its rows and their layout, the listen
 * buttons, and what leaving it does to the ads. The tests start a game through WordScreens.Start
 * with word points and a selected level, since both must be in place before LevelReview opens.
 * They then tap or go back and read the outcome from elements, played sounds, globals and the ad
 * service.
 */
using System.Numerics;
using Wordbite.Game.Ads;
using Wordbite.Game.Learn;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Learn;

public sealed class LevelReviewTests
{
    /// <summary>
    /// Word points with the given (word number, points) in level 2 of app 19 (banana is 2, bread 4,
    /// cheese 6, lemon 10) and all of level 1 learnt, so the list has to keep to its own level.
    /// </summary>
    private static int Points(Word w, params (int Id, int Points)[] level2) =>
        w.wordLevel == 2 && level2.FirstOrDefault(p => p.Id == w.wordID) is { Id: > 0 } p ? p.Points : w.wordLevel == 1 ? 10 : 0;

    public static TheoryData<(int Id, int Points)[], string[]> Levels => new()
    {
        { [], [] },
        // Learnt words in the order of their names; a word found but not yet spelled (bread, 5) is left out.
        { [(10, 10), (2, 10), (4, 5), (6, 10)], ["banana", "cheese", "lemon"] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Rows_list_the_learnt_words_by_name_690_apart((int Id, int Points)[] level2, string[] expected)
    {
        using var game = WordScreens.Start(w => Points(w, level2), g => g.selectedLevel = 2);
        game.Open(Screens.LevelReview.Name);

        // Rows are numbered from 1 in display order, not by word number, so row 3 here is word 10.
        var rows = Enumerable.Range(1, expected.Length).Select(n => game.Element(ReviewManager.RowPrefix + n)).ToList();
        Assert.Equal(expected, rows.Select(r => game.Text("txtWord", r.Name)));
        // Row i sits 690 below the one before: 0, -690 and -1380 for three words.
        Assert.Equal(expected.Select((_, i) => new Vector2(0, -690 * i)), rows.Select(r => r.AnchoredPosition));
        Assert.All(rows, r => Assert.Equal("panelWords", r.Parent!.Name));
        // The row after the last expected one must not exist, which would expose bread or a level
        // 1 word slipping in.
        Assert.Null(game.Driver.Find(ReviewManager.RowPrefix + (expected.Length + 1)));
        Assert.Equal(new Vector2(0, 690 * expected.Length), game.Element("panelWords").SizeDelta);
        Assert.Equal(1, game.Element("panelScroll").VerticalPosition);

        // Pictures are filed by word number, so names are mapped back to numbers. ToDictionary
        // throws if two words of the level share a name.
        var byName = game.Globals.GetWordListByCategory(2).ToDictionary(w => w.wordName, w => w.wordID);
        Assert.Equal(expected.Select(n => $"words/2/images/{byName[n]}"), rows.Select(r => game.Driver.PicturePath("imgWord", r.Name)));
        Assert.Equal(expected.Length == 0, game.IsVisible("panelEmpty"));
        Assert.Contains("screenStart_Review", game.Events);
    }

    [Fact]
    public void Listen_plays_the_word_even_with_word_sounds_off()
    {
        using var game = WordScreens.Start(w => Points(w, (10, 10), (2, 10)), g => g.selectedLevel = 2);
        game.Store.SetInt(StoredKeys.WordSoundStatus, 0);
        game.Open(Screens.LevelReview.Name);

        // Banana sorts before lemon, so row 2 must play sound 10 and row 1 sound 2.
        game.Tap("btnWordListen", ReviewManager.RowPrefix + "2"); // lemon
        Assert.Equal("words/2/sounds/10", game.Audio.Played[^1]);
        game.Tap("btnWordListen", ReviewManager.RowPrefix + "1"); // banana
        Assert.Equal("words/2/sounds/2", game.Audio.Played[^1]);
    }

    /// <summary>
    /// The flag is true for exits that lead home; it decides both ad checks below.
    /// </summary>
    public static TheoryData<Action<TestGame>, string, bool> WaysOut => new()
    {
        { g => g.Tap("btnHome"), Screens.Start.Name, true },
        { g => g.Back(), Screens.Start.Name, true },
        { g => g.Tap("btnPlay"), Screens.Learn.Name, false },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Home_and_back_hide_the_banner_and_show_an_interstitial_play_opens_the_level(Action<TestGame> act, string scene, bool home)
    {
        using var game = WordScreens.Start(state: g => g.selectedLevel = 4);
        var ads = (HouseAdsSdk)game.Game.Ads;
        game.Open(Screens.LevelReview.Name);
        game.Settle();
        Assert.NotNull(ads.VisibleBanner);

        act(game);
        game.Settle();

        Assert.Equal(scene, game.CurrentScene);
        Assert.Equal(4, game.Globals.selectedLevel);
        // One flag covers both: going home means no banner and an interstitial, while play keeps
        // the banner and shows none.
        Assert.Equal(home, ads.VisibleBanner is null);
        Assert.Equal(home, ads.Showing is not null);
    }
}
