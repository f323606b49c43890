using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Storage;
using Wordbite.Engine.UI;

namespace Wordbite.Game.Platform;

/// <summary>
/// What the player sees while their progress cannot be saved (a full disk, a folder that became
/// read-only): a calm strip at the top of every screen saying so and why, in the stage's overlay,
/// from the layout <see cref="LayoutName"/>. Meanwhile every failed save is tried again every
/// <see cref="RetrySeconds"/> of game time, and the strip goes once everything is saved. A quit the
/// player asks for while something is unsaved (<see cref="MayQuit"/>) first asks, with "Try again"
/// and "Quit anyway"; a try that saves everything quits as asked.
/// </summary>
[Layouts(LayoutName)]
public sealed partial class SaveNotice : Controller
{
    public const string LayoutName = "saveNotice";

    /// <summary>How often a failed save is tried again.</summary>
    public const double RetrySeconds = 5;

    private readonly Stage stage;
    private readonly SaveWatch watch;
    private readonly Action quit;
    private readonly ILog log;
    // The layout's elements, added the first time something is not saved.
    private Element? panelSaveNotice, txtSaveNotice, panelSaveAsk, txtSaveAsk;
    private int shownVersion = -1;
    private Engine.Timing.DelayHandle? retry;
    private bool leaving;

    /// <param name="quit">Ends the game as its quit screen does; called once the player chose to go.</param>
    public SaveNotice(Stage stage, SaveWatch watch, ILog log, Action quit)
    {
        this.log = log;
        this.stage = stage;
        this.watch = watch;
        this.quit = quit;
        Operations.Add("SaveRetry", _ => TryAgain());
        Operations.Add("SaveQuitAnyway", _ => QuitAnyway());
        stage.Overlay.AddController(this);
    }

    /// <summary>Whether some change is kept in memory only.</summary>
    public bool Unsaved => watch.Unsaved;

    /// <summary>Whether the strip is on show.</summary>
    public bool Showing => panelSaveNotice?.Visible == true;

    /// <summary>Whether the quit question is on show.</summary>
    public bool Asking => panelSaveAsk?.Visible == true;

    // The elements the first time they are needed: a game whose saves all succeed never reads the layout.
    private void AddLayout()
    {
        if (panelSaveNotice is not null) return;
        stage.Overlay.AddLayout(LayoutName);
        Element Named(string name) => stage.Overlay.Find(name) ?? throw new InvalidOperationException($"{LayoutName}.json has no element \"{name}\"");
        panelSaveNotice = Named(Names.panelSaveNotice);
        txtSaveNotice = Named(Names.txtSaveNotice);
        panelSaveAsk = Named(Names.panelSaveAsk);
        txtSaveAsk = Named(Names.txtSaveAsk);
        panelSaveAsk.OnBack = () => panelSaveAsk.Visible = false;
    }

    /// <summary>
    /// Whether the game may end now: yes when everything is saved (after one more try), or when the
    /// player chose to quit anyway; otherwise the question is shown and the game goes on.
    /// </summary>
    public bool MayQuit()
    {
        if (leaving || watch.RetryAll())
        {
            Refresh();
            return true;
        }
        Ask();
        return false;
    }

    protected override void Step()
    {
        // A try again is due RetrySeconds after the last, while something is unsaved.
        if (watch.Unsaved && retry is null) retry = stage.Delay(RetrySeconds, () =>
        {
            retry = null;
            watch.RetryAll();
        });
        if (watch.Version != shownVersion) Refresh();
    }

    private void Refresh()
    {
        shownVersion = watch.Version;
        string? reason = watch.PlayerReason;
        if (reason is null && panelSaveNotice is null) return;
        AddLayout();
        if (panelSaveNotice!.Visible != reason is not null)
        {
            if (reason is not null) log.Warning($"progress is not being saved ({reason}): the screen says so, and the game keeps trying");
            else log.Info("progress is saved again: the screen no longer says otherwise");
        }
        panelSaveNotice.Visible = reason is not null;
        if (reason is null)
        {
            // Everything reached the disk while the question was up: the quit goes ahead.
            if (panelSaveAsk!.Visible)
            {
                panelSaveAsk.Visible = false;
                Leave();
            }
            return;
        }
        txtSaveNotice!.Text = $"{Capitalised(reason)}; the game keeps trying.";
        txtSaveAsk!.Text = $"Saving failed because {reason}, so your last changes are kept only while the game is open. "
            + "Make some room and try again, or quit and lose them.";
        // Last children of the overlay: above the banner and anything else shown there.
        stage.Overlay.Root.Add(panelSaveNotice);
        stage.Overlay.Root.Add(panelSaveAsk!);
    }

    private void Ask()
    {
        Refresh();
        panelSaveAsk!.Visible = true;
    }

    private void TryAgain()
    {
        if (watch.RetryAll()) Refresh();
        else txtSaveAsk!.Text = $"Still not saved: {watch.PlayerReason}. Make some room and try again, or quit and lose the last changes.";
    }

    private void QuitAnyway()
    {
        if (panelSaveAsk is not null) panelSaveAsk.Visible = false;
        Leave();
    }

    private void Leave()
    {
        leaving = true;
        quit();
    }

    private static string Capitalised(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];
}
