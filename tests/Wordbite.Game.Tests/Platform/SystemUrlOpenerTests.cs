using System.Diagnostics;
using Wordbite.Engine.Diagnostics;
using Wordbite.Game.Platform;

namespace Wordbite.Game.Tests.Platform;

public sealed class SystemUrlOpenerTests
{
    private const string Web = SystemUrlOpener.DefaultStoreWebPrefix;

    [Theory]
    [InlineData("https://example.org/dev?id=Wordbite", "https://example.org/dev?id=Wordbite")]
    [InlineData("http://example.org", "http://example.org")]
    [InlineData("mailto:?subject=Food%20Words&body=Hi", "mailto:?subject=Food%20Words&body=Hi")]
    [InlineData("market://details?id=com.wordbite.food", Web + "com.wordbite.food")]
    public void Allowed_addresses_are_handed_over(string address, string handed)
    {
        Assert.Equal(handed, SystemUrlOpener.Resolve(address, Web, out var refusal));
        Assert.Null(refusal);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("ftp://example.org/x")]
    [InlineData("https://")]
    [InlineData("https://example.org/a b")]
    [InlineData("https://example.org/\n--x")]
    [InlineData("https://user:secret@example.org/")]
    [InlineData("market://search?q=words")]
    [InlineData("market://details?id=com.x&url=file:///etc")]
    [InlineData("market://details?id=")]
    [InlineData("mailto:")]
    [InlineData("")]
    public void Other_addresses_are_refused_and_logged(string address)
    {
        Assert.Null(SystemUrlOpener.Resolve(address, Web, out var refusal));
        Assert.NotNull(refusal);

        var log = new MemoryLog();
        var started = new List<ProcessStartInfo>();
        new SystemUrlOpener(log, start: started.Add).Open(address);
        Assert.Empty(started);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(DesktopSystem.Linux, "xdg-open", new[] { "https://example.org/?a=1&b=$(x)" })]
    [InlineData(DesktopSystem.MacOS, "open", new[] { "https://example.org/?a=1&b=$(x)" })]
    [InlineData(DesktopSystem.Windows, "rundll32", new[] { "url.dll,FileProtocolHandler", "https://example.org/?a=1&b=$(x)" })]
    public void The_address_is_one_argument_of_the_system_opener_without_a_shell(DesktopSystem system, string program, string[] arguments)
    {
        var started = new List<ProcessStartInfo>();
        new SystemUrlOpener(NullLog.Instance, system: system, start: started.Add).Open("https://example.org/?a=1&b=$(x)");

        var info = Assert.Single(started);
        Assert.Equal(program, info.FileName);
        Assert.Equal(arguments, info.ArgumentList.ToArray());
        Assert.False(info.UseShellExecute);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void A_missing_opener_is_logged_not_thrown()
    {
        var log = new MemoryLog();
        new SystemUrlOpener(log, start: _ => throw new System.ComponentModel.Win32Exception(2, "No such file")).Open("https://example.org");
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Could not open"));
    }
}
