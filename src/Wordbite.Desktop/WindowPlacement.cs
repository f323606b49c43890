using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Raylib_cs;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;

namespace Wordbite.Desktop;

/// <summary>
/// Where the window was and how large, kept in <c>window.json</c> in the data directory (apart
/// from the progress), so the next start opens it there again: the place the player left it, if
/// that place is still on one of the screens, and fullscreen if it was.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>The part of the window's top edge that must lie on a screen for the place to be used: enough to grab it by.</summary>
    private const int GripWidth = 100, GripHeight = 40;

    /// <summary>The kept placement, or null when there is none or it cannot be read (said in the log; the window then opens as on a first start).</summary>
    public static WindowPlacement? Load(string dataDir, ILog log)
    {
        string file = Path.Combine(dataDir, FileName);
        try
        {
            if (StoredLinks.SetAside(file, log, "the window's place") || !File.Exists(file)) return null;
            var placement = JsonSerializer.Deserialize(File.ReadAllText(file), WindowJson.Default.WindowPlacement);
            if (placement is { Width: > 0, Height: > 0 }) return placement;
            log.Warning($"{file} holds no window size; the window opens at its default size");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warning($"{file} cannot be read ({e.Message}); the window opens at its default size");
        }
        return null;
    }

    /// <summary>Keeps the placement, replacing the file atomically; a failure is logged and otherwise ignored.</summary>
    public void Save(string dataDir, ILog log)
    {
        string file = Path.Combine(dataDir, FileName);
        try
        {
            AtomicFile.Replace(file, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(this, WindowJson.Default.WindowPlacement)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the window's size and place could not be kept in {file}: {e.Message}");
        }
    }

    /// <summary>Whether the window's grip (the middle of its top edge) lies on one of <paramref name="screens"/>.</summary>
    public bool IsOnAScreen(IEnumerable<(int X, int Y, int Width, int Height)> screens)
    {
        int gx = X + Width / 2 - GripWidth / 2, gy = Y;
        foreach (var s in screens)
            if (gx >= s.X && gy >= s.Y && gx + GripWidth <= s.X + s.Width && gy + GripHeight <= s.Y + s.Height) return true;
        return false;
    }

    /// <summary>The screens Raylib knows of, in desktop coordinates.</summary>
    public static IEnumerable<(int X, int Y, int Width, int Height)> Screens()
    {
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            yield return ((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
    }
}

/// <summary>The shape of <c>window.json</c>, described at build time (no reflection, no code made at run time).</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowJson : JsonSerializerContext;
