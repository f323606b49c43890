/*
 * Tests the key-value store that keeps its settings in a JSON file, by writing through one store
 * and reading through a second one opened on the same directory. Where a test needs a fixed time
 * or a failing disk, it calls the constructor with its own clock and its own way of opening the
 * temporary file. A save goes to that temporary file first, so the tests check both that
 * settings.json stays whole and that nothing is left beside it. Problems are expected in the log
 * and the save watch, not as exceptions.
 */
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;

namespace Wordbite.Engine.Tests.Storage;

public sealed class FileKeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has its own directory
    /// and log, and Dispose removes the directory again.
    /// </summary>
    private readonly string directory = Directory.CreateTempSubdirectory("wordbite-store-").FullName;
    private readonly MemoryLog log = new();

    private string SettingsPath => Path.Combine(directory, "settings.json");

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public void ValuesSurviveReopeningAndEachKeyKeepsItsKind()
    {
        var store = FileKeyValueStore.InDirectory(directory, log);
        store.SetInt("masterPoints", -15);
        store.SetString("userName", "Zoë \"the cook\"");
        store.SetInt("openedLevel", 2);
        store.SetInt("openedLevel", 3);

        var reopened = FileKeyValueStore.InDirectory(directory, log);

        Assert.Equal(-15, reopened.GetInt("masterPoints", 0));
        Assert.Equal("Zoë \"the cook\"", reopened.GetString("userName", ""));
        Assert.Equal(3, reopened.GetInt("openedLevel", 1));
        // A key read as the other kind gives the read's default, like an absent key.
        Assert.Equal("none", reopened.GetString("masterPoints", "none"));
        Assert.Equal(7, reopened.GetInt("userName", 7));
        Assert.False(reopened.HasKey("words"));
        // Reading a key as the wrong kind isn't logged as a problem either.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void DeleteAllEmptiesTheFileToo()
    {
        var store = FileKeyValueStore.InDirectory(directory, log);
        store.SetInt("heartCount", 3);
        store.SetString("appVersion", "firebase1");

        store.DeleteAll();

        var reopened = FileKeyValueStore.InDirectory(directory, log);
        Assert.False(reopened.HasKey("heartCount"));
        Assert.False(reopened.HasKey("appVersion"));
    }

    [Fact]
    public void EveryWriteLeavesNoTemporaryFileBehind()
    {
        var store = FileKeyValueStore.InDirectory(directory, log);
        for (int i = 0; i < 5; i++)
            store.SetInt("runCounter", i);

        Assert.Equal(["settings.json"], Directory.GetFileSystemEntries(directory).Select(Path.GetFileName));
    }

    /// <summary>
    /// In order: cut off in the middle, empty, an array instead of an object, a fraction, a number
    /// beyond the int range (the largest is 2147483647), a nested object, and null. A single bad
    /// value condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("{\"openedLevel\":3,")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"openedLevel\":3.5}")]
    [InlineData("{\"openedLevel\":99999999999}")]
    [InlineData("{\"words\":{\"Items\":[]}}")]
    [InlineData("{\"heartCount\":null}")]
    public void AnUnreadableFileIsMovedAsideReportedAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(SettingsPath, content);

        // The fixed clock makes the name of the file set aside predictable: 2025-03-04 05:06:07
        // UTC becomes 20250304T050607Z.
        var store = new FileKeyValueStore(SettingsPath, log, p => new FileStream(p, FileMode.CreateNew), () => new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc));

        Assert.False(store.HasKey("openedLevel"));
        string aside = Path.Combine(directory, "settings.json.corrupt-20250304T050607Z");
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(SettingsPath));
        var (level, message) = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains(aside, message);

        // The fresh store writes a new file and leaves the kept one alone.
        store.SetInt("openedLevel", 1);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(1, FileKeyValueStore.InDirectory(directory, log).GetInt("openedLevel", 0));
    }

    [Fact]
    public void ASecondDamagedFileInTheSameSecondDoesNotOverwriteTheFirst()
    {
        // Both stores read the same second, so both want the same name for their damaged file, and
        // the second must fall back to the suffix "-2".
        var clock = () => new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        File.WriteAllText(SettingsPath, "first");
        _ = new FileKeyValueStore(SettingsPath, log, p => new FileStream(p, FileMode.CreateNew), clock);
        File.WriteAllText(SettingsPath, "second");
        _ = new FileKeyValueStore(SettingsPath, log, p => new FileStream(p, FileMode.CreateNew), clock);

        Assert.Equal("first", File.ReadAllText(SettingsPath + ".corrupt-20250304T050607Z"));
        Assert.Equal("second", File.ReadAllText(SettingsPath + ".corrupt-20250304T050607Z-2"));
    }

    [Fact]
    public void AFailedWriteKeepsTheOldFileAndTheValueInMemory()
    {
        var healthy = FileKeyValueStore.InDirectory(directory, log);
        healthy.SetInt("openedLevel", 4);
        string before = File.ReadAllText(SettingsPath);

        // Opens the healthy store's file, then fails on its first write. Memory moves on to 5
        // while the file still says 4, which is what a reopened store reads.
        var full = new FileKeyValueStore(SettingsPath, log, p => new DiskFullStream(p), () => DateTime.UtcNow);
        full.SetInt("openedLevel", 5);

        Assert.Equal(5, full.GetInt("openedLevel", 1));
        Assert.Equal(before, File.ReadAllText(SettingsPath));
        // The half-written temporary file is removed after the failure.
        Assert.Equal(["settings.json"], Directory.GetFileSystemEntries(directory).Select(Path.GetFileName));
        Assert.Contains("No space left on device", Assert.Single(log.Errors));
        Assert.Equal(4, FileKeyValueStore.InDirectory(directory, log).GetInt("openedLevel", 1));
    }

    [Fact]
    public void AFullDiskIsReportedOnceToTheLogAndTheWatchAndARetryWithRoomWritesEveryChangeKept()
    {
        var watch = new SaveWatch();
        // Read each time the store opens a temporary file, so setting it to false gives the same
        // store room again.
        bool full = true;
        var store = new FileKeyValueStore(SettingsPath, log, p => full ? new DiskFullStream(p) : new FileStream(p, FileMode.CreateNew), () => DateTime.UtcNow)
        {
            Watch = watch,
        };
        store.SetInt("openedLevel", 5);
        store.SetString("userName", "sam");

        Assert.True(store.Unsaved && watch.Unsaved);
        Assert.Equal("the disk is full", watch.PlayerReason);
        // Two saves failed but one error is logged: the store reports the start of the trouble,
        // not each write.
        Assert.Single(log.Errors);
        Assert.False(watch.RetryAll());

        full = false;
        Assert.True(watch.RetryAll());

        Assert.False(store.Unsaved);
        Assert.Null(watch.PlayerReason);
        var reopened = FileKeyValueStore.InDirectory(directory, log);
        // The retry writes the store's whole contents, so both changes made while the disk was
        // full reach the file.
        Assert.Equal((5, "sam"), (reopened.GetInt("openedLevel", 1), reopened.GetString("userName", "")));
        Assert.Contains(log.Lines, l => l.Message.Contains("saved again", StringComparison.Ordinal));
    }

    [Fact]
    public void AWriteIntoAMissingDirectoryIsReportedNotThrown()
    {
        var store = FileKeyValueStore.InDirectory(directory, log);
        Directory.Delete(directory, recursive: true);

        store.SetString("userName", "sam");

        Assert.Equal("sam", store.GetString("userName", ""));
        Assert.Single(log.Errors);
        // Put back because Dispose deletes the directory, and Directory.Delete throws when it is
        // missing.
        Directory.CreateDirectory(directory);
    }

    /// <summary>A temporary file on a disk that fills up after a few bytes.</summary>
    private sealed class DiskFullStream(string path) : FileStream(path, FileMode.CreateNew)
    {
        /// <summary>
        /// Lets at most 3 bytes through before failing, so a partial file really exists for the
        /// store to clean up.
        /// </summary>
        public override void Write(byte[] array, int offset, int count)
        {
            base.Write(array, offset, Math.Min(3, count));
            throw new IOException("No space left on device");
        }

        // FileStream's span overload goes through the array one in a derived class; route it there explicitly.
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }
}
