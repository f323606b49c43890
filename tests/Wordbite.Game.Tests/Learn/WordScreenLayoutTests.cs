/*
 * Opens each listed screen in a test game and measures its laid-out elements against fixed limits
 * in canvas units. One theory checks the rectangles of buttons and scroll views, the other the fit
 * and font size of the visible texts. Both walk the element tree of the open scene after a frame
 * has run.
 */
using Wordbite.Engine.Resources;
using Wordbite.Engine.Testing;
using Wordbite.Engine.UI;
using Wordbite.Game.Learn;
using Wordbite.Game.State;

namespace Wordbite.Game.Tests.Learn;

/// <summary>The layouts of the quiz, review and browser screens: complete for their controllers, and kind to a finger.</summary>
public sealed class WordScreenLayoutTests
{
    /// <summary>
    /// Both theories run over this list, so a screen added here is held to the button rules and the
    /// text rules alike.
    /// </summary>
    public static TheoryData<string> Scenes => new()
    {
        Screens.Play.Name, Screens.PlayResult.Name, Screens.PlayReview.Name, Screens.LevelReview.Name, Screens.Category.Name,
        Screens.OldLearn.Name, Screens.AdminWords.Name, Screens.AdminWords2.Name,
    };

    /// <summary>The house banner's strip at the bottom of the canvas.</summary>
    private const float BannerStrip = 200;

    /// <summary>
    /// Compared with the shorter side, so a wide but flat button fails.
    /// </summary>
    private const float SmallestTapTarget = 120;

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_button_is_big_enough_and_clear_of_the_banner_strip(string scene)
    {
        using var game = WordScreens.Start(_ => 10, g => g.selectedLevel = 2);
        game.Open(scene);
        game.Frame();
        var stage = game.Game.Stage;
        float bottom = stage.CanvasSize.Y - BannerStrip;

        // Buttons inside a scroll view are left out, since their place changes with scrolling; the
        // scroll view itself is checked in their stead.
        var buttons = stage.Scene!.Root.SelfAndDescendants()
            .Where(e => e.Kind is ElementKind.Button or ElementKind.ScrollView && e.IsVisibleInTree)
            .Where(e => !InsideScrollView(e))
            .ToList();
        // Assert.All passes on an empty list, so without this a screen with nothing found would
        // count as good.
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b =>
        {
            var r = stage.ScreenRect(b);
            Assert.True(MathF.Min(r.Width, r.Height) >= SmallestTapTarget || b.Kind == ElementKind.ScrollView, $"{b.PathName} is {r.Width} x {r.Height}");
            // Y grows downwards, so Y plus height is the lower edge. The half unit allows for
            // rounding.
            Assert.True(r.Y + r.Height <= bottom + 0.5f, $"{b.PathName} reaches {r.Y + r.Height}, under the banner strip from {bottom}");
            Assert.True(r.X >= 0 && r.X + r.Width <= stage.CanvasSize.X, $"{b.PathName} leaves the canvas sideways");
        });
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_text_fits_its_box_at_40_units_or_more(string scene)
    {
        // The longest names of the catalogue ("scrambled eggs", "sunflower seeds") are all learnt,
        // so they are on the lists and cards too.
        using var game = WordScreens.Start(_ => 10, g => g.selectedLevel = 10);
        game.Open(scene);
        game.Frame();
        var stage = game.Game.Stage;

        var texts = stage.Scene!.Root.SelfAndDescendants().Where(e => e.IsVisibleInTree && e.Text.Length > 0).ToList();
        Assert.NotEmpty(texts);
        Assert.All(texts, t =>
        {
            var block = stage.LayoutText(t);
            Assert.False(block.Overflows, $"{t.PathName}: \"{t.Text}\" does not fit {t.Size}");
            Assert.True(block.FontSize >= 40, $"{t.PathName}: \"{t.Text}\" is {block.FontSize} units");
        });
    }

    /// <summary>
    /// Starts from the parent, so a scroll view does not count as inside itself and stays in the
    /// check.
    /// </summary>
    private static bool InsideScrollView(Element e)
    {
        for (var p = e.Parent; p is not null; p = p.Parent)
            if (p.Kind == ElementKind.ScrollView) return true;
        return false;
    }
}
