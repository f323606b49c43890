using Wordbite.Desktop;

namespace Wordbite.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Reads_every_flag_in_both_spellings()
    {
        var o = DesktopOptions.Parse(["--data-dir", "/tmp/d", "--app=7", "--screenshot", "s.png", "--server", "https://example.test:8443/",
            "--size", "720x1280", "--fps=30", "--assets", "a"], out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(7, o.App);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal("https://example.test:8443/", o.Server);
        Assert.Equal((720, 1280), o.Size);
        Assert.Equal(30, o.Fps);
        Assert.Equal("a", o.AssetsDir);
        Assert.False(o.Help);
    }

    [Fact]
    public void No_flags_give_the_defaults()
    {
        var o = DesktopOptions.Parse([], out _)!;
        Assert.Equal(60, o.Fps);
        Assert.Null(o.Size);
        Assert.Null(o.App);
        Assert.Null(o.Script);
    }

    [Theory]
    [InlineData("--app", "0")]
    [InlineData("--app", "x")]
    [InlineData("--size", "540")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "-540x960")]
    [InlineData("--fps", "0")]
    [InlineData("--server", "ftp://host")]
    [InlineData("--server", "not a url")]
    [InlineData("--data-dir")]
    [InlineData("--help=yes")]
    [InlineData("--bogus")]
    [InlineData("--screenshot", "a.png", "--script", "b.txt")]
    public void Mistakes_are_refused_with_a_message(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out string? error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
