/*
 * Runs the built program with flags that it answers and then exits, and checks the exit code and
 * the text it prints. A good flag must end with code 0 and a silent error stream, a mistake with
 * code 2 and a message that names it.
 */
using System.Xml.Linq;
using Wordbite.Engine.Resources;
using Wordbite.Game;

namespace Wordbite.Desktop.Tests.Robustness;

/// <summary>Flags the program answers before it opens a window: its version, and mistakes it names plainly.</summary>
public sealed class StartFlagsTests : IDisposable
{
    private readonly ProgramRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>The version as the one place that sets it says it.</summary>
    private static string SetVersion()
    {
        // The props file is looked for in the folder that holds the assets folder. Single throws
        // unless exactly one Version element exists, so a second one would fail the test.
        string props = Path.Combine(Path.GetDirectoryName(AssetsLocator.Find())!, "Directory.Build.props");
        return XDocument.Load(props).Descendants("Version").Single().Value;
    }

    [Fact]
    public void The_version_is_the_one_the_build_sets_and_the_program_prints_it()
    {
        Assert.Equal(SetVersion(), ProductVersion.Number);

        var (code, stdout, stderr) = run.Run("--version");

        Assert.Equal(0, code);
        Assert.Equal($"Wordbite {SetVersion()}", stdout.Trim());
        Assert.Equal("", stderr);
    }

    /// <summary>
    /// Each row gives the arguments, a text the message must hold and one it must not. The indented
    /// "at" is how .NET begins a stack trace line, so its absence shows a message and not a crash.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--assets", "/no/such/wordbite-assets" }, "/no/such/wordbite-assets", "launch.json")]
    [InlineData(new[] { "--exit-on-scene", "home" }, "the scenes are launch, start, learn", "   at ")]
    [InlineData(new[] { "--version=2" }, "--version takes no value", "   at ")]
    public void A_mistake_is_refused_at_once_naming_what_is_wrong(string[] args, string named, string absent)
    {
        var (code, _, stderr) = run.Run(args);

        Assert.Equal(2, code);
        Assert.Contains(named, stderr);
        Assert.DoesNotContain(absent, stderr);
        // ProgramRun creates only the outer folder, so a profiles folder could only come from the
        // program.
        Assert.False(Directory.Exists(Path.Combine(run.DataDir, "profiles")), "a refused start touched the data directory");
    }
}
