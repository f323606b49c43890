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
}
