using System.Numerics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.State;
using Wordbite.Game.UI;

namespace Wordbite.Game.Learn;

/// <summary>
/// The card a screen of word pictures shows when the app being played has no pictures or sounds
/// installed: it says so over the empty picture cards, instead of leaving the player to guess at
/// blank frames. Taps go through it, so the screen's own buttons still lead away.
/// </summary>
internal static class MissingMediaNotice
{
    public const string ElementName = "panelMissingMedia";

    /// <summary>
    /// Adds the card to <paramref name="scene"/> once, just under <paramref name="above"/> (the word
    /// panel, which must stay readable over it), and shows it while the app's folder is missing.
    /// </summary>
    public static void Update(Scene scene, GlobalsManager game, Element above)
    {
        bool missing = !game.HasAppMedia(game.selectedAppID);
        var panel = scene.Root.Find(ElementName);
        if (panel is null)
        {
            if (!missing) return;
            panel = Build(OverlayStyle.From(scene.Stage.Theme.Colors));
            var parent = above.Parent ?? scene.Root;
            int at = 0;
            while (at < parent.Children.Count && !ReferenceEquals(parent.Children[at], above)) at++;
            parent.Insert(at, panel);
        }
        panel.Visible = missing;
        if (missing) panel.Find("txtMissingMedia")!.Text = game.GetMissingMediaMessage();
    }

    private static Element Build(OverlayStyle style)
    {
        var panel = new Element(ElementName)
        {
            AnchorMin = new Vector2(0.5f, 0.5f),
            AnchorMax = new Vector2(0.5f, 0.5f),
            AnchoredPosition = new Vector2(0, 420),
            SizeDelta = new Vector2(1240, 460),
            Fill = style.Card,
            Outline = new OutlineStyle(style.Action, 6),
            CornerRadius = 40,
            BlocksInput = false,
        };
        panel.Add(new Element("txtMissingMedia", ElementKind.Text)
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.One,
            SizeDelta = new Vector2(-100, -80),
            FontSize = 60,
            MinFontSize = 36,
            TextColor = style.Ink,
            Weight = FontWeight.Bold,
        });
        return panel;
    }
}
