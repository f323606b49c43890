using Wordbite.Game.Ads;
using Wordbite.Game.Learn;
using Wordbite.Game.Platform;

namespace Wordbite.Game.UI;

/// <summary>
/// A layout that is not a screen: a piece added to the overlay or to an open screen, with the
/// elements the code that adds it looks up in it (the build checks those names against the layout;
/// the list is for the layout tests).
/// </summary>
public sealed record LayoutPiece(string Name, IReadOnlyList<string> RequiredElements);

/// <summary>Every layout under assets/layouts that is a piece rather than a screen.</summary>
public static class LayoutPieces
{
    public static readonly IReadOnlyList<LayoutPiece> All =
    [
        new(HouseAdsView.LayoutName, HouseAdsView.ElementNames(HouseAdsView.LayoutName)),
        new(ShareSheetOverlay.LayoutName, ShareSheetOverlay.ElementNames(ShareSheetOverlay.LayoutName)),
        new(MissingMediaNotice.LayoutName, [MissingMediaNotice.Names.panelMissingMedia, MissingMediaNotice.Names.txtMissingMedia]),
        new(SaveNotice.LayoutName, [SaveNotice.Names.panelSaveNotice, SaveNotice.Names.txtSaveNotice, SaveNotice.Names.panelSaveAsk, SaveNotice.Names.txtSaveAsk]),
    ];
}
