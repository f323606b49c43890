namespace Wordbite.Desktop.Tests.Robustness;

/// <summary>The start-up timing flag the benchmarks use: a plain scene name, for a run played in the window only.</summary>
public class ExitOnSceneOptionTests
{
    [Fact]
    public void Names_the_scene_to_quit_on()
    {
        var options = DesktopOptions.Parse(["--exit-on-scene", "start", "--data-dir", "d"], out string? error);
        Assert.Null(error);
        Assert.Equal("start", options!.ExitOnScene);
    }

    [Theory]
    [InlineData("--exit-on-scene")]
    [InlineData("--exit-on-scene", "../start")]
    [InlineData("--exit-on-scene", "home")]
    [InlineData("--exit-on-scene", "start", "--script", "steps.txt")]
    [InlineData("--exit-on-scene", "start", "--screenshot", "a.png")]
    [InlineData("--exit-on-scene", "start", "--demo")]
    public void Is_refused_with_a_message_where_it_cannot_time_anything(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out string? error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
