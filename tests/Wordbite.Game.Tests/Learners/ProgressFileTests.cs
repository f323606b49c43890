/*
 * Takes progress from one learner's game to another's through a file, mostly by the buttons of the
 * progress file screen. ExportAda plays Ada's game, saves into a temporary documents folder and
 * closes the game; a test may then alter the file before Open starts Bea's game to import it.
 * Refused or cancelled imports are checked by comparing Bea's settings file byte for byte. The
 * last test calls ProgressFile.Check and Replace directly, with a stream that fails partway.
 */
using System.Text;
using System.Text.Json.Nodes;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.Learners;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Learners;

/// <summary>Export and import of a learner's progress: Ada's (learner 1) goes into Bea's (learner 2) game.</summary>
public sealed class ProgressFileTests : IDisposable
{
    private readonly TempDirectory root = new();
    private readonly TempDirectory documents = new();
    private readonly MemoryLog log = new();
    private readonly LearnerDirectory learners;
    /// <summary>
    /// Shared with the games that Open creates, so a path added here reaches the running game like
    /// a file dropped on its window.
    /// </summary>
    private readonly DroppedFiles dropped = new();

    public ProgressFileTests()
    {
        learners = LearnerDirectory.Open(root.Path, log);
        var ada = FileKeyValueStore.InDirectory(learners.ProfileDir(1), log);
        // Ada's total is 240: twenty words of levels 1 and 2 at 10 points make 200, ten words of
        // level 3 at 5 make 50, and the master points take 10 away. Only the twenty words with 10
        // points count as learnt.
        DiskGame.SeedProgress(ada, openedLevel: 3, points: w => w.wordLevel <= 2 ? 10 : w.wordLevel == 3 ? 5 : 0);
        ada.SetString(StoredKeys.UserName, "Ada");
        ada.SetInt(StoredKeys.MasterPoints, -10);
        ada.SetInt(StoredKeys.VibrationStatus, 0);
        var practice = new Wordbite.Game.Practice.PracticeSchedule();
        practice.Learnt(new Wordbite.Game.Practice.WordKey(1, 1), new DateOnly(2026, 12, 1));
        ada.SetString(StoredKeys.Practice, practice.ToJson());
        learners.Add("Bea", avatarID: 7);
    }

    public void Dispose()
    {
        root.Dispose();
        documents.Dispose();
    }

    private string BeaSettings => Path.Combine(learners.ProfileDir(2), FileKeyValueStore.DefaultFileName);

    /// <summary>Learner <paramref name="number"/>'s game on the progress file screen.</summary>
    private TestGame Open(int number)
    {
        var game = TestGame.Create(new TestGameSetup
        {
            Learners = learners,
            DataDir = learners.ProfileDir(number),
            Store = FileKeyValueStore.InDirectory(learners.ProfileDir(number), log),
            DroppedFiles = dropped,
            DocumentsDir = documents.Path,
        }).Launch();
        // The screen is reached through the settings, as a player gets there, so a failure of that
        // path shows here first.
        game.Tap("btnSettings");
        game.Tap("btnProgressFile");
        Assert.Equal("progressFile", game.CurrentScene);
        return game;
    }

    private string ExportAda()
    {
        // The game is disposed when the method returns, so Ada's is closed before a caller opens
        // Bea's on the same data directory.
        using var game = Open(1);
        game.Tap("btnExport");
        string file = Assert.Single(Directory.GetFiles(documents.Path));
        Assert.Equal($"Saved in {Path.GetFileName(documents.Path)} as {Path.GetFileName(file)}", game.Text("txtExportResult"));
        Assert.StartsWith("wordbite-Ada-", Path.GetFileName(file));
        return file;
    }

    [Fact]
    public void An_export_imported_into_another_learner_brings_the_progress_and_keeps_who_they_are()
    {
        string file = ExportAda();
        var json = JsonNode.Parse(File.ReadAllText(file))!;
        Assert.Equal("wordbite-progress", (string?)json["format"]);
        Assert.Equal(1, (int?)json["version"]);
        Assert.Equal(19, (int?)json["app"]);
        Assert.Equal("Ada", (string?)json["profile"]);
        Assert.Equal(-10, (int?)json["settings"]!["masterPoints"]);
        // The user ID stays out of the export, so a file handed on cannot give another learner
        // Ada's identity.
        Assert.Null(json["settings"]!["userID"]);
        Assert.Equal(99, json["words"]!.AsArray().Count);

        using var bea = Open(2);
        string beaUser = bea.Store.GetString(StoredKeys.UserID, "");
        // The import button looks for this fixed name in the documents folder, so the export is
        // copied to it.
        File.Copy(file, Path.Combine(documents.Path, ProgressFile.ImportFileName));
        Assert.Contains(documents.Path, bea.Text("txtImportHow"));
        bea.Tap("btnImport");
        Assert.True(bea.IsVisible("panelConfirm"));
        Assert.Equal("Replace Bea's progress?", bea.Text("txtConfirm"));
        Assert.Contains("Ada: 240 pts, 20 words learnt", bea.Text("txtConfirmNote"));

        // Up to here the file has only been checked; this tap is what replaces Bea's progress.
        bea.Tap("btnConfirmReplace");
        bea.Settle(6);
        Assert.Equal("start", bea.CurrentScene);
        Assert.Equal("240 pts", bea.Text("txtTotalPoints"));
        Assert.Equal("Bea", bea.Text("txtUsername"));
        // What identifies Bea stays hers: user ID, name and avatar 7. The opened level, the
        // vibration setting and the points come from Ada.
        Assert.Equal(beaUser, bea.Store.GetString(StoredKeys.UserID, ""));
        Assert.Equal(3, bea.Store.GetInt(StoredKeys.OpenedLevel, 1));
        Assert.Equal(0, bea.Globals.vibrationStatus);
        Assert.Equal(7, bea.Store.GetInt(StoredKeys.AvatarID, 0));
        // Ada's practice schedule came along (the word she learnt on the 1st keeps that day).
        Assert.Equal(new DateOnly(2026, 12, 1), bea.Globals.Practice.LoadPracticeSchedule().StateOf(new Wordbite.Game.Practice.WordKey(1, 1))!.Value.LastReview);
        // The settings that were replaced are kept as one backup under Bea's number.
        Assert.Single(Directory.GetFiles(Path.Combine(root.Path, "backups", "2"), "before-import-*.json"));
    }

