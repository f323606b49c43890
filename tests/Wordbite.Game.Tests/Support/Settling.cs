using Wordbite.Engine.Hosting;

namespace Wordbite.Game.Tests.Support;

/// <summary>What every whole-game test fixture does to let the game's background threads finish.</summary>
public static class Settling
{
    /// <summary>
    /// Lets the background threads (backend, ads) finish and takes their answers in, in frames that
    /// take no game time, <paramref name="rounds"/> times: an answer may start more work.
    /// </summary>
    public static void Settle(this WordbiteGame game, GameDriver driver, int rounds)
    {
        for (int i = 0; i < rounds; i++)
        {
            game.WaitForBackgroundWork();
            driver.Advance(0.001);
        }
    }
}
