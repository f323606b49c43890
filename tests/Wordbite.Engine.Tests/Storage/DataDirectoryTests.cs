/*
 * Checks the order in which the data directory is chosen: flag, own variable, XDG directory, then
 * home. Variables are passed in as a lookup function, so the process environment is not touched,
 * but the chosen directory is really created, hence the temporary root.
 */
using Wordbite.Engine.Storage;

namespace Wordbite.Engine.Tests.Storage;

public sealed class DataDirectoryTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("wordbite-dirs-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("flag", "env", "xdg", "flag")]
    [InlineData(null, "env", "xdg", "env")]
    [InlineData("", "env", "xdg", "env")]
    [InlineData(null, null, "xdg", "xdg/wordbite")]
    [InlineData(null, "", "xdg", "xdg/wordbite")]
    [InlineData(null, null, null, "home/.local/share/wordbite")]
    [InlineData(null, null, "relative/xdg", "home/.local/share/wordbite")]
    public void TheFlagWinsThenTheVariableThenXdgThenHome(string? flag, string? env, string? xdg, string expected)
    {
        // Puts the plain names under the temporary root, so "env" becomes root/env. Null, empty
        // and relative values pass through unchanged, because the cases test how Resolve skips
        // them.
        string? Under(string? p) => string.IsNullOrEmpty(p) || p.StartsWith("relative", StringComparison.Ordinal) ? p : Path.Combine(root, p);
        var variables = new Dictionary<string, string?>
        {
            ["WORDBITE_DATA_DIR"] = Under(env),
            ["XDG_DATA_HOME"] = Under(xdg),
            ["HOME"] = Path.Combine(root, "home"),
        };

        string resolved = DataDirectory.Resolve(Under(flag), name => variables.GetValueOrDefault(name), usesXdg: true);

        Assert.Equal(Path.Combine(root, expected), resolved);
        // Resolve creates the directory as well as naming it.
        Assert.True(Directory.Exists(resolved));
    }

    [Fact]
    public void ATildeMeansTheHomeDirectory()
    {
        string resolved = DataDirectory.Resolve("~/games/wb", name => name == "HOME" ? root : null, usesXdg: true);

        Assert.Equal(Path.Combine(root, "games", "wb"), resolved);
    }
}
