using Xunit.Abstractions;

namespace Wordbite.EndToEnd.Tests;

/// <summary>
/// The real program, built, in a real window, played through every screen by its play scripts.
/// A journey fails on a step that cannot be done as a player would do it (the program stops with
/// exit code 3 and says which line and why), on an ERROR in the program's log, on anything on
/// stderr but the log's own warnings, on a screenshot that is missing or blank, and on stored
/// progress that does not show what the journey did.
/// </summary>
public sealed class JourneyTests(ITestOutputHelper output) : IDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("wordbite-e2e").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    [WindowTheory]
    [InlineData("first-run")]
    [InlineData("spell")]
    [InlineData("level-complete")]
    [InlineData("toolbar")]
    [InlineData("browsers")]
    [InlineData("rate")]
    [InlineData("profile")]
    [InlineData("master-quiz")]
    [InlineData("learners")]
    [InlineData("practice")]
    [InlineData("app-0")]
    [InlineData("app-1")]
    [InlineData("app-6")]
    [InlineData("app-13")]
    [InlineData("app-15")]
    [InlineData("app-19")]
    [InlineData("topics")]
    public void Journey_plays_through_with_no_error_and_every_screenshot_shows_a_screen(string name)
    {
        var journey = Journey.All[name];
        var data = new PlayerData(Path.Combine(scratch, "data"), app: journey.App);
        journey.Prepare(data);

        // Kept after the run for a look: under the test's output folder, one folder per journey.
        string shots = Path.Combine(AppContext.BaseDirectory, "TestResults", "e2e", name);
        if (Directory.Exists(shots)) Directory.Delete(shots, recursive: true);
        Directory.CreateDirectory(shots);

        var run = ProgramRun.Start(journey.Script, data, journey.Seed, shots, journey.App, journey.Arguments);
        foreach (string warning in ProgramRun.Warnings(run.Stderr)) output.WriteLine(warning);
        output.WriteLine($"screenshots in {shots}");

        Assert.True(run.ExitCode == 0, $"{name}: exit code {run.ExitCode}\n{run.Stderr}");
        Assert.True(File.Exists(data.LogFile), $"{name}: the program wrote no log at {data.LogFile}");
        var errors = ProgramRun.ErrorLines(File.ReadAllText(data.LogFile)).ToList();
        Assert.True(errors.Count == 0, $"{name}: errors in the program's log:\n{string.Join('\n', errors)}");
        var faults = ProgramRun.StderrFaults(run.Stderr).ToList();
        Assert.True(faults.Count == 0, $"{name}: the program wrote to stderr:\n{string.Join('\n', faults)}");

        var expected = ShotNames(journey.Script).ToList();
        Assert.NotEmpty(expected);
        foreach (string shot in expected)
        {
            string path = Path.Combine(shots, shot);
            Assert.True(File.Exists(path), $"{name}: no screenshot {shot}");
            var picture = Png.Read(path);
            var (colours, _, varied) = Blankness.Measure(picture);
            output.WriteLine($"{shot}: {picture.Width}x{picture.Height}, {colours} colours, {varied:P0} off the commonest");
            string? blank = Blankness.WhyBlank(picture);
            Assert.True(blank is null, $"{name}: {shot} looks blank: {blank}");
        }

        journey.Verify(data);
    }

    private static IEnumerable<string> ShotNames(string script) =>
        File.ReadLines(script)
            .Select(line => line.Trim())
            .Where(line => line.StartsWith("shot ", StringComparison.Ordinal))
            .Select(line => line["shot ".Length..].Trim());
}
