using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;

namespace Wordbite.Engine.Tests.Storage;

/// <summary>
/// The process dies at each step of a save: before the temporary file exists, after any number of
/// its bytes, before its flush, as it closes, and after the rename. Reopened, the store holds the
/// old complete settings at every step before the rename and the new complete ones after it.
/// </summary>
public sealed class StoreCrashTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("wordbite-crash-").FullName;
    private readonly MemoryLog log = new();

    private string SettingsPath => Path.Combine(directory, FileKeyValueStore.DefaultFileName);

    public void Dispose() => Directory.Delete(directory, recursive: true);

    public enum Step { Open, Write, Flush, Close }

    // Byte counts as fractions of the new file, so the cases need not know its length.
    [Theory]
    [InlineData(Step.Open, 0.0)]
    [InlineData(Step.Write, 0.0)]
    [InlineData(Step.Write, 0.001)]
    [InlineData(Step.Write, 0.5)]
    [InlineData(Step.Write, 0.999)]
    [InlineData(Step.Flush, 1.0)]
    [InlineData(Step.Close, 1.0)]
    public void A_death_before_the_rename_leaves_the_old_settings_whole(Step step, double fraction)
    {
        var before = FileKeyValueStore.InDirectory(directory, log);
        before.SetString("words", OldWords);
        before.SetInt("openedLevel", 3);
        byte[] old = File.ReadAllBytes(SettingsPath);
        int newLength = NewFileLength();

        var dying = new FileKeyValueStore(SettingsPath, log, path => new DyingStream(path, step, (int)(fraction * newLength)), () => DateTime.UtcNow);
        Assert.Throws<ProcessDied>(() => dying.SetString("words", NewWords));

        Assert.Equal(old, File.ReadAllBytes(SettingsPath));
        var reopened = FileKeyValueStore.InDirectory(directory, log);
        Assert.Equal(OldWords, reopened.GetString("words", ""));
        Assert.Equal(3, reopened.GetInt("openedLevel", 1));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        // What the dead write left is a stray temporary file, never read, and the next save goes through.
        reopened.SetString("words", NewWords);
        Assert.Equal(NewWords, FileKeyValueStore.InDirectory(directory, log).GetString("words", ""));
    }

    [Fact]
    public void A_death_after_the_rename_leaves_the_new_settings_whole()
    {
        var store = FileKeyValueStore.InDirectory(directory, log);
        store.SetString("words", OldWords);
        store.SetString("words", NewWords);

        Assert.Equal(NewWords, FileKeyValueStore.InDirectory(directory, log).GetString("words", ""));
    }

    private const string OldWords = """{"Items":[{"wordID":1,"wordName":"apple","wordLevel":1,"totalPoints":5}]}""";
    private const string NewWords = """{"Items":[{"wordID":1,"wordName":"apple","wordLevel":1,"totalPoints":10},{"wordID":2,"wordName":"ice cream","wordLevel":1,"totalPoints":5}]}""";

    // The length the new file will have, from a store in a scratch folder with the same values.
    private int NewFileLength()
    {
        string scratch = Path.Combine(directory, "scratch");
        var store = FileKeyValueStore.InDirectory(scratch, log);
        store.SetString("words", NewWords);
        store.SetInt("openedLevel", 3);
        int length = (int)new FileInfo(store.FilePath).Length;
        Directory.Delete(scratch, recursive: true);
        return length;
    }

    /// <summary>The end of the process, as far as the store can tell: nothing after it runs, and it is no I/O error the store could handle.</summary>
    private sealed class ProcessDied : Exception;

    /// <summary>A temporary file whose process dies at <paramref name="step"/>, after <paramref name="bytes"/> bytes when writing.</summary>
    private sealed class DyingStream : FileStream
    {
        private readonly Step step;
        private int bytesLeft;

        public DyingStream(string path, Step step, int bytes) : base(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1)
        {
            if (step == Step.Open) throw new ProcessDied();
            this.step = step;
            bytesLeft = bytes;
        }

        public override void Write(byte[] array, int offset, int count)
        {
            if (step == Step.Write && count >= bytesLeft)
            {
                base.Write(array, offset, bytesLeft);
                base.Flush(flushToDisk: true);
                throw new ProcessDied();
            }
            base.Write(array, offset, count);
            bytesLeft -= count;
        }

        // FileStream's span overload goes through the array one in a derived class; route it there explicitly.
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Flush(bool flushToDisk)
        {
            if (step == Step.Flush) throw new ProcessDied();
            base.Flush(flushToDisk);
        }

        protected override void Dispose(bool disposing)
        {
            base.Dispose(disposing);
            if (disposing && step == Step.Close) throw new ProcessDied();
        }
    }
}
