using System.Numerics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Tweens;
using Wordbite.Engine.UI;
using Wordbite.Game.State;

namespace Wordbite.Game.Online;

/// <summary>The launch screen's looks: the app's title under the logo and three dots that pulse in turn while the check runs.</summary>
public sealed partial class LaunchSplash(GlobalsManager game) : Controller
{
    [Find] private Element txtSubtitle = null!;
    [Find("imgDot{0}", 1, 3)] private Element[] dots = null!;

    protected override void Open()
    {
        int app = game.selectedAppID;
        string title = app >= 0 && app < game.appTitles.Length ? game.appTitles[app] : "";
        // The titles read "Wordbite: Food Words"; the big title already says Wordbite.
        int colon = title.IndexOf(": ", StringComparison.Ordinal);
        txtSubtitle.Text = colon >= 0 ? title[(colon + 2)..] : title;

        var pulse = Sequence();
        for (int i = 0; i < dots.Length; i++)
            pulse.Insert(i * 0.22, dots[i].PunchScale(new Vector3(0.45f, 0.45f, 0), 0.5, vibrato: 1, elasticity: 0.2f));
        pulse.AppendInterval(0.25);
        pulse.OnComplete(pulse.Restart);
        pulse.Restart();
    }
}
