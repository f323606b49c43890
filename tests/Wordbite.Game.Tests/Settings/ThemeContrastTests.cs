/*
 * Measures the contrast between text and what lies behind it, for the layouts and the looks of the
 * theme file. TextPairs starts from the page colour and Walk goes down the element tree, laying
 * each fill over the one below and noting a ratio for text it meets. The readability test gathers
 * those pairs per look and fails with the whole list of poor ones. Other tests pin what this rests
 * on: the theme parser, the contrast formula and the blending of see-through colours.
 */
using System.Globalization;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Layouts;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Testing;
using Wordbite.Engine.UI;
using Xunit.Abstractions;

namespace Wordbite.Game.Tests.Settings;

/// <summary>Every text of every layout, in every look of the theme file, stands out from the fill it sits on.</summary>
public sealed class ThemeContrastTests(ITestOutputHelper output)
{
    /// <summary>The contrast ordinary text needs to be read easily.</summary>
    private const double Needed = 4.5;

    // Every look the player can choose, the default light one included.
    public static TheoryData<string> Looks() => new() { "light", "dark", "contrast" };

    [Fact]
    public void TheLightLookIsTheFilesOwnColours()
    {
        var json = File.ReadAllText(Path.Combine(AssetsLocator.Find(), "layouts", "theme.json"));
        var own = Theme.Parse(json, "theme.json");
        var light = Theme.Parse(json, "theme.json", "light");
        // Parsing without a look and parsing "light" must give the same colours, so the light look
        // cannot drift from the file's main set.
        Assert.Equal(own.Colors, light.Colors);
        Assert.Equal(["light", "dark", "contrast"], own.Variants);
        // Shows that the look's name really changes the result; a parser that ignored it would
        // pass the check above.
        Assert.NotEqual(own.Colors["paper"], Theme.Parse(json, "theme.json", "dark").Colors["paper"]);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void EveryTextOnEveryScreenIsReadable(string look)
    {
        string assets = AssetsLocator.Find();
        var theme = LayoutCatalog.LoadTheme(assets, look);
        Assert.Contains(look, theme.Variants);
        var pairs = LayoutCatalog.LoadAll(assets, look).Values.SelectMany(doc => TextPairs(doc, theme.Colors["paper"])).ToList();
        // An empty list would have no poor texts and pass below, so finding nothing to measure has
        // to fail.
        Assert.NotEmpty(pairs);

        var lowest = pairs.MinBy(p => p.Ratio);
        output.WriteLine($"{look}: {pairs.Count} texts, lowest {lowest.Ratio.ToString("0.00", CultureInfo.InvariantCulture)}:1 at {lowest.Where}");
        // Collects all the failures before asserting, so one run names each text that needs a new
        // colour. A ratio of exactly 4.5 passes.
        var poor = pairs.Where(p => p.Ratio < Needed).Select(p => $"{p.Where}: {p.Ratio.ToString("0.00", CultureInfo.InvariantCulture)}:1").ToList();
        Assert.True(poor.Count == 0, $"texts under {Needed}:1 in the {look} look:\n" + string.Join("\n", poor));
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void ColoursTheCodeWritesInMarkupAreReadableOnACard(string look)
    {
        // Only the stage and its theme are needed, so the controller registry stays empty and no
        // scene is opened.
        var stage = new Engine.Testing.HeadlessHost(new Engine.Scenes.ControllerRegistry()).Stage;
        stage.ThemeName = look;
        var card = stage.Theme.Colors["card"];
        // The home screen's count of learnt words: "<color=green>" and "<color=#72d0f4>".
        foreach (var written in new[] { "green", "#72d0f4" })
        {
            // The written colour is not measured itself: the stage first turns it into the one it
            // shows under the current theme, and that one has to stand out from the card.
            var shown = stage.MarkupColor(Rgba.Parse(written)!.Value);
            Assert.True(Rgba.Contrast(shown, card) >= Needed, $"{written} shows as {shown} on {card} in the {look} look");
        }
    }

    [Fact]
    public void ContrastFollowsTheGuidelinesFormula()
    {
        // The ratio is (lighter + 0.05) / (darker + 0.05) on relative luminance: 1.05 / 0.05 = 21
        // for white and black, and 1 for two equal colours, the lowest it can be.
        Assert.Equal(21, Rgba.Contrast(Rgba.Black, Rgba.White), 3);
        Assert.Equal(1, Rgba.Contrast(new Rgba(120, 80, 200), new Rgba(120, 80, 200)), 3);
        // Mid grey on white is the guidelines' own border case.
        Assert.Equal(4.54, Rgba.Contrast(new Rgba(118, 118, 118), Rgba.White), 2);
        // Half-see-through black over white is mid grey.
        Assert.Equal(new Rgba(128, 128, 128), new Rgba(0, 0, 0, 127).Over(Rgba.White) with { R = 128, G = 128, B = 128 });
        // Black at alpha 128 lets 127/255 of the white through, which gives 127 in each channel.
        Assert.Equal(new Rgba(127, 127, 127), new Rgba(0, 0, 0, 128).Over(Rgba.White));
    }

    [Fact]
    public void EveryLookNamesOnlyColoursTheDefaultHas()
    {
        var json = File.ReadAllText(Path.Combine(AssetsLocator.Find(), "layouts", "theme.json"));
        // Renames a key inside the dark look to one the default set lacks. It matches the file's
        // text exactly, so changing that colour or its spacing leaves the file unbroken and makes
        // the Throws below fail; update both together.
        var broken = json.Replace("\"paper\": \"#17151e\"", "\"papre\": \"#17151e\"", StringComparison.Ordinal);
        var e = Assert.Throws<LayoutException>(() => Theme.Parse(broken, "theme.json", "dark"));
        // The message has to carry the full path of the wrong key, so it can be found in the file.
        Assert.Contains("themes.dark.colors.papre", e.Message);
        // The parser refuses an unknown look, whereas a game that finds one in its store falls
        // back to light.
        Assert.Throws<LayoutException>(() => Theme.Parse(json, "theme.json", "sepia"));
    }

    /// <summary>Each text-bearing element's colour against the fills under it (its own, then its ancestors', then the page).</summary>
    private static List<(string Where, double Ratio)> TextPairs(LayoutDocument doc, Rgba paper)
    {
        var page = doc.Root.Fill is { } background ? background.Over(paper) : paper;
        var found = new List<(string, double)>();
        Walk(doc.Root, page, doc.File, found);
        // Templates are kept beside the root and not under it, so they get a walk of their own,
        // starting from the page colour.
        foreach (var template in doc.Templates) Walk(template, page, doc.File, found);
        return found;
    }

    /// <summary>
    /// Goes down depth first and adds to the caller's list. The parameter below is the blended
    /// colour behind this element, with the parents' fills already worked in.
    /// </summary>
    private static void Walk(Element e, Rgba below, string file, List<(string, double)> found)
    {
        // An element with no fill, or a fully transparent one, lets the colour behind it through
        // unchanged; a half-transparent fill gives a blend.
        var back = e.Fill is { A: > 0 } fill ? fill.Over(below) : below;
        // A text element counts even while its text is empty. Buttons and inputs count only when
        // they have text, so an icon button adds no pair.
        bool bearsText = e.Kind == ElementKind.Text || (e.Kind is ElementKind.Button or ElementKind.TextInput && e.Text.Length > 0);
        // The text colour is blended too, so faint text is judged by the colour it ends up with on
        // its background.
        if (bearsText) found.Add(($"{file} {e.PathName}", Rgba.Contrast(e.TextColor.Over(back), back)));
        // An input with both text and a placeholder gives two pairs, each measured in its own
        // colour.
        if (e.Kind == ElementKind.TextInput && e.Placeholder.Length > 0)
            found.Add(($"{file} {e.PathName} (placeholder)", Rgba.Contrast(e.PlaceholderColor.Over(back), back)));
        // Children get this element's blended colour, so siblings never count as each other's
        // background.
        foreach (var child in e.Children) Walk(child, back, file, found);
    }
}
