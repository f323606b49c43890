using System.Diagnostics;
using Raylib_cs;

// The reference the game's start-up and memory are measured against: a Raylib window opened the
// way the game opens its own (same flags, same size), drawing nothing but its background.
// It prints "frame drawn" once its first frame is on the screen, then ends after --frames frames.

int frames = 1, width = 540, height = 960;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0:
            frames = n;
            i++;
            break;
        case "--size" when i + 1 < args.Length && args[i + 1].Split('x') is [var w, var h] && int.TryParse(w, out width) && int.TryParse(h, out height):
            i++;
            break;
        default:
            Console.Error.WriteLine("usage: Wordbite.Bench.BareWindow [--frames N] [--size WxH]");
            return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow | ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "bare window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("no window (is DISPLAY set?)");
    return 1;
}
Raylib.SetTargetFPS(60);
for (int frame = 0; frame < frames; frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(244, 241, 234, 255));
    Raylib.EndDrawing();
    if (frame == 0)
        Console.WriteLine($"frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after start");
}
Raylib.CloseWindow();
return 0;
