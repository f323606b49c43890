using System.Diagnostics;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.State;

/// <summary>
/// The data directory on a disk that fills up: a small memory-backed file system of its own,
/// mounted for the test, so the failures are the kernel's own "no space left on device", for the
/// settings file, the log beside it and the backend and analytics files the game writes on its
/// own threads.
/// </summary>
public sealed class FullDiskTests
{
    /// <summary>Needs Linux and the right to mount a file system (root, as in CI's container).</summary>
    public sealed class SmallDiskFactAttribute : FactAttribute
    {
        public SmallDiskFactAttribute()
        {
            if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/proc/filesystems"))
                Skip = "needs Linux and root to mount a small tmpfs as a full disk";
        }
    }

    [SmallDiskFact]
    public void On_a_full_disk_the_game_plays_on_keeps_the_stored_file_whole_and_stores_everything_once_there_is_room()
    {
        using var disk = new SmallDisk(kilobytes: 512);
        DiskGame.SeedProgress(FileKeyValueStore.InDirectory(disk.Path, NullLog.Instance), openedLevel: 2, w => w.wordLevel == 1 ? 10 : 0);
        using var fileLog = new FileLog(System.IO.Path.Combine(disk.Path, "logs", "wordbite.log"));
        using var game = new DiskGame(disk.Path, alsoLogTo: fileLog).Launch();
        var learn = game.OpenLearn(2);
        byte[] before = File.ReadAllBytes(game.SettingsFile);

        disk.Fill();
        game.FindRight(learn);
        game.FindRight(learn);

        Assert.Equal(Screens.Learn.Name, game.CurrentScene);
        Assert.Equal(10, game.Globals.GetLevelPoints(2));
        Assert.Equal(before, File.ReadAllBytes(game.SettingsFile));
        Assert.Contains(game.Log.Errors, e => e.Contains("No space left on device", StringComparison.Ordinal));

        disk.Free();
        game.FindRight(learn);

        var stored = DiskGame.StoredPoints(FileKeyValueStore.InDirectory(disk.Path, NullLog.Instance));
        Assert.Equal(15, stored.Where(p => p.Key.Level == 2).Sum(p => p.Value));
        Assert.Equal(100, stored.Where(p => p.Key.Level == 1).Sum(p => p.Value));
    }

    /// <summary>A tmpfs of a few hundred kilobytes mounted on a fresh folder; unmounted and removed at the end.</summary>
    private sealed class SmallDisk : IDisposable
    {
        private readonly string filler;

        public SmallDisk(int kilobytes)
        {
            Path = Directory.CreateTempSubdirectory("wordbite-fulldisk-").FullName;
            filler = System.IO.Path.Combine(Path, "filler");
            Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Path);
        }

        public string Path { get; }

        /// <summary>Takes every free byte.</summary>
        public void Fill()
        {
            using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
            var block = new byte[4096];
            try
            {
                while (true) stream.Write(block);
            }
            catch (IOException)
            {
                // Full.
            }
            // Whatever a block could not take, a byte at a time.
            try
            {
                while (true) stream.WriteByte(0);
            }
            catch (IOException)
            {
            }
        }

        public void Free() => File.Delete(filler);

        public void Dispose()
        {
            Run("umount", "-l", Path);
            Directory.Delete(Path, recursive: true);
        }

        private static void Run(string program, params string[] args)
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in args) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            string error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {error}");
        }
    }
}
