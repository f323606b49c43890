using System.Diagnostics;

namespace Wordbite.Tests;

/// <summary>
/// Waiting for something the program under test does (a file, a log line, a window's pixels),
/// with a deadline: the condition is asked again on a short timer until it holds or time is up.
/// </summary>
internal static class Waiting
{
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(25);

    /// <summary>
    /// Whether <paramref name="condition"/> came true within <paramref name="limit"/>.
    /// <paramref name="meanwhile"/> runs before each look (to fail early when the program ended).
    /// </summary>
    public static bool Until(Func<bool> condition, TimeSpan limit, Action? meanwhile = null)
    {
        var clock = Stopwatch.StartNew();
        using var timer = new PeriodicTimer(Tick);
        while (true)
        {
            meanwhile?.Invoke();
            if (condition()) return true;
            if (clock.Elapsed >= limit) return false;
            timer.WaitForNextTickAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
