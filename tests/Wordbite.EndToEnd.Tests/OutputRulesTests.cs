/*
 * Feeds fixed text to ProgramRun's line filters, so the rules for what fails a run are checked
 * without starting the program: ErrorLines keeps the lines at level ERROR, while StderrFaults
 * keeps each non-blank line whose level is not WARNING.
 */
namespace Wordbite.EndToEnd.Tests;

/// <summary>What in the program's log and stderr fails a journey.</summary>
public sealed class OutputRulesTests
{
    /// <summary>
    /// The indented stack line has no timestamp and so no level, which is why ErrorLines drops it
    /// and one line remains.
    /// </summary>
    private const string Log = """
        2026-12-23T15:30:45.043Z INFO Wordbite starting; data in /tmp/x
        2026-12-23T15:30:45.321Z WARNING Embedded backend: refused to write "a/../b"
        2026-12-23T15:30:46.438Z ERROR the program stopped on an unexpected error: System.NullReferenceException
           at Wordbite.Game.Learn.LearnManager.Step()
        2026-12-23T15:30:51.540Z INFO Wordbite ended with exit code 1
        """;

    [Fact]
    public void Only_the_logs_error_lines_count_as_errors()
    {
        var errors = ProgramRun.ErrorLines(Log).ToList();
        Assert.Single(errors);
        Assert.Contains("NullReferenceException", errors[0]);
    }

    [Fact]
    public void On_stderr_the_logs_warnings_pass_and_anything_else_is_a_fault()
    {
        // Of the four non-blank lines one is a warning; the other three, two of them without any
        // level, must come back in their order here.
        const string stderr = """
            2026-12-23T15:30:45.321Z WARNING Embedded backend: refused to write "a/../b"
            Unhandled exception. System.InvalidOperationException: boom

            Wordbite: journeys/spell.script: script line 4 "tap btnHint": cannot tap: "btnHint" is hidden
            2026-12-23T15:30:46.438Z ERROR Could not write settings.json
            """;
        Assert.Equal(
            [
                "Unhandled exception. System.InvalidOperationException: boom",
                "Wordbite: journeys/spell.script: script line 4 \"tap btnHint\": cannot tap: \"btnHint\" is hidden",
                "2026-12-23T15:30:46.438Z ERROR Could not write settings.json",
            ],
            ProgramRun.StderrFaults(stderr));
        Assert.Single(ProgramRun.Warnings(stderr));
    }
}
