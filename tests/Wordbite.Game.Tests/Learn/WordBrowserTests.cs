/*
 * Drives the level chooser, the flash cards of one level and the two screens over all words
 * through a running test game. Each test builds its game with WordScreens.Start, opens a scene by
 * name, taps named elements, then reads back texts, picture paths, played sounds and log lines.
 * State such as the selected level or the sound setting has to be in place before the scene opens,
 * because the first card is checked straight away. AssertCard is the shared check for the screens
 * that show one word at a time.
 */
using System.Numerics;
using Wordbite.Engine.Diagnostics;
using Wordbite.Game.Ads;
using Wordbite.Game.Learn;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Learn;

public sealed class WordBrowserTests
{
    [Theory]
    [InlineData(enumGameType.Learn, "Learn")]
    [InlineData(enumGameType.Play, "Play")]
    public void The_level_chooser_is_titled_by_the_game_type_and_shows_the_banner(enumGameType type, string title)
    {
        using var game = WordScreens.Start(state: g => g.gameType = type);
        game.Open(Screens.Category.Name);
        game.Settle();
        Assert.Equal(title, game.Text("txtTitle"));
        Assert.NotNull(((HouseAdsSdk)game.Game.Ads).VisibleBanner);
    }

    /// <summary>
    /// Each row holds the button to tap, the selectedLevel expected afterwards and the scene
    /// expected to open. The two kinds of button on a level part here: btnCategory leads to Learn,
    /// btnFlashcards to OldLearn.
    /// </summary>
    public static TheoryData<string, int, string> LevelWays => new()
    {
        { "btnCategory7", 7, Screens.Learn.Name },
        { "btnCategory10", 10, Screens.Learn.Name },
        { "btnFlashcards3", 3, Screens.OldLearn.Name },
    };

    [Theory]
    [MemberData(nameof(LevelWays))]
    public void A_level_card_selects_its_level_and_opens_its_screen(string button, int level, string scene)
    {
        using var game = WordScreens.Start();
        game.Open(Screens.Category.Name);
        game.Tap(button);
        game.Frame();
        Assert.Equal(level, game.Globals.selectedLevel);
        Assert.Equal(scene, game.CurrentScene);
    }

    [Fact]
    public void The_level_chooser_shows_each_levels_learnt_words_and_ignores_the_back_key()
    {
        // Level 10 gets 10 points for every word, level 2 only for words 1 to 3, and the rest get
        // 0. That gives the 3 / 10 and 9 / 9 below, level 10 being the one with nine words.
        using var game = WordScreens.Start(w => w.wordLevel == 10 ? 10 : w.wordLevel == 2 && w.wordID <= 3 ? 10 : 0);
        game.Open(Screens.Category.Name);
        Assert.Equal("3 / 10 learnt", game.Text("txtCategoryProgress2"));
        Assert.Equal("9 / 9 learnt", game.Text("txtCategoryProgress10"));

        game.Back();
        game.Frame();
        Assert.Equal(Screens.Category.Name, game.CurrentScene);
        game.Tap("btnAllWords");
        game.Frame();
        Assert.Equal(Screens.AdminWords.Name, game.CurrentScene);
    }

    [Fact]
    public void Flash_cards_of_a_level_step_from_the_first_word_to_the_last_and_back()
    {
        using var game = WordScreens.Start(state: g => g.selectedLevel = 3);
        var ads = (HouseAdsSdk)game.Game.Ads;
        game.Open(Screens.Category.Name);
        game.Settle();
        game.Tap("btnFlashcards3");
        game.Settle();
        Assert.Null(ads.VisibleBanner); // the flash cards hide it

        Assert.Equal("Category : Level 3", game.Text("txtCategory"));
        AssertCard(game, "1 / 10", "fruits", "words/3/images/1", prev: false, next: true);
        // Opening the card is enough to play its sound; nothing has been tapped on this screen
        // yet.
        Assert.Equal("words/3/sounds/1", game.Audio.Played[^1]);

        // Eight taps, n being the card each one lands on. The ninth is made separately so that
        // btnNext is seen both on the card before the last and gone on the last.
        for (int n = 2; n <= 9; n++) game.Tap("btnNext");
        AssertCard(game, "9 / 10", "tomato", "words/3/images/9", prev: true, next: true);
        game.Tap("btnNext");
        AssertCard(game, "10 / 10", "yogurt", "words/3/images/10", prev: true, next: false);
        Assert.Equal("words/3/sounds/10", game.Audio.Played[^1]);

        // Past the end (a second tap in the same frame, a script) the card stays on the last word.
        game.Scene<OldLearnManager>().LoadNextLearnWord();
        AssertCard(game, "10 / 10", "yogurt", "words/3/images/10", prev: true, next: false);

        // Eight taps again, from card 10 down to card 2, where btnPrev must still show; the next
        // tap reaches card 1 and hides it.
        for (int n = 9; n >= 2; n--) game.Tap("btnPrev");
        AssertCard(game, "2 / 10", "grapes", "words/3/images/2", prev: true, next: true);
        game.Tap("btnPrev");
        AssertCard(game, "1 / 10", "fruits", "words/3/images/1", prev: false, next: true);
        // The shared state has to follow the card: currentWordNo counts from 1 and is back at 1,
        // while wordCount stays the size of the level.
        Assert.Equal(1, game.Globals.currentWordNo);
        Assert.Equal(10, game.Globals.wordCount);

        game.Tap("btnBack");
        game.Settle();
        Assert.Equal(Screens.Category.Name, game.CurrentScene);
        Assert.NotNull(ads.Showing); // an interstitial on the way back
    }

