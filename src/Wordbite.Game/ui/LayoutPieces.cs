using Wordbite.Engine.Scenes;
using Wordbite.Game.Ads;
using Wordbite.Game.Learn;
using Wordbite.Game.Platform;

namespace Wordbite.Game.UI;

/// <summary>
/// A layout that is not a screen: a piece added to the overlay or to an open screen. The elements
/// it must have are the [Find] fields of <see cref="Controller"/> (the code that adds it) and
/// <see cref="MoreElements"/> (what other code finds in it by name).
/// </summary>
public sealed record LayoutPiece(string Name, Type? Controller, params string[] MoreElements)
{
    public IEnumerable<string> RequiredElements =>
        (Controller is null ? [] : DeclaredElements.Names(Controller, Name)).Concat(MoreElements);
}

/// <summary>Every layout under assets/layouts that is a piece rather than a screen.</summary>
public static class LayoutPieces
{
    public static readonly IReadOnlyList<LayoutPiece> All =
    [
        new(HouseAdsView.LayoutName, typeof(HouseAdsView)),
        new(ShareSheetOverlay.LayoutName, typeof(ShareSheetOverlay)),
        new(MissingMediaNotice.LayoutName, null, MissingMediaNotice.ElementName, "txtMissingMedia"),
        new(SaveNotice.LayoutName, null, "panelSaveNotice", "txtSaveNotice", "panelSaveAsk", "txtSaveAsk"),
    ];
}
