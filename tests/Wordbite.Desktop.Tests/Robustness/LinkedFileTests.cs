namespace Wordbite.Desktop.Tests.Robustness;

/// <summary>
/// A stored file of the learner that is a link (to another learner's file, say) is never followed
/// by the built program: the link is moved aside, the log says so, and the file it points to is
/// neither read into this learner's game nor written.
/// </summary>
public sealed class LinkedFileTests : IDisposable
{
    private readonly ProgramRun run = new();

    public void Dispose() => run.Dispose();

    [WindowTheory]
    [InlineData("settings.json", """{ "openedLevel": 7, "userName": "Bea" }""")]
    [InlineData("backend.json", """{ "format": 1, "tree": {} }""")]
    [InlineData("progress.json", """{ "days": [] }""")]
    [InlineData("analytics.jsonl", "")]
    public void A_stored_file_that_is_a_link_is_moved_aside_said_in_the_log_and_its_target_left_alone(string name, string othersContent)
    {
        Directory.CreateDirectory(run.PlayerDir);
        string others = Path.Combine(run.Folder, "others-" + name);
        File.WriteAllText(others, othersContent);
        File.CreateSymbolicLink(Path.Combine(run.PlayerDir, name), others);

        var (code, _, stderr) = run.Run("--exit-on-scene", "start");

        Assert.True(code == 0, $"exit code {code}: {stderr}");
        Assert.Equal(othersContent, File.ReadAllText(others));
        string aside = Assert.Single(Directory.GetFiles(run.PlayerDir, name + ".link-*"));
        Assert.Equal(others, new FileInfo(aside).LinkTarget);
        Assert.Contains($"is a link to {others}", stderr);
        // Whatever the game kept there since is a file of its own.
        string kept = Path.Combine(run.PlayerDir, name);
        Assert.True(!File.Exists(kept) || new FileInfo(kept).LinkTarget is null, $"{name} is a link again");
        if (name == "settings.json") Assert.DoesNotContain("Bea", File.Exists(kept) ? File.ReadAllText(kept) : "");
    }
}