    [Fact]
    public void A_file_dropped_on_the_window_is_checked_and_Keep_changes_nothing()
    {
        string file = ExportAda();
        using var bea = Open(2);
        // Read after the game has started, because a start writes settings of its own, such as the
        // user ID, and would spoil the comparison.
        byte[] before = File.ReadAllBytes(BeaSettings);
        // Two files dropped together: the text file that comes first must not keep the progress
        // file from being offered.
        dropped.Add(["/elsewhere/old.txt", file]);
        bea.Frame();
        Assert.True(bea.IsVisible("panelConfirm"));
        bea.Tap("btnConfirmCancel");
        bea.Frame();
        Assert.Equal("progressFile", bea.CurrentScene);
        Assert.Equal(before, File.ReadAllBytes(BeaSettings));
    }

    [Fact]
    public void A_file_from_before_a_spelling_was_put_right_imports_under_the_right_spelling()
    {
        var json = JsonNode.Parse(File.ReadAllText(ExportAda()))!;
        // Words are found by level and number, which do not change with the spelling, and two of
        // them get their former names.
        foreach (var word in json["words"]!.AsArray())
        {
            if ((int?)word!["wordLevel"] == 8 && (int?)word["wordID"] == 8) word["wordName"] = "pop corn";
            if ((int?)word["wordLevel"] == 7 && (int?)word["wordID"] == 1) word["wordName"] = "corn flakes";
        }
        File.WriteAllText(Path.Combine(documents.Path, ProgressFile.ImportFileName), json.ToJsonString(), Encoding.UTF8);

        using var bea = Open(2);
        bea.Tap("btnImport");
        Assert.True(bea.IsVisible("panelConfirm"));
        bea.Tap("btnConfirmReplace");
        bea.Settle(6);

        string words = bea.Store.GetString(StoredKeys.Words, "");
        // The name is put right on import and not merely accepted, and the unchanged total shows
        // that no word lost its points on the way.
        Assert.Contains("\"popcorn\"", words, StringComparison.Ordinal);
        Assert.DoesNotContain("pop corn", words, StringComparison.Ordinal);
        Assert.Equal("240 pts", bea.Text("txtTotalPoints"));
    }

