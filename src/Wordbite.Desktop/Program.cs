using System.Runtime.InteropServices;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Resources;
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

        string? script = null;
        if (options.Script != null)
        {
            try
            {
                script = File.ReadAllText(options.Script);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Wordbite: the script cannot be read: {e.Message}");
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
        int code;
        try
        {
            code = Run(options, script, dataDir, log);
        }
        catch (Exception e)
        {
            log.Error($"the program stopped on an unexpected error: {e}");
            code = 1;
        }
        log.Info($"Wordbite ended with exit code {code}");
        return code;
    }

    private static int Run(DesktopOptions options, string? script, string dataDir, ILog log)
    {
        string? assets = options.AssetsDir != null ? Path.GetFullPath(options.AssetsDir) : AssetsLocator.TryFind();
        if (!DesktopWindow.Open(options, log)) return 1;
        try
        {
            using var platform = DesktopPlatform.Open(log, assets, dataDir);
            if (options.Demo) return WindowHost.RunDemo(platform, options.Screenshot);

            bool automated = options.Screenshot != null || script != null;
            using var game = platform.CreateGame(options, automated);
            var host = new WindowHost(platform, game.Stage, options.Fps, automated ? game.WaitForBackgroundWork : null);
            // Ctrl+C or a polite kill ends the run like closing the window, so the game still shuts down in order.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            void Stop(PosixSignalContext context)
            {
                context.Cancel = true;
                host.RequestStop();
            }

            if (options.Scene != null) host.Open(options.Scene);
            else
            {
                game.Start();
                if (automated) host.Settle();
            }
            if (options.Screenshot != null) return host.RunScreenshot(options.Screenshot);
            if (script != null) return host.RunScript(script, options.Script!);
            return host.RunInteractive();
        }
        finally
        {
            DesktopWindow.Close();
        }
    }
}
