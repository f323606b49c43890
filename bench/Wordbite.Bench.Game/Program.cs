using Wordbite.Bench.Game;

// dotnet run -c Release --project bench/Wordbite.Bench.Game -- [startup|frame|memory|answer|practice|idle|all] [--runs N] [--frames N] [--window-frames N] [--headless] [--desktop PROGRAM]
// The window parts need a display: xvfb-run -a -s "-screen 0 1440x2560x24" dotnet run ...
string which = "all";
int runs = 0, frames = 0, windowFrames = 0;
bool headless = false;
string? desktop = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "startup" or "frame" or "memory" or "answer" or "practice" or "idle" or "all":
            which = args[i];
            break;
        case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out runs) && runs > 0:
            i++;
            break;
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out frames) && frames > 0:
            i++;
            break;
        case "--window-frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out windowFrames) && windowFrames > 0:
            i++;
            break;
        case "--desktop" when i + 1 < args.Length:
            desktop = Path.GetFullPath(args[++i]);
            break;
        case "--headless":
            headless = true;
            break;
        default:
            Console.Error.WriteLine("usage: Wordbite.Bench.Game [startup|frame|memory|answer|practice|idle|all] [--runs N] [--frames N] [--window-frames N] [--headless] [--desktop PROGRAM]");
            return 2;
    }
}

Console.WriteLine($"Wordbite game benchmarks ({Programs.Configuration}), {Environment.ProcessorCount} cores, .NET {Environment.Version}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
if (which is "startup" or "all") StartupBench.Run(runs > 0 ? runs : 15, desktop);
if (which is "frame" or "all") FrameBench.Run(frames > 0 ? frames : 2000, windowFrames > 0 ? windowFrames : 300, window: !headless);
if (which is "memory" or "all") MemoryBench.Run();
if (which is "answer" or "all") AnswerBench.Run(runs > 0 ? runs * 100 : 2000);
if (which is "practice" or "all") PracticeBench.Run(runs > 0 ? runs * 100 : 2000);
if (which is "idle" or "all") IdleBench.Run(runs > 0 ? runs : 3, desktop);
return 0;
