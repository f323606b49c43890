/*
 * Opens each listed scene in a fresh headless game, once per language, and asks the stage to lay
 * out the visible texts at two text scales. The measurer works from the real font files, so the
 * sizes are those of shaped text. Overflows are gathered over all scenes and reported together at
 * the end, so one run shows everything to shorten in a language.
 */
using Wordbite.Engine.Audio;
using Wordbite.Engine.Hosting;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Storage;
using Wordbite.Engine.Testing;
using Wordbite.Game;
using Wordbite.Game.Ads;
using Wordbite.Game.Practice;
using Wordbite.Game.Settings;

namespace Wordbite.Desktop.Tests;

/// <summary>
/// Every screen's texts in every language fit their boxes at 100 % and 150 %, measured with the
/// game's own fonts and shaping (the headless host's fixed-width measurer knows no script).
/// </summary>
public sealed class TextFitTests
{
    private static readonly string Assets = AssetsLocator.Find()!;
    /// <summary>
    /// Shared by all cases, so the measurer is built once and not again for each scene and
    /// language.
    /// </summary>
    private static readonly ShapingMeasurer Measurer = new(Assets);

    // Screens that open straight away, as a first start shows them.
    private static readonly string[] Scenes =
    [
        "start", "settings", "profile", "achievements", "learners", "learnerForm", "progressFile", "topics", "progress", "practice",
        "quit", "rate", "stats", "category", "levelReview", "playReview", "learn", "play", "playResult", "newAchievement",
    ];

    /// <summary>
    /// One test case per language code, so a newly listed language is covered without a change
    /// here.
    /// </summary>
    public static TheoryData<string> AllLanguages() => new(Languages.Codes);

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Every_text_fits_its_box_at_100_and_150_percent(string code)
    {
        var problems = new List<string>();
        foreach (string scene in Scenes)
        {
            // A new game with an empty in-memory store keeps one scene's state out of the next.
            // The fixed seed and date make the texts the same on every run.
            using var game = new WordbiteGame(
                new WordbitePlatform
                {
                    TextMeasurer = Measurer,
                    Resources = new FileResources(Assets),
                    Audio = new SilentAudio(),
                    Store = new MemoryKeyValueStore(),
                },
                new WordbiteOptions
                {
                    Language = code,
                    Seed = 1,
                    Ads = HouseAdsOptions.Instant,
                    Calendar = new GameCalendar(() => new DateOnly(2026, 12, 25)),
                    FirstScene = scene,
                });
            var driver = new GameDriver(game.Stage);
            game.Start();
            // Work finished in the background is only seen by a later step, and a step may start
            // more work, so waiting and advancing alternate a few times before anything is
            // measured.
            for (int i = 0; i < 3; i++)
            {
                game.WaitForBackgroundWork();
                driver.Advance(0.001);
            }
            var stage = game.Stage;
            foreach (float scale in new[] { 1f, 1.5f })
            {
                // The scale is changed on the open scene, so both measurements are of the same
                // elements.
                stage.TextScale = scale;
                foreach (var e in stage.Scene!.Root.SelfAndDescendants().Where(e => e.Text.Length > 0 && e.Visible))
                {
                    var block = stage.LayoutText(e);
                    if (block.Overflows) problems.Add($"{scene} at {scale * 100} %: {e.Name} \"{e.Text}\" needs {block.Size.X:0} x {block.Size.Y:0} in {e.Size.X:0} x {e.Size.Y:0}");
                }
            }
        }
        // Distinct drops repeated lines, such as same-named elements with the same text and sizes.
        Assert.True(problems.Count == 0, $"{code}:\n" + string.Join("\n", problems.Distinct()));
    }
}
