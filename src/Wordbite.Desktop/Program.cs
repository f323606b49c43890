using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;

namespace Wordbite.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine($"Wordbite: {error}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        IReadOnlyList<ScriptStep>? script = null;
        if (options.Script != null)
        {
            try
            {
                script = Script.Parse(File.ReadAllText(options.Script), options.Script);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ScriptException)
            {
                Console.Error.WriteLine($"Wordbite: {e.Message}");
                return 2;
            }
        }

        string dataDir;
        try
        {
            dataDir = DataDirectory.Resolve(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Wordbite: the data directory cannot be used: {e.Message}");
            return 2;
        }

        using var log = new FileLog(Path.Combine(dataDir, "logs", "wordbite.log"));
        log.Info($"Wordbite starting; data in {dataDir}");
        try
        {
            return Run(options, script, dataDir, log);
        }
        catch (Exception e)
        {
            log.Error($"the program stopped on an unexpected error: {e}");
            return 1;
        }
    }

    private static int Run(DesktopOptions options, IReadOnlyList<ScriptStep>? script, string dataDir, ILog log)
    {
        string? assets = DesktopPaths.FindAssets(options.AssetsDir, Environment.GetEnvironmentVariable, AppContext.BaseDirectory, Environment.CurrentDirectory);
        if (!DesktopWindow.Open(options, log)) return 1;
        try
        {
            using var platform = DesktopPlatform.Open(log, assets, dataDir);
            using var game = platform.CreateGame(options);
            return DesktopWindow.Run(platform, game, options, script);
        }
        finally
        {
            DesktopWindow.Close();
        }
    }
}
