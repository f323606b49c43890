using System.Globalization;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.State;
using Wordbite.Game.UI;

namespace Wordbite.Game.Learn;

/// <summary>
/// What the scrolling word lists share (the level review, every word of the catalogue, the quiz
/// answers' review): rows copied from "prefabWordRow" into "panelWords" under the scroll view
/// "panelScroll", each with the word's picture, its name, maybe its level, and a listen button,
/// and a "txtSubtitle" line over them.
/// </summary>
public abstract partial class WordListController : Controller
{

    /// <summary>The row template: children "imgWord", "txtWord" and "btnWordListen", and on some lists more.</summary>
    [Find(Template = true)] public Element prefabWordRow = null!;

    [Find] protected Element panelWords = null!;
    [Find] protected Element panelScroll = null!;
    [Find] protected Element txtSubtitle = null!;

    protected readonly GlobalsManager game;

    protected WordListController(GlobalsManager game) => this.game = game;

    /// <summary>The rows made when the screen opened, in order.</summary>
    public IReadOnlyList<Element> Rows { get; private set; } = [];

    /// <summary>
    /// Makes one row per item, named <paramref name="rowPrefix"/> and its number from 1, one
    /// <see cref="ReviewManager.RowHeight"/> apart, and scrolls to the top.
    /// </summary>
    protected void FillRows<T>(string rowPrefix, IReadOnlyList<T> items, Action<Element, T> setup) =>
        Rows = RowList.Fill(panelWords, prefabWordRow, rowPrefix, items.Count, 0, ReviewManager.RowHeight,
            (row, i) => setup(row, items[i]), scrollView: panelScroll);

    /// <summary>
    /// Fills a row's picture, name and listen button, and its level label "Level N" when
    /// <paramref name="level"/> is given (the label's element name, from the list's own layout).
    /// </summary>
    protected void ShowWord(Element row, string picturePath, string name, Action listen, (string Label, int Number)? level = null)
    {
        Find(Names.imgWord, row).PicturePath = picturePath;
        Find(Names.txtWord, row).Text = name;
        if (level is var (label, number)) Find(label, row).Text = Format("level.name", ("n", Decimal(number)));
        var button = Find(Names.btnWordListen, row);
        button.RemoveAllListeners();
        button.AddListener(listen);
    }

    protected static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