    /// <summary>
    /// The first value selects the damage, the second is a part of the message expected for it. In
    /// the unknown setting the name "../../etc/passwd" is shown with a question mark for each dot
    /// and slash, so text from a file does not reach the screen raw.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "not json", "damaged" },
        { "another format", "not a Wordbite progress file" },
        { "another app", "another app of the family (app 6)" },
        { "unknown version", "another version" },
        { "too large", "too large" },
        { "unknown setting", "a setting the game does not know (\"??????etc?passwd\")" },
        { "identity setting", "a setting the game does not know (\"userID\")" },
        { "text for a number", "\"openedLevel\" has a wrong value" },
        { "number out of range", "\"achievementLevel\" has a wrong value" },
        { "avatar the app lacks", "\"avatarID\" has a wrong value" },
        { "level the app lacks", "opens levels this app does not have" },
        { "bad name", "name is not valid" },
        { "word missing", "words are missing" },
        { "word twice", "a word appears twice" },
        { "impossible points", "points it cannot have" },
        { "word of another app", "words this app does not have" },
        { "word with more fields", "not complete" },
        { "words not a list", "holds no words" },
        { "damaged practice schedule", "practice schedule cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_is_refused_with_a_clear_message_and_nothing_changes(string damage, string message)
    {
        var json = JsonNode.Parse(File.ReadAllText(ExportAda()))!;
        var settings = json["settings"]!.AsObject();
        var words = json["words"]!.AsArray();
        string text;
        switch (damage)
        {
            // Broken JSON cannot be made from the parsed tree, so this case writes its text by
            // hand.
            case "not json": text = "{ \"format\": \"wordbite-progress\", \"version\": 1, "; break;
            // The blanks stand between JSON tokens, so the file stays valid and only its size can
            // be the reason for the refusal. They alone number MaxBytes, so the whole text is
            // longer than that.
            case "too large": text = json.ToJsonString().Replace("\"Ada\"", "\"Ada\"" + new string(' ', ProgressFile.MaxBytes)); break;
            default:
                Damage(damage, json, settings, words);
                text = json.ToJsonString();
                break;
        }
        string file = Path.Combine(documents.Path, ProgressFile.ImportFileName);
        File.WriteAllText(file, text, Encoding.UTF8);

        using var bea = Open(2);
        byte[] before = File.ReadAllBytes(BeaSettings);
        bea.Tap("btnImport");
        Assert.Contains(message, bea.Text("txtImportResult"));
        Assert.False(bea.IsVisible("panelConfirm"));
        // Lets time pass, so that a replacement or a change of scene begun in spite of the message
        // would show.
        bea.Advance(1);
        Assert.Equal("progressFile", bea.CurrentScene);
        Assert.Equal(before, File.ReadAllBytes(BeaSettings));
    }

    /// <summary>
    /// Changes one thing in an otherwise valid export, so that the expected message can only come
    /// from that change.
    /// </summary>
    private static void Damage(string damage, JsonNode json, JsonObject settings, JsonArray words)
    {
        switch (damage)
        {
            case "another format": json["format"] = "flashcards"; break;
            case "another app": json["app"] = 6; break;
            case "unknown version": json["version"] = 2; break;
            case "unknown setting": settings["../../etc/passwd"] = 1; break;
            case "identity setting": settings["userID"] = "someone-else"; break;
            // The right number in the wrong type: a text is refused, not converted.
            case "text for a number": settings["openedLevel"] = "3"; break;
            case "number out of range": settings["achievementLevel"] = 9; break;
            case "avatar the app lacks": settings["avatarID"] = 15; break;
            case "level the app lacks": settings["openedLevel"] = 12; break;
            case "bad name": json["profile"] = "../Ada"; break;
            // Leaves 98 of the 99 words.
            case "word missing": words.RemoveAt(40); break;
            // Overwrites a word instead of adding one, so the count stays 99 and a check of the
            // count alone would miss it. The clone is needed because a JsonNode that already has a
            // parent cannot be placed a second time.
            case "word twice": words[1] = words[0]!.DeepClone(); break;
            case "impossible points": words[3]!["totalPoints"] = 7; break;
            case "word of another app": words[3]!["wordName"] = "lion"; break;
            case "word with more fields": words[3]!["path"] = "/tmp/x"; break;
            case "words not a list": json["words"] = "apple"; break;
            // The schedule is stored as JSON inside a string, so the file itself parses and the
            // fault only shows when that text is read in turn.
            case "damaged practice schedule": settings["practice"] = "{\"Items\": [{\"stability\": -1}]}"; break;
            // Makes a misspelt name in the table fail loudly instead of testing an undamaged file.
            default: throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    [Fact]
    public void An_import_killed_while_writing_leaves_the_old_settings_whole()
    {
        string file = ExportAda();
        // The check touches no learner; it returns the parsed import, or a problem text that must
        // be null here.
        var import = ProgressFile.Check(file, 19, 15, out string? problem);
        Assert.Null(problem);
        byte[] before = File.ReadAllBytes(BeaSettings);
        // The limits let the process die before the first byte, after one byte, and further into
        // the file.
        foreach (int bytes in new[] { 0, 1, 500, 4000 })
        {
            // DyingStream opens with CreateNew, which throws an IOException if the path exists.
            // Since only ProcessDied is accepted, a leftover of the previous attempt must not
            // block the next one.
            Assert.Throws<ProcessDied>(() => ProgressFile.Replace(learners.ProfileDir(2), import!, path => new DyingStream(path, bytes)));
            Assert.Equal(before, File.ReadAllBytes(BeaSettings));
        }
        // After four failed attempts an undisturbed one must still succeed, and it brings Ada's
        // 240 points under Bea's own name.
        ProgressFile.Replace(learners.ProfileDir(2), import!);
        Assert.Equal(240, learners.Read(2).Points);
        Assert.Equal("Bea", learners.Read(2).Name);
    }

    private sealed class ProcessDied : Exception;

    /// <summary>A temporary file whose process dies after <paramref name="bytes"/> bytes.</summary>
    private sealed class DyingStream(string path, int bytes) : FileStream(path, FileMode.CreateNew, FileAccess.Write)
    {
        private int left = bytes;

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // A buffer that just fits is written whole. With 500 bytes left and a buffer of 4000,
            // the first 500 are written and then the stream dies.
            if (buffer.Length > left)
            {
                base.Write(buffer[..left]);
                // FileStream buffers its writes, so the flush puts the partial content into the
                // file before the exception, as a real kill could leave it.
                base.Flush();
                throw new ProcessDied();
            }
            left -= buffer.Length;
            base.Write(buffer);
        }
    }
}
