/*
 * Checks the quit screen, and the texts and addresses the game hands over for sharing, rating and
 * the maker's page. xUnit builds a new instance of the class for each test case, so each starts
 * with a fresh game that Dispose closes. OpenQuit takes the player's way in through the start
 * screen. Results are read from the current scene, the logged events and the recorded addresses
 * and share requests.
 */
using Wordbite.Game.Settings;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Settings;

public sealed class QuitAndShareTests : IDisposable
{
    private readonly TestGame game = TestGame.Create(stubMissingScenes: true);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Goes through the button instead of opening the scene directly, and checks the arrival, so a
    /// broken way in is not mistaken for a fault of the quit screen.
    /// </summary>
    private void OpenQuit()
    {
        game.Open("start");
        game.Tap("btnQuit");
        Assert.Equal("quit", game.CurrentScene);
    }

    [Fact]
    public void The_quit_screen_logs_its_event_hides_the_banner_and_ignores_the_back_key()
    {
        // The banner is asked for first; otherwise finding it hidden later would prove nothing.
        game.Globals.ShowBannerAds();
        game.Settle();
        OpenQuit();
        game.Settle();

        Assert.Equal("screenStart_Quit", game.Events[^1]);
        Assert.False(game.IsVisible("panelAdBanner"));
        Assert.Equal("words/background", game.Element("imgBackground").PicturePath);

        game.Back();
        // Gives a change of scene time to happen before the check that none did.
        game.Advance(1);
        Assert.Equal("quit", game.CurrentScene);
    }

    [Fact]
    public void Yes_quits_and_no_goes_home()
    {
        OpenQuit();
        game.Tap("btnQuitNo");
        Assert.Equal("start", game.CurrentScene);

        // "No" led back to the start screen, so its quit button can be tapped again without
        // OpenQuit.
        game.Tap("btnQuit");
        game.Tap("btnQuitYes");
        Assert.True(game.Game.Stage.QuitRequested);
    }

    [Fact]
    public void The_other_apps_open_the_makers_page_and_not_now_puts_the_offer_away()
    {
        OpenQuit();

        game.Tap("btnOtherApps");
        Assert.Equal("actionAds quitAd=yes", game.Events[^1]);
        // The whole list is compared, so the tap must open exactly one address.
        Assert.Equal(["https://play.google.com/store/apps/dev?id=Wordbite%20Games"], game.Opened.Opened);

        game.Tap("btnNotNow");
        Assert.False(game.IsVisible("panelOther"));
        Assert.True(game.IsVisible("btnQuitYes"));
        Assert.Equal("quit", game.CurrentScene);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(150)]
    public void The_offers_card_grows_with_its_text_so_no_line_hides_behind_its_buttons(int textSize)
    {
        using var sized = TestGame.Create(s => s.SetInt("textSize", textSize));
        sized.Settle();
        sized.Open("quit");
        var stage = sized.Game.Stage;
        var text = sized.Element("txtOtherText");
        var block = stage.LayoutText(text);
        Assert.False(block.Overflows, $"{block.Size} in {text.Size}");
        // The text must really be larger, not shrunk to fit: at 150 the font has to reach 1.5 x
        // 0.99 = 1.485 times its set size, the last hundredth being tolerance.
        Assert.True(block.FontSize >= text.FontSize * textSize / 100f * 0.99f, $"font {block.FontSize} at {textSize} %");
        // Measured from the height of the laid-out lines, since the element's own box need not end
        // where the text does.
        float textBottom = stage.ScreenRect(text).Y + block.Size.Y;
        Assert.True(textBottom <= stage.ScreenRect(sized.Element("btnNotNow")).Y, "the last line runs under the buttons");
        Assert.True(stage.ScreenRect(sized.Element("btnNotNow")).Bottom < stage.ScreenRect(sized.Element("panelOther")).Bottom);
    }

    [Fact]
    public void The_share_text_is_title_message_and_web_link()
    {
        Assert.Equal("Wordbite: Food Words. M : https://play.google.com/store/apps/details?id=com.wordbite.food", game.Globals.ShareText("M"));

        game.Globals.ShareApp("Hello");
        var shared = Assert.Single(game.Shared.Requests);
        Assert.Equal(new Wordbite.Game.Platform.ShareRequest("Wordbite: Food Words", "Wordbite: Food Words",
            "Wordbite: Food Words. Hello : https://play.google.com/store/apps/details?id=com.wordbite.food"), shared);
    }

    [Fact]
    public void The_store_addresses_and_the_makers_name_are_configuration()
    {
        game.Globals.StoreLinks = new StoreLinks(
            DeepLinkPrefix: "store://app/", WebLinkPrefix: "https://store.example/app/",
            DeveloperPagePrefix: "https://store.example/maker/", DeveloperName: "Food & Co");
        // Picks another app than the one in the test above, so its title and package name must
        // show up in the results.
        game.Globals.selectedAppID = 1;

        game.Globals.OpenRateUrl();
        game.Globals.OpenDeveloperUrl();

        // Rating uses the deep link and sharing the web link. The maker's name is escaped: the
        // space becomes %20 and the ampersand %26, which unescaped could end a value in a query.
        Assert.Equal(["store://app/com.wordbite.fruits", "https://store.example/maker/Food%20%26%20Co"], game.Opened.Opened);
        Assert.Equal("Wordbite: Fruit Words. M : https://store.example/app/com.wordbite.fruits", game.Globals.ShareText("M"));
    }
}