    [Fact]
    public void All_words_one_at_a_time_count_and_label_as_written_and_log_each_step()
    {
        // Level 6 is selected, yet the first card is apple of level 1 and the count is 99, so the
        // selection must not narrow this screen.
        using var game = WordScreens.Start(state: g => g.selectedLevel = 6);
        game.Store.SetInt(StoredKeys.WordSoundStatus, 0);
        game.Open(Screens.AdminWords2.Name);

        // The texts are compared character by character, and they differ between opening and
        // stepping: "1 / 99" and "Level :1" on opening, "2/ 99" and "Level : 1" after a tap.
        // Coming back to the first card gives "1/ 99", not the opening form.
        AssertCard(game, "1 / 99", "apple", "words/1/images/1", prev: false, next: true);
        Assert.Equal("Level :1", game.Text("txtCategory"));
        Assert.Equal("words/1/sounds/1", game.Audio.Played[^1]); // played whatever the switch says

        game.Tap("btnNext");
        AssertCard(game, "2/ 99", "beef", "words/1/images/2", prev: true, next: true);
        Assert.Equal("Level : 1", game.Text("txtCategory"));
        // The line logged is the number of the card being left, not the one reached: 1 to 2 logs
        // "1", 98 to 99 logs "98", and going back from 2 to 1 logs "2".
        Assert.Equal((LogLevel.Debug, "1"), game.Log.Lines[^1]);

        // Ninety-seven taps from card 2 to card 99. Levels 1 to 9 hold ten words each, so card 99
        // is word 99 - 90 = 9 of level 10, as its picture and sound paths say.
        for (int n = 3; n <= 99; n++) game.Tap("btnNext");
        AssertCard(game, "99/ 99", "wafers", "words/10/images/9", prev: true, next: false);
        Assert.Equal("Level : 10", game.Text("txtCategory"));
        Assert.Equal("words/10/sounds/9", game.Audio.Played[^1]);
        Assert.Equal((LogLevel.Debug, "98"), game.Log.Lines[^1]);

        // btnNext is hidden on the last card, so the controller is called directly to show that
        // the step itself stops there too.
        game.Scene<AdminWords2>().LoadNextLearnWord();
        AssertCard(game, "99/ 99", "wafers", "words/10/images/9", prev: true, next: false);

        for (int n = 98; n >= 1; n--) game.Tap("btnPrev");
        AssertCard(game, "1/ 99", "apple", "words/1/images/1", prev: false, next: true);
        Assert.Equal((LogLevel.Debug, "2"), game.Log.Lines[^1]);

        game.Tap("btnBack");
        game.Frame();
        Assert.Equal(Screens.AdminWords.Name, game.CurrentScene);
    }

    [Fact]
    public void The_all_words_list_has_every_word_by_level_each_from_its_own_folder()
    {
        using var game = WordScreens.Start(state: g => g.selectedLevel = 2);
        game.Store.SetInt(StoredKeys.WordSoundStatus, 0);
        game.Open(Screens.AdminWords.Name);

        // Rows are 690 units high and the panel is as tall as all 99 of them, 68310 units. Row 99
        // has 98 rows above it and so sits at -67620, y being negative downwards.
        Assert.Equal(new Vector2(0, 690 * 99), game.Element("panelWords").SizeDelta);
        Assert.Equal(new Vector2(0, -690 * 98), game.Element(AdminWords.RowPrefix + "99").AnchoredPosition);
        Assert.Equal(1, game.Element("panelScroll").VerticalPosition);
        // Elements such as txtWord repeat in each row, so the row's name is passed as well to pick
        // one. Rows are numbered through all levels: row 91 is the first after the 90 words of
        // levels 1 to 9, hence word 1 of level 10.
        Assert.Equal("apple", game.Text("txtWord", AdminWords.RowPrefix + "1"));
        Assert.Equal("plum", game.Text("txtWord", AdminWords.RowPrefix + "91"));
        Assert.Equal("Level 10", game.Text("txtWordLevel", AdminWords.RowPrefix + "91"));
        Assert.Equal("words/10/images/1", game.Driver.PicturePath("imgWord", AdminWords.RowPrefix + "91"));

        // Eleven rows of 690 are 7590 units, which brings row 12 to where row 1 was before the
        // tap.
        game.Element("panelWords").AnchoredPosition += new Vector2(0, 690 * 11); // scrolled down to the 12th row
        game.Frame();
        game.Tap("btnWordListen", AdminWords.RowPrefix + "12"); // banana, word 2 of level 2
        Assert.Equal("words/2/sounds/2", game.Audio.Played[^1]);

        game.Tap("btnOneAtATime");
        game.Frame();
        Assert.Equal(Screens.AdminWords2.Name, game.CurrentScene);
    }

    /// <summary>
    /// Checks the whole card at once, with prev and next as the expected visibility of the two
    /// buttons. The picture path carries level and word number, so the right word with another
    /// word's picture fails.
    /// </summary>
    private static void AssertCard(TestGame game, string counter, string word, string picture, bool prev, bool next)
    {
        Assert.Equal(counter, game.Text("txtCurrentWordNo"));
        Assert.Equal(word, game.Text("txtWord"));
        Assert.Equal(picture, game.Driver.PicturePath("imgWord"));
        Assert.Equal(prev, game.IsVisible("btnPrev"));
        Assert.Equal(next, game.IsVisible("btnNext"));
    }
}
