using System.Numerics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;

namespace Wordbite.Game.UI;

/// <summary>
/// Boxes that grow with their text: at a larger text size a text takes the lines it needs instead
/// of shrinking back into its designed box, and the cards around it grow by as much, so that what
/// sits below it (buttons anchored to the card's bottom) moves down rather than covering a line.
/// </summary>
public static class GrowingText
{
    /// <summary>
    /// Makes <paramref name="text"/> as tall as its text needs at the stage's text size (never
    /// shorter than designed) and <paramref name="cards"/> taller by the same amount. Returns the growth.
    /// </summary>
    public static float Grow(Stage stage, Element text, params Element[] cards)
    {
        var designed = text.SizeDelta;
        // Laid out in a box with room to spare, the text comes out at the size it is drawn with when nothing cuts it.
        text.SizeDelta = new Vector2(designed.X, designed.Y * 10);
        float needed = stage.LayoutText(text).Size.Y + 2 * text.Padding;
        float growth = MathF.Max(0, MathF.Ceiling(needed - designed.Y));
        text.SizeDelta = designed + new Vector2(0, growth);
        foreach (var card in cards) card.SizeDelta += new Vector2(0, growth);
        return growth;
    }
}
