/*
 * Pins down the command line contract of DesktopOptions.Parse: it returns either a filled options
 * object with a null error, or null with a message to show. The tests feed it argument arrays
 * covering accepted spellings, defaults, refused values and refused combinations. The last test
 * covers DesktopPlatform.CommandLineApp, which settles the app number from an already parsed flag
 * and an environment value.
 */
using Wordbite.Desktop;

namespace Wordbite.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Reads_every_flag_in_both_spellings()
    {
        // Both "--flag value" and "--flag=value" are mixed in one call. The seed is passed as a
        // separate "-7", so a value starting with a dash must be taken as the value and not as
        // another flag.
        var o = DesktopOptions.Parse(["--data-dir", "/tmp/d", "--app=13", "--screenshot", "s.png", "--server", "https://example.test:8443/",
            "--size", "720x1280", "--fps=30", "--assets", "a", "--seed", "-7", "--scene", "levelReview",
            "--today", "2027-03-01", "--days-ahead=-2"], out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(13, o.App);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal("https://example.test:8443/", o.Server);
        Assert.Equal((720, 1280), o.Size);
        Assert.Equal(30, o.Fps);
        Assert.Equal("a", o.AssetsDir);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("levelReview", o.Scene);
        Assert.Equal((new DateOnly(2027, 3, 1), -2), (o.Today, o.DaysAhead));
        Assert.False(o.Help);
    }

    [Fact]
    public void No_flags_give_the_defaults()
    {
        // Null stands for "not given", which lets callers tell an absent app number from app 0, a
        // valid choice.
        var o = DesktopOptions.Parse([], out _)!;
        Assert.Equal(60, o.Fps);
        Assert.Null(o.Size);
        Assert.Null(o.App);
        Assert.Null(o.Script);
    }

    [Theory]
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
    [InlineData("--seed", "x")]
    [InlineData("--today", "1.3.2027")]
    [InlineData("--today", "2027-02-30")]
    [InlineData("--days-ahead", "soon")]
    [InlineData("--days-ahead", "99999")]
    [InlineData("--scene", "../start")]
    [InlineData("--scene", "layouts/start")]
    [InlineData("--demo", "--script", "b.txt")]
    [InlineData("--screenshot", "a.png", "--script", "b.txt")]
    public void Mistakes_are_refused_with_a_message(params string[] args)
    {
        // The cases cover a missing value, a value on a flag that takes none, numbers out of
        // range, a date the calendar lacks (30 February), scene names containing a path, and run
        // modes that exclude each other. Parse must return null for them, never a partly filled
        // object.
        Assert.Null(DesktopOptions.Parse(args, out string? error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Theory]
    [InlineData("0", 0, null)]
    [InlineData("1", 1, null)]
    [InlineData("6", 6, null)]
    [InlineData("13", 13, null)]
    [InlineData("15", 15, null)]
    [InlineData("19", 19, null)]
    [InlineData("7", null, "--app 7: that app has no words; the apps with words are 0, 1, 6, 13, 15, 19")]
    [InlineData("56", null, "--app 56: that app has no words; the apps with words are 0, 1, 6, 13, 15, 19")]
    [InlineData("2147483648", null, "--app needs an app number, one of 0, 1, 6, 13, 15, 19")]
    [InlineData("-1", null, "--app needs an app number, one of 0, 1, 6, 13, 15, 19")]
    [InlineData("", null, "--app needs an app number, one of 0, 1, 6, 13, 15, 19")]
    public void App_numbers_with_words_are_taken_and_others_refused_naming_those(string value, int? app, string? message)
    {
        // Two messages are told apart: a well-formed number without words (7) is named in the
        // reply, while text that is no usable number gets the general one. 2147483648 is one above
        // int.MaxValue, so it falls in the second group, as do -1 and the empty string.
        var o = DesktopOptions.Parse(["--app", value], out string? error);
        Assert.Equal(message, error);
        Assert.Equal(app, o?.App);
        // The two results are separate objects, so this relies on options comparing by value; for
        // refused input both are null.
        Assert.Equal(o, DesktopOptions.Parse(["--app=" + value], out _));
    }

    [Theory]
    [InlineData(null, null, null)]
    [InlineData(13, "6", 13)]
    [InlineData(null, "6", 6)]
    [InlineData(null, "six", null)]
    [InlineData(null, "-1", null)]
    [InlineData(null, "7", null)]
    public void App_comes_from_the_flag_then_the_environment_else_none(int? flag, string? environment, int? expected)
    {
        var log = new Wordbite.Engine.Diagnostics.MemoryLog();
        // A flag wins over the environment: 13 with "6" gives 13. A bad environment value yields
        // null and a log line instead of stopping the start.
        Assert.Equal(expected, DesktopPlatform.CommandLineApp(flag, environment, log));
        // A value that is not a number, or an app without words, is reported, not silently ignored.
        Assert.Equal(environment is "six" or "-1" or "7", log.Lines.Any(l => l.Message.Contains(DesktopPlatform.AppVariable)));
    }
}
