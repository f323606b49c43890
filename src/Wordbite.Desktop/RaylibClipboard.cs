using Raylib_cs;
using Wordbite.Game.Platform;

namespace Wordbite.Desktop;

/// <summary>The system clipboard through the window (main thread only, as the window system wants).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);

    public string? GetText() => Raylib.GetClipboardText_() is { Length: > 0 } text ? text : null;
}
