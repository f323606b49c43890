/*
 * Follows the stored visit counter that decides between the home screen and the rate prompt.
 * VisitHome opens the home screen and reports which scene is showing, and Answer taps one of the
 * prompt's buttons. Tests often store 9 first, so that the next visit is the tenth and brings the
 * prompt at once. Answers lead back to the home screen, whose opening can count a visit of its
 * own, so expected counters include that step.
 */
using Wordbite.Engine.Storage;
using Wordbite.Game.Settings;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Settings;

/// <summary>The rate prompt every tenth home visit, its three answers and the back key, through the real screens.</summary>
public sealed class RatePromptTests : IDisposable
{
    private readonly TestGame game = TestGame.Create(stubMissingScenes: true);

    public void Dispose() => game.Dispose();

    private IKeyValueStore Store => game.Store;

    /// <summary>
    /// Reads the store on each use, so it follows the game's writes; a missing key counts as no
    /// visits.
    /// </summary>
    private int RunCounter => Store.GetInt("runCounter", 0);

    /// <summary>Opens the home screen; returns the scene that shows once the opening frame is over.</summary>
    private string VisitHome()
    {
        game.Open("start");
        return game.CurrentScene!;
    }

    /// <summary>
    /// Whatever is neither "yes" nor "maybe" taps the No button, so an unknown answer cannot be
    /// tried through here.
    /// </summary>
    private void Answer(string option) => game.Tap(option switch
    {
        "yes" => "btnRateYes",
        "maybe" => "btnRateMaybe",
        _ => "btnRateNo",
    });

    [Fact]
    public void The_tenth_visit_of_a_fresh_install_brings_the_prompt()
    {
        for (int visit = 1; visit <= 9; visit++)
        {
            // The counter rises before the choice is made: visit 9 leaves 9 and shows home, visit
            // 10 leaves 10 and shows the prompt.
            Assert.Equal("start", VisitHome());
            Assert.Equal(visit, RunCounter);
        }

        Assert.Equal("rate", VisitHome());
        Assert.Equal(10, RunCounter);
        Assert.Equal("screenStart_Rate", game.Events[^1]);
        Assert.Equal("words/background", game.Element("imgBackground").PicturePath);
    }

    [Fact]
    public void Maybe_counts_a_visit_and_the_prompt_returns_at_twenty()
    {
        Store.SetInt("runCounter", 9);
        Assert.Equal("rate", VisitHome());

        Answer("maybe");
        // 11 from the answer, 12 from the home screen it opens.
        Assert.Equal("start", game.CurrentScene);
        Assert.Equal(12, RunCounter);
        Assert.Contains("actionRate button=maybe", game.Events);

        // Seven visits take the counter from 12 to 19 with no prompt; the next makes it 20.
        for (int counter = 13; counter <= 19; counter++)
        {
            Assert.Equal("start", VisitHome());
            Assert.Equal(counter, RunCounter);
        }
        Assert.Equal("rate", VisitHome());
        Assert.Equal(20, RunCounter);
    }

    [Theory]
    [InlineData("yes", new[] { "market://details?id=com.wordbite.food" })]
    [InlineData("no", new string[0])]
    public void Yes_and_no_end_the_prompts_for_good(string option, string[] opened)
    {
        Store.SetInt("runCounter", 9);
        VisitHome();

        Answer(option);

        Assert.Equal("start", game.CurrentScene);
        // The fallback is 1, so 0 proves that the answer was stored.
        Assert.Equal(0, Store.GetInt("rateRemind", 1));
        Assert.Equal(opened, game.Opened.Opened);
        Assert.Contains($"actionRate button={option}", game.Events);
        // Counted on from 10, these 25 visits would pass 20 and 30 and bring two prompts. The
        // counter staying at 10 shows that counting stops as well, even for the home screen the
        // answer itself opens.
        for (int visit = 0; visit < 25; visit++) Assert.Equal("start", VisitHome());
        Assert.Equal(10, RunCounter);
    }

    [Fact]
    public void The_back_key_counts_a_visit_like_maybe_but_logs_nothing()
    {
        Store.SetInt("runCounter", 9);
        VisitHome();
        // Only events after this point are checked, so those from opening the prompt do not
        // matter.
        int logged = game.Events.Count;

        game.Back();

        Assert.Equal("start", game.CurrentScene);
        // 11 from the back key, then the home screen's own opening counts 12.
        Assert.Equal(12, RunCounter);
        Assert.DoesNotContain(game.Events.Skip(logged), e => e.StartsWith("actionRate", StringComparison.Ordinal));
    }

    [Fact]
    public void Any_other_answer_is_ignored()
    {
        Store.SetInt("runCounter", 9);
        VisitHome();
        int logged = game.Events.Count;

        // No button sends this word, so the handler is called directly. The frame after it gives a
        // scene change the chance to show.
        game.Game.Stage.Scene!.GetController<RateManager>()!.RateHandler("later");
        game.Frame();

        Assert.Equal("rate", game.CurrentScene);
        Assert.Equal(10, RunCounter);
        Assert.Equal(logged, game.Events.Count);
    }

    [Fact]
    public void The_prompt_shows_the_banner()
    {
        Store.SetInt("runCounter", 9);
        VisitHome();
        game.Settle();

        Assert.True(game.IsVisible("panelAdBanner"));
    }
}
