/*
 * Checks how a resource path is turned into a place in the assets for the selected app, and what
 * the player sees when that app's folder is there or gone. The first test asks GlobalsManager
 * alone, without a running game. The other two open the learn screen as app 13, once over assets
 * with its folder removed and once over the full assets, and compare the cards, the notice and the
 * log.
 */
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Resources;
using Wordbite.Game.Learn;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Learn;

/// <summary>Each app of the family reads its words' pictures and sounds from its own folder of the assets, and says so when that folder is missing.</summary>
public class AppMediaTests
{
    /// <summary>
    /// A path moves under apps/ only when it is words/, a plain number, then images or sounds:
    /// words/3/images/10 moves, while words/3x/images/1 and wordsmith/3/images/1 stay. App 0 gets a
    /// folder like the others.
    /// </summary>
    [Theory]
    [InlineData(19, "words/3/images/10", "apps/19/words/3/images/10")]
    [InlineData(13, "words/3/sounds/10", "apps/13/words/3/sounds/10")]
    [InlineData(0, "words/1/images/1", "apps/0/words/1/images/1")]
    [InlineData(13, "words/avatars/3", "words/avatars/3")]
    [InlineData(13, "words/background", "words/background")]
    [InlineData(13, "words/3x/images/1", "words/3x/images/1")]
    [InlineData(13, "wordsmith/3/images/1", "wordsmith/3/images/1")]
    [InlineData(13, "ui/heart", "ui/heart")]
    [InlineData(13, "layouts/learn", "layouts/learn")]
    public void Word_pictures_and_sounds_are_read_from_the_app_folder_and_everything_else_is_shared(int app, string path, string place)
    {
        var game = new GlobalsManager(new Engine.Storage.MemoryKeyValueStore(), new MemoryLog()) { selectedAppID = app };
        Assert.Equal(place, game.LocateResource(path));
    }

    [Fact]
    public void A_missing_app_folder_is_said_on_the_learn_screen_and_in_the_log_and_no_other_app_shows_instead()
    {
        // The real assets are wrapped so that only apps/13 disappears; layouts, shared pictures
        // and the other apps' folders stay readable, which is what makes a wrong fallback possible
        // to catch.
        var resources = new DamagedAssets(new FileResources(AssetsLocator.Find())).WithoutFolder("apps/13");
        using var play = LearnPlay.Open(1, s => s.SetInt("openedLevel", 1), resources: resources, options: new WordbiteOptions { AppId = 13 });

        Assert.True(play.Game.IsVisible(MissingMediaNotice.ElementName));
        Assert.Equal("Wordbite: Colour Words has no pictures or sounds here: the folder assets/apps/13 is missing.",
            play.Game.Text("txtMissingMedia"));
        Assert.Contains(play.Game.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("app 13: no folder apps/13/words", StringComparison.Ordinal));
        // The cards ask for app 13's pictures and get none: neither food's nor anyone else's.
        string asked = play.Learn.findWord!.wordName;
        // The asked word is still one of app 13's colours, so the vocabulary does not depend on
        // the missing folder.
        Assert.Contains(asked, new[] { "black", "blue", "brown", "gray", "green", "orange", "pink", "red", "white", "yellow" });
        Assert.Equal(asked + "?", play.Game.Text("txtWord"));
        Assert.All(Enumerable.Range(1, 4), k => Assert.Null(play.Game.Element("btnWord" + k).Picture));
        Assert.DoesNotContain(play.Ads.Options.Promotions, p => p.Title.Contains("Colour", StringComparison.Ordinal));
    }

    [Fact]
    public void An_app_with_its_folder_shows_its_own_pictures_and_no_notice()
    {
        using var play = LearnPlay.Open(1, s => s.SetInt("openedLevel", 1), options: new WordbiteOptions { AppId = 13 });

        // The pattern is false both when the notice element does not exist and when it exists but
        // is hidden, so either passes.
        Assert.False(play.Game.Driver.Find(MissingMediaNotice.ElementName) is { Visible: true });
        var asked = play.Learn.findWord!;
        var card = play.Game.Element("btnWord" + play.Learn.selectedCard);
        // PicturePath keeps the short path without the app; the app's folder shows only in the
        // file that was really loaded, checked next.
        Assert.Equal($"words/1/images/{asked.wordID}", card.PicturePath);
        Assert.EndsWith(Path.Combine("apps", "13", "words", "1", "images", $"{asked.wordID}.png"), ((FilePicture)card.Picture!).FilePath);
    }
}
