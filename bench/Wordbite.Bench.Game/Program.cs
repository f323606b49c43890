/*
 * Chooses benchmarks from the command line and runs them one after another in this process. The
 * loop turns the arguments into a part name, counts and program paths; an argument it does not
 * accept prints the usage and ends with exit code 2 before anything is measured. The block of
 * conditions at the end then starts the chosen part, or all of them in the order written.
 */
using Wordbite.Bench.Game;

// dotnet run -c Release --project bench/Wordbite.Bench.Game -- [startup|device|frame|memory|answer|practice|idle|close|all] [--runs N] [--frames N] [--window-frames N] [--headless] [--published PROGRAM] [--compare PROGRAM]
// The window parts need a display: xvfb-run -a -s "-screen 0 1280x1440x24" dotnet run ...
string which = "all";
// Zero stands for "not given", so the calls below fall back to each part's own default.
int runs = 0, frames = 0, windowFrames = 0;
bool headless = false;
string? published = null, compared = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "startup" or "device" or "frame" or "memory" or "answer" or "practice" or "idle" or "close" or "all":
            which = args[i];
            break;
        // A missing, unreadable or non-positive number fails this guard and falls through to the
        // usage message.
        case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out runs) && runs > 0:
            i++;
            break;
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out frames) && frames > 0:
            i++;
            break;
        case "--window-frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out windowFrames) && windowFrames > 0:
            i++;
            break;
        // Made absolute because the start-up part launches programs from another working
        // directory.
        case "--published" or "--desktop" when i + 1 < args.Length:
            published = Path.GetFullPath(args[++i]);
            break;
        case "--compare" when i + 1 < args.Length:
            compared = Path.GetFullPath(args[++i]);
            break;
        case "--headless":
            headless = true;
            break;
        default:
            Console.Error.WriteLine("usage: Wordbite.Bench.Game [startup|device|frame|memory|answer|practice|idle|close|all] [--runs N] [--frames N] [--window-frames N] [--headless] [--published PROGRAM] [--compare PROGRAM]");
            return 2;
    }
}

Console.WriteLine($"Wordbite game benchmarks ({Programs.Configuration}), {Environment.ProcessorCount} cores, .NET {Environment.Version}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
// The start-up and memory parts measure a published build too: the one given, else one published now.
string? given = published;
// Disposed when the program ends, so a build published into it outlives the parts that start it.
using var publishFolder = new Programs.TempFolder();
if (published == null && which is "startup" or "memory" or "all" && Programs.HasDisplay) published = StartupBench.Publish(publishFolder.Path);
if (which is "startup" or "all") StartupBench.Run(runs > 0 ? runs : 15, published, compared);
// The second count is a fifth of the first, but at least 1: --runs 20 gives 4, --runs 3 gives 1.
if (which is "device" or "all") DeviceBench.Run(runs > 0 ? runs : 15, runs > 0 ? Math.Max(1, runs / 5) : 3, given);
if (which is "frame" or "all") FrameBench.Run(frames > 0 ? frames : 2000, windowFrames > 0 ? windowFrames : 300, window: !headless);
if (which is "memory" or "all") MemoryBench.Run(published, compared);
if (which is "answer" or "all") AnswerBench.Run(runs > 0 ? runs * 100 : 2000);
if (which is "practice" or "all") PracticeBench.Run(runs > 0 ? runs * 100 : 2000);
if (which is "idle" or "all") IdleBench.Run(runs > 0 ? runs : 3, given);
if (which is "close" or "all") CloseBench.Run(runs > 0 ? runs : 3, given);
return 0;
