using System.Numerics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Tweens;
using Wordbite.Engine.UI;
using Wordbite.Game.UI;

namespace Wordbite.Game.Platform;

/// <summary>
/// The desktop's share sheet: a small card in the stage's overlay showing the subject and the text,
/// with "Copy" (to the clipboard), "E-mail" (a mail draft through the address opener) and "Close".
/// </summary>
public sealed class ShareSheetOverlay : IShareSheet
{
    private readonly Stage stage;
    private readonly IClipboard? clipboard;
    private readonly IUrlOpener urlOpener;
    private Element? panelShare;
    private Element txtShareSubject = null!;
    private Element txtShareText = null!;
    private Element txtShareNote = null!;
    private ShareRequest? request;

    public ShareSheetOverlay(Stage stage, IClipboard? clipboard, IUrlOpener urlOpener)
    {
        this.stage = stage;
        this.clipboard = clipboard;
        this.urlOpener = urlOpener;
        // New colours: the sheet is built again, in them, the next time it opens.
        stage.LookChanged += () =>
        {
            if (panelShare is { Visible: false } old)
            {
                old.Remove();
                panelShare = null;
            }
        };
    }

    /// <summary>The request on show; null while the sheet is closed.</summary>
    public ShareRequest? Current => panelShare is { Visible: true } ? request : null;

    public void Share(ShareRequest request)
    {
        this.request = request;
        var panel = panelShare ??= Build();
        // Last child of the overlay: above the banner and anything else shown there.
        stage.Overlay.Root.Add(panel);
        txtShareSubject.Text = request.Subject;
        txtShareText.Text = request.Text;
        txtShareNote.Text = "";
        panel.Visible = true;
    }

    /// <summary>The e-mail draft for a request: subject and body escaped, so the address is one word.</summary>
    public static string MailDraft(ShareRequest request) =>
        "mailto:?subject=" + Uri.EscapeDataString(request.Subject) + "&body=" + Uri.EscapeDataString(request.Text);

    private void Copy()
    {
        if (request is null) return;
        if (clipboard is null)
        {
            txtShareNote.Text = "No clipboard here";
            return;
        }
        clipboard.SetText(request.Text);
        txtShareNote.Text = "Copied";
    }

    private void Mail()
    {
        if (request is null) return;
        urlOpener.Open(MailDraft(request));
        Close();
    }

    private void Close()
    {
        if (panelShare is not null) panelShare.Visible = false;
    }

    private Element Build()
    {
        var style = OverlayStyle.From(stage.Theme.Colors);
        var (ink, inkSoft, _, card, _, _, success, _) = style;

        var panel = style.Scrim("panelShare", Close);
        var sheet = new Element("panelShareCard")
        {
            AnchorMin = new Vector2(0.5f, 0),
            AnchorMax = new Vector2(0.5f, 0),
            Pivot = new Vector2(0.5f, 0),
            AnchoredPosition = new Vector2(0, 80),
            SizeDelta = new Vector2(1320, 1100),
            Fill = card,
            CornerRadius = 48,
        };
        panel.Add(sheet);
        sheet.Add(Label("txtShareHeading", "Share", 68, ink, -70, 100, bold: true));
        txtShareSubject = Label("txtShareSubject", "", 56, ink, -190, 100, bold: true);
        sheet.Add(txtShareSubject);
        txtShareText = Label("txtShareText", "", 48, inkSoft, -300, 420, bold: false);
        txtShareText.RichText = false;
        txtShareSubject.RichText = false;
        sheet.Add(txtShareText);
        txtShareNote = Label("txtShareNote", "", 44, success, -740, 70, bold: false);
        sheet.Add(txtShareNote);

        var copy = style.ActionButton("btnShareCopy", "Copy", new Vector2(-420, ButtonY), ButtonWidth);
        copy.AddListener(Copy);
        sheet.Add(copy);
        var mail = style.ActionButton("btnShareMail", "E-mail", new Vector2(0, ButtonY), ButtonWidth);
        mail.AddListener(Mail);
        sheet.Add(mail);
        var close = style.QuietButton("btnShareClose", "Close", new Vector2(420, ButtonY), ButtonWidth);
        close.AddListener(Close);
        sheet.Add(close);
        return panel;
    }

    private static Element Label(string name, string text, float size, Rgba color, float top, float height, bool bold) => new(name, ElementKind.Text)
    {
        AnchorMin = new Vector2(0, 1),
        AnchorMax = new Vector2(1, 1),
        Pivot = new Vector2(0.5f, 1),
        AnchoredPosition = new Vector2(0, top),
        SizeDelta = new Vector2(-120, height),
        Text = text,
        FontSize = size,
        MinFontSize = 40,
        TextColor = color,
        Weight = bold ? FontWeight.Bold : FontWeight.Regular,
    };

    private const float ButtonY = 150, ButtonWidth = 380;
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
