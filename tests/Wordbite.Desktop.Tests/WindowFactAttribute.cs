using Wordbite.Desktop;

namespace Wordbite.Desktop.Tests;

/// <summary>A test that opens a real window: skipped, saying why, where there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopWindow.HasDisplay(Environment.GetEnvironmentVariable))
            Skip = "no display (DISPLAY and WAYLAND_DISPLAY are unset); run under xvfb-run, as .ci/run does, to include window tests";
    }
}
