using System.Globalization;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Learn;

/// <summary>
/// Opens the quiz, review and browser screens the way the home screen leaves the game for them:
/// the catalogue built (with the word points the test stores), the shared state set by the test.
/// Scenes of the game that have no layout yet open as empty screens, so a button's way out can be followed.
/// </summary>
internal static class WordScreens
{
    public static TestGame Start(Func<Word, int>? points = null, Action<GlobalsManager>? state = null)
    {
        var game = TestGame.Create(
            seed: points is null ? null : store => TestGame.SeedWordPoints(store, points),
            stubMissingScenes: true);
        game.Globals.InitVocabulary();
        state?.Invoke(game.Globals);
        return game;
    }

    /// <summary>The controller of type <typeparamref name="T"/> on the open screen.</summary>
    public static T Scene<T>(this TestGame game) where T : Wordbite.Engine.Scenes.Controller =>
        game.Game.Stage.Scene?.GetController<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {game.CurrentScene}");

    /// <summary>The level and word number a word picture path names ("words/7/images/4" gives (7, 4)).</summary>
    public static (int Level, int WordID) PictureOf(string? path)
    {
        var parts = (path ?? throw new ArgumentNullException(nameof(path))).Split('/');
        Assert.Equal(4, parts.Length);
        Assert.Equal("words", parts[0]);
        Assert.Equal("images", parts[2]);
        return (int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[3], CultureInfo.InvariantCulture));
    }
}
