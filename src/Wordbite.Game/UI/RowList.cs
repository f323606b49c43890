using System.Numerics;
using Wordbite.Engine.UI;

namespace Wordbite.Game.UI;

/// <summary>
/// Lists of rows copied from a layout template into the content of a scroll view: the home
/// screen's level panels, the review and word lists, the leaderboard and the profile's pickers.
/// </summary>
public static class RowList
{
    /// <summary>
    /// Makes <paramref name="count"/> rows under <paramref name="content"/>, named
    /// <paramref name="namePrefix"/> followed by <paramref name="firstNumber"/>, <paramref name="firstNumber"/> + 1, ...
    /// Row i (from 0) stands at anchored position (<paramref name="x"/>, -<paramref name="step"/> × i)
    /// and is handed to <paramref name="setup"/> with i before the next row is made.
    /// </summary>
    /// <remarks>
    /// The first row is copied from <paramref name="template"/>, every later row from the row made
    /// before it, after its setup: whatever a setup leaves changed (a hidden mark, a text) is where
    /// the next row starts from, so a setup sets every element its rows differ by. Code-added tap
    /// listeners are never copied; each setup adds its own row's.
    /// </remarks>
    /// <param name="contentHeight">Height given to the content (its width is left as it is); by default <paramref name="count"/> × <paramref name="step"/>.</param>
    /// <param name="scrollView">When given, scrolled to the top of the content once the rows are in.</param>
    /// <returns>The rows, in order.</returns>
    public static List<Element> Fill(
        Element content,
        Element template,
        string namePrefix,
        int count,
        float x,
        float step,
        Action<Element, int> setup,
        float? contentHeight = null,
        Element? scrollView = null,
        int firstNumber = 1)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(setup);
        var rows = new List<Element>(Math.Max(0, count));
        var source = template;
        for (int i = 0; i < count; i++)
        {
            var row = Element.Instantiate(source, content, namePrefix + (firstNumber + i));
            row.AnchoredPosition = new Vector2(x, -step * i);
            setup(row, i);
            rows.Add(row);
            source = row;
        }
        SizeContent(content, contentHeight ?? Math.Max(0, count) * step);
        if (scrollView is not null) scrollView.VerticalPosition = 1;
        return rows;
    }

    /// <summary>Sets the content's height, keeping its width as the layout gave it.</summary>
    public static void SizeContent(Element content, float height) => content.SizeDelta = new Vector2(content.SizeDelta.X, height);

    /// <summary>
    /// Removes the rows an earlier <see cref="Fill"/> made under <paramref name="content"/>: the
    /// children named <paramref name="namePrefix"/> followed by a number. Anything else stays.
    /// </summary>
    /// <returns>How many rows were removed.</returns>
    public static int Clear(Element content, string namePrefix)
    {
        ArgumentNullException.ThrowIfNull(content);
        var rows = content.Children.Where(c => IsRowName(c.Name, namePrefix)).ToList();
        foreach (var row in rows) row.Remove();
        return rows.Count;
    }

    private static bool IsRowName(string name, string prefix) =>
        name.Length > prefix.Length
        && name.StartsWith(prefix, StringComparison.Ordinal)
        && name.AsSpan(prefix.Length).IndexOfAnyExceptInRange('0', '9') < 0;
}
