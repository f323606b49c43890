namespace Wordbite.Desktop.Tests.Robustness;

/// <summary>A table of cases that each open a real window: skipped, saying why, where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DesktopWindow.HasDisplay(Environment.GetEnvironmentVariable))
            Skip = "no display (DISPLAY and WAYLAND_DISPLAY are unset); run under xvfb-run, as .ci/run does, to include window tests";
    }
}
