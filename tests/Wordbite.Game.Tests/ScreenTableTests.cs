/*
 * Holds three lists against one another: the layouts in the assets folder, the table in `Screens`
 * and the pieces in `LayoutPieces`. The theories take their names from the tables, so a new screen
 * or piece is tested without a change here. The facts look the other way, for layouts or fields
 * that the tables lack.
 */
using Wordbite.Engine.Resources;
using Wordbite.Engine.Testing;
using Wordbite.Game.Tests.Support;
using Wordbite.Game.UI;

namespace Wordbite.Game.Tests;

/// <summary>The screen table against the shipped layouts: every screen has its layout, and each layout names exactly its screen's controllers, with every element they look up.</summary>
public sealed class ScreenTableTests
{
    /// <summary>A layout of the desktop program's own demonstration, not a screen of the game.</summary>
    private const string DemoLayout = "demo";

    public static TheoryData<string> ScreenNames => new(Screens.All.Select(s => s.Name));

    [Fact]
    public void Every_layout_loads_and_has_every_element_its_controllers_look_up()
    {
        using var game = TestGame.Create();
        // The problems are found with the registry of a real game, so a game is created although
        // no scene is opened.
        Assert.Empty(LayoutCatalog.Problems(AssetsLocator.Find(), game.Game.Registry));
    }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void The_screens_layout_names_exactly_its_controllers_and_has_what_they_look_up(string scene)
    {
        var screen = Screens.Find(scene)!;
        var layouts = LayoutCatalog.LoadAll(AssetsLocator.Find());
        Assert.True(layouts.ContainsKey(scene), $"no layout for screen \"{scene}\"");
        // A controller may sit on several elements of a layout and counts once. The table side is
        // not reduced, so a controller listed twice there fails.
        var named = layouts[scene].AllElements().SelectMany(e => e.ControllerSpecs).Select(d => d.Type).Distinct().Order(StringComparer.Ordinal);
        Assert.Equal(screen.Controllers.Select(c => c.Name).Order(StringComparer.Ordinal), named);

        using var game = TestGame.Create();
        // Keeps the problems of this one layout, so a failure names its screen. The prefix runs up
        // to the colon, which keeps out a layout whose name merely starts the same.
        var problems = LayoutCatalog.Problems(AssetsLocator.Find(), game.Game.Registry)
            .Where(p => p.StartsWith(scene + ".json:", StringComparison.Ordinal));
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_layout_is_a_screen_of_the_table_and_every_name_is_declared_once()
    {
        var tableNames = Screens.All.Select(s => s.Name).ToList();
        Assert.Equal(tableNames.Distinct().Count(), tableNames.Count);
        // Both sides are sorted, so order does not matter, but a name missing on either side does.
        // Pieces are left out because they are layouts without being screens.
        Assert.Equal(
            LayoutCatalog.SceneNames(AssetsLocator.Find()).Where(n => n != DemoLayout && LayoutPieces.All.All(p => p.Name != n)).Order(StringComparer.Ordinal),
            tableNames.Order(StringComparer.Ordinal));
    }

    public static TheoryData<string> PieceNames => new(LayoutPieces.All.Select(p => p.Name));

    [Theory]
    [MemberData(nameof(PieceNames))]
    public void A_piece_layout_has_every_element_its_code_looks_up_and_no_screen_shares_its_name(string name)
    {
        // `Single` also fails when two pieces share a name.
        var piece = LayoutPieces.All.Single(p => p.Name == name);
        var layouts = LayoutCatalog.LoadAll(AssetsLocator.Find());
        Assert.True(layouts.ContainsKey(name), $"no layout \"{name}\"");
        Assert.Null(Screens.Find(name));
        var names = layouts[name].AllElements().Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
        var missing = piece.RequiredElements.Except(names, StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, $"{name}.json lacks {string.Join(", ", missing)}");
        // Without this, a piece with an empty list would pass the check above without testing
        // anything.
        Assert.NotEmpty(piece.RequiredElements);
    }

    [Fact]
    public void Every_screen_field_is_in_the_list_of_all_screens()
    {
        // Reads the public fields by reflection, so a screen declared as a field but left out of
        // `Screens.All` is found. Passing null to `GetValue` works because the fields are static.
        var fields = typeof(Screens).GetFields().Where(f => f.FieldType == typeof(Screen)).Select(f => (Screen)f.GetValue(null)!);
        Assert.Equal(fields.Order(Comparer<Screen>.Create((a, b) => string.CompareOrdinal(a.Name, b.Name))),
            Screens.All.Order(Comparer<Screen>.Create((a, b) => string.CompareOrdinal(a.Name, b.Name))));
    }
}
