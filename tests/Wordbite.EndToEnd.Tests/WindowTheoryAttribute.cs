namespace Wordbite.EndToEnd.Tests;

/// <summary>A journey through the real program's window: skipped, saying why, where there is no display to open it on.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!HasDisplay(Environment.GetEnvironmentVariable))
            Skip = "no display (DISPLAY and WAYLAND_DISPLAY are unset); run under xvfb-run, as .ci/run does, to include the end-to-end journeys";
    }

    // The program's own rule for when it can open its window (DesktopWindow.HasDisplay, internal to the program).
    internal static bool HasDisplay(Func<string, string?> environment) =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(environment("DISPLAY"))
        || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
}
