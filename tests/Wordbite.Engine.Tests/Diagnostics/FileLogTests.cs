using Wordbite.Engine.Diagnostics;

namespace Wordbite.Engine.Tests.Diagnostics;

public class FileLogTests
{
    /// <summary>Linux's /dev/full: every write to it fails as on a full disk.</summary>
    public sealed class FullDiskFactAttribute : FactAttribute
    {
        public FullDiskFactAttribute()
        {
            if (!File.Exists("/dev/full")) Skip = "needs /dev/full (Linux) to write to a full disk";
        }
    }

    [FullDiskFact]
    public void A_log_on_a_full_disk_loses_its_lines_but_never_throws()
    {
        using var log = new FileLog("/dev/full");

        // The store reports its failed write on the same disk; that report must not become a crash.
        log.Error("Could not write the settings file (No space left on device).");
        log.Info("a second line");
    }

    [Fact]
    public void A_log_that_grows_past_its_size_goes_on_in_a_new_file_keeping_three_earlier_ones()
    {
        string folder = Directory.CreateTempSubdirectory("wordbite-log-").FullName;
        try
        {
            string path = Path.Combine(folder, "wordbite.log");
            using (var log = new FileLog(path, maxBytes: 1000))
            {
                for (int i = 0; i < 100; i++) log.Info($"line {i} " + new string('x', 40));
            }

            Assert.Equal(["wordbite.log", "wordbite.log.1", "wordbite.log.2", "wordbite.log.3"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            // Whole lines only, the newest in the log itself, each file under the size but for its last line.
            Assert.EndsWith("line 99 " + new string('x', 40), File.ReadAllLines(path)[^1]);
            Assert.All(Directory.GetFiles(folder), f => Assert.InRange(new FileInfo(f).Length, 0, 1000 + 100));
            Assert.All(File.ReadAllLines(path + ".1"), l => Assert.Matches(@"^\S+Z INFO line \d+ x+$", l));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
