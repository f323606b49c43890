using System.Numerics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Tweens;
using Wordbite.Engine.UI;

namespace Wordbite.Game.Platform;

/// <summary>
/// The desktop's share sheet: a small card in the stage's overlay, from the layout
/// <see cref="LayoutName"/>, showing the subject and the text, with "Copy" (to the clipboard),
/// "E-mail" (a mail draft through the address opener) and "Close". The layout is added the first
/// time something is shared.
/// </summary>
[Layouts(LayoutName)]
public sealed partial class ShareSheetOverlay : Controller, IShareSheet
{
    public const string LayoutName = "shareSheet";

    private readonly Stage stage;
    private readonly IClipboard? clipboard;
    private readonly IUrlOpener urlOpener;
    [Find] private Element panelShare = null!;
    [Find] private Element txtShareSubject = null!;
    [Find] private Element txtShareText = null!;
    [Find] private Element txtShareNote = null!;
    private bool added;
    private ShareRequest? request;

    public ShareSheetOverlay(Stage stage, IClipboard? clipboard, IUrlOpener urlOpener)
    {
        this.stage = stage;
        this.clipboard = clipboard;
        this.urlOpener = urlOpener;
        Operations.Add("ShareCopy", _ => Copy());
        Operations.Add("ShareMail", _ => Mail());
        Operations.Add("ShareClose", _ => Hide());
    }

    /// <summary>The request on show; null while the sheet is closed.</summary>
    public ShareRequest? Current => added && panelShare.Visible ? request : null;

    public void Share(ShareRequest request)
    {
        this.request = request;
        if (!added)
        {
            stage.Overlay.AddLayout(LayoutName, this);
            added = true;
        }
        // Last child of the overlay: above the banner and anything else shown there.
        stage.Overlay.Root.Add(panelShare);
        txtShareSubject.Text = request.Subject;
        txtShareText.Text = request.Text;
        txtShareNote.Text = "";
        panelShare.Visible = true;
    }

    /// <summary>The e-mail draft for a request: subject and body escaped, so the address is one word.</summary>
    public static string MailDraft(ShareRequest request) =>
        "mailto:?subject=" + Uri.EscapeDataString(request.Subject) + "&body=" + Uri.EscapeDataString(request.Text);

    protected override void Load() => panelShare.OnBack = Hide;

    private void Copy()
    {
        if (request is null) return;
        if (clipboard is null)
        {
            txtShareNote.Text = Text("No clipboard here");
            return;
        }
        clipboard.SetText(request.Text);
        txtShareNote.Text = Text("Copied");
    }

    private void Mail()
    {
        if (request is null) return;
        urlOpener.Open(MailDraft(request));
        Hide();
    }

    private void Hide()
    {
        if (added) panelShare.Visible = false;
    }
}

/// <summary>
/// Haptics for a machine that cannot vibrate: a light impact gives the button just tapped a tiny
/// scale punch, so the tap is still felt, by eye.
/// </summary>
public sealed class VisualHaptics(Stage stage) : IHaptics
{
    /// <summary>The punch: 6 % larger and back in 0.15 s.</summary>
    public static readonly Vector3 Nudge = new(0.06f, 0.06f, 0);

    public const double NudgeSeconds = 0.15;

    /// <summary>The element nudged last, if any.</summary>
    public Element? LastNudged { get; private set; }

    public void LightImpact()
    {
        // The impact follows a tap in the same frame: the button under the released pointer is the one tapped.
        if (stage.Input is not { PointerReleased: true, Pointer: { } point }) return;
        var target = stage.HitTest(point);
        while (target is not null && target.Kind != ElementKind.Button) target = target.Parent;
        if (target is null) return;
        LastNudged = target;
        var nudge = stage.Sequence().Append(target.PunchScale(Nudge, NudgeSeconds, vibrato: 1, elasticity: 0.5f));
        nudge.Restart();
    }
}
