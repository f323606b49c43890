using System.Globalization;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Storage;
using Wordbite.Engine.UI;
using Wordbite.Game.Online;
using Wordbite.Game.State;

namespace Wordbite.Game.Learners;

/// <summary>
/// The progress file screen ("progressFile"): "Export progress" writes the playing learner's
/// progress as one file to the documents folder and says where; "Import progress" takes a file
/// dropped on the window, or the one placed where the screen says, checks it, and asks before it
/// replaces the learner's progress. The replacement happens while the game is stopped: the
/// settings file is replaced in one atomic step and a fresh game starts on it.
/// </summary>
public sealed partial class ProgressFileManager : Controller
{
    private readonly GlobalsManager game;
    [Find] private Element txtExportResult = null!;
    [Find] private Element txtImportHow = null!;
    [Find] private Element txtImportResult = null!;
    [Find] private Element panelConfirm = null!;
    [Find] private Element txtConfirm = null!;
    [Find] private Element txtConfirmNote = null!;
    private ProgressImport? pending;

    public ProgressFileManager(GlobalsManager game)
    {
        this.game = game;
        Operations.Add(nameof(ClickExport), _ => ClickExport());
        Operations.Add(nameof(ClickImport), _ => ClickImport());
        Operations.Add(nameof(ClickConfirmReplace), _ => ClickConfirmReplace());
        Operations.Add(nameof(ClickConfirmCancel), _ => ClickConfirmCancel());
        Operations.Add(nameof(ClickBackButton), _ => ClickBackButton());
    }

    /// <summary>Where exports go and the import file is looked for.</summary>
    public string Documents => game.Services.DocumentsDir
        ?? ProgressFile.DocumentsFolder(Environment.GetEnvironmentVariable, game.Learners?.Root ?? game.DataDir ?? ".");

    protected override void Open()
    {
        panelConfirm.Visible = false;
        txtExportResult.Text = "";
        txtImportResult.Text = "";
        txtImportHow.Text = Format("progressFile.importHow", ("folder", Documents), ("file", ProgressFile.ImportFileName));
        // A file dropped before the screen opened is not taken: only one dropped here is meant for it.
        game.Services.DroppedFiles?.Take();
    }

    protected override void Step()
    {
        if (game.Services.DroppedFiles?.Take() is { } dropped && !panelConfirm.Visible) CheckFile(dropped);
        // The back key closes the question first; otherwise the screen's back rule leads to settings.
        if (!BackPressed || !panelConfirm.Visible) return;
        TakeBackKey();
        ClickConfirmCancel();
    }

    private string LearnerName =>
        game.Roster.Current is int n && game.Learners is { } learners ? learners.Read(n).Name : game.Store.GetString(StoredKeys.UserName, "");

    /// <summary>Writes the progress file to the documents folder and says where.</summary>
    public void ClickExport()
    {
        var now = DateTime.UtcNow;
        string name = LearnerName;
        // The file is named after the learner only when the name is one the name rule lets through.
        string label = UsernameRule.Check(name).IsAccepted ? name.Replace(' ', '_') : "learner";
        string file = Path.Combine(Documents, $"wordbite-{label}-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.json");
        try
        {
            AtomicFile.Replace(file, ProgressFile.Export(game, name, now));
            // Where, in words a parent can follow: the folder's own name and the file's, not the whole path.
            string folder = Path.GetFileName(Path.TrimEndingDirectorySeparator(Documents));
            txtExportResult.Text = Format("progressFile.savedIn", ("folder", folder.Length > 0 ? folder : Documents), ("file", Path.GetFileName(file)));
            txtExportResult.TextColor = Stage.Theme.Colors.GetValueOrDefault("success", txtExportResult.TextColor);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Log.Warning($"the progress could not be exported to {file}: {e.Message}");
            ShowProblem(txtExportResult, Format("progressFile.notWritten", ("folder", Documents)));
        }
    }

    /// <summary>Looks for the file placed in the documents folder.</summary>
    public void ClickImport()
    {
        string file = Path.Combine(Documents, ProgressFile.ImportFileName);
        if (!File.Exists(file))
        {
            ShowProblem(txtImportResult, Format("progressFile.noImportFile", ("file", ProgressFile.ImportFileName), ("folder", Documents)));
            return;
        }
        CheckFile(file);
    }

    /// <summary>Checks a file to import; a good one leads to the question, a bad one to its message, and nothing changes.</summary>
    public void CheckFile(string path)
    {
        var import = ProgressFile.Check(path, game.selectedAppID, game.getAvatarCount(), out string? problem);
        if (import is null)
        {
            game.Log.Info($"progress file {path} refused: {problem}");
            ShowProblem(txtImportResult, problem!);
            return;
        }
        pending = import;
        int now = game.GetTotalPoints() + game.masterPoints;
        txtImportResult.Text = "";
        txtConfirm.Text = Format("progressFile.replaceQuestion", ("name", LearnerName));
        txtConfirmNote.Text = Format("progressFile.fileHolds", ("file", import.Profile), ("points", Points(import.Points)), ("words", Words(import.WordsLearnt))) + " " +
                              Format("progressFile.learnerHas", ("name", LearnerName), ("points", Points(now)));
        panelConfirm.Visible = true;
    }

    private string Points(int points) => Format("points.short", ("count", points));

    private string Words(int words) => Format("progressFile.wordsLearnt", ("count", words));

    /// <summary>The question's "Replace": the game stops, the settings file is replaced at once, and the learner's game starts again on it.</summary>
    public void ClickConfirmReplace()
    {
        panelConfirm.Visible = false;
        if (pending is not { } import || game.DataDir is not { } dir || game.Services.GameSwitch is not { } gameSwitch) return;
        pending = null;
        var learners = game.Learners;
        var log = game.Log;
        gameSwitch.SwitchTo(gameSwitch.Current with { FirstScene = null }, () =>
        {
            learners?.KeepBeforeImport(dir, DateTime.UtcNow);
            ProgressFile.Replace(dir, import);
            log.Info($"progress of {import.Profile} imported into {dir}");
        });
    }

    public void ClickConfirmCancel()
    {
        pending = null;
        panelConfirm.Visible = false;
    }

    public void ClickBackButton() => game.LoadSettingsScene();

    private void ShowProblem(Element text, string message)
    {
        text.Text = Text(message);
        text.TextColor = Stage.Theme.Colors.GetValueOrDefault("error", text.TextColor);
    }
}
