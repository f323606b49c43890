using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.State;

namespace Wordbite.Game.Learn;

/// <summary>
/// The card a screen of word pictures shows when the app being played has no pictures or sounds
/// installed: it says so over the empty picture cards, instead of leaving the player to guess at
/// blank frames. Taps go through it, so the screen's own buttons still lead away.
/// </summary>
[Layouts(LayoutName)]
internal static partial class MissingMediaNotice
{
    public const string ElementName = Names.panelMissingMedia;

    /// <summary>The card's layout, under assets/layouts.</summary>
    public const string LayoutName = "missingMedia";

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
            var parent = above.Parent ?? scene.Root;
            int at = 0;
            while (at < parent.Children.Count && !ReferenceEquals(parent.Children[at], above)) at++;
            panel = scene.AddLayout(LayoutName, parent)[0];
            parent.Insert(at, panel);
        }
        panel.Visible = missing;
        if (missing) panel.Find(Names.txtMissingMedia)!.Text = game.GetMissingMediaMessage();
    }
}
