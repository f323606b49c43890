using System.Numerics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Tweens;
using Wordbite.Engine.UI;

namespace Wordbite.Game.UI;

/// <summary>
/// The short-lived info panel of the settings and profile screens: a message is put in its text,
/// the panel shows, pulses once (a scale punch of (0.1, 0.1, 0) over 2.5 s, vibrato 1, elasticity
/// 0.1) and hides when the pulse completes. A new message within the 2.5 s replaces the text and
/// starts the 2.5 s again. The panel is hidden as soon as the pulse is built.
/// </summary>
public sealed class MessagePanel
{
    /// <summary>How long a message stays up, in seconds.</summary>
    public const double Seconds = 2.5;

    private string? shown;

    /// <param name="scene">The screen the pulse belongs to (it ends with it).</param>
    /// <param name="panelInfo">The panel that pulses.</param>
    /// <param name="txtMessage">The text inside it.</param>
    public MessagePanel(Scene scene, Element panelInfo, Element txtMessage)
    {
        Panel = panelInfo;
        Text = txtMessage;
        Panel.Visible = false;
        Pulse = scene.Sequence()
            .Append(Panel.PunchScale(new Vector3(0.1f, 0.1f, 0), Seconds, vibrato: 1, elasticity: 0.1f))
            .OnComplete(Hide);
    }

    public Element Panel { get; }

    public Element Text { get; }

    /// <summary>The pulse (the screens' <c>seqMessage</c>): built paused, kept, restarted by every message.</summary>
    public Sequence Pulse { get; }

    /// <summary>Puts <paramref name="message"/> into the panel, shows it and restarts the pulse.</summary>
    public void Show(string message)
    {
        // A fixed message is given in English, as the code names it; the panel shows it in the interface's language.
        message = Text.Root.Host is Scene scene ? scene.Stage.Strings.Text(message) : message;
        shown = message;
        Text.Text = message;
        Panel.Visible = true;
        Pulse.Restart();
    }

    private void Hide()
    {
        // Two controllers of one screen may pulse the same panel, each with its own sequence (the
        // settings screen's toggles and its reset). The panel goes only when the message on it is
        // this pulse's own, so a later message from the other one still gets its full 2.5 s.
        if (Text.Text == shown) Panel.Visible = false;
    }
}
