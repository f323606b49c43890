using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.State;

namespace Wordbite.Bench.Game;

/// <summary>
/// An answer's cost as the learn screen pays it: <c>AddPoints</c>, then the whole word list stored
/// (<c>SaveWordValuesJSON</c>, one atomic, flushed write of the settings file) and read back
/// (<c>LoadWordValuesJSON</c>). The reference is the disk's own floor for the same durable write:
/// the same bytes written to a temporary file, flushed to the disk and renamed over the old one,
/// and the directory synced so that the rename is on the disk too.
/// </summary>
public static class AnswerBench
{
    public static void Run(int runs)
    {
        using var temp = new Programs.TempFolder();
        Report.Heading($"An answer: AddPoints + SaveWordValuesJSON + LoadWordValuesJSON, 99 words, settings file in {Path.GetTempPath()}");

        var fileStore = FileKeyValueStore.InDirectory(Path.Combine(temp.Path, "file"), NullLog.Instance);
        var onDisk = Answer(fileStore);
        var inMemory = Answer(new MemoryKeyValueStore());
        onDisk();
        byte[] content = File.ReadAllBytes(fileStore.FilePath);
        string words = fileStore.GetString(StoredKeys.Words, "");
        string target = Path.Combine(temp.Path, "reference.json");

        void Reference(bool syncDirectory)
        {
            string tmp = target + ".tmp";
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
            if (syncDirectory) AtomicFile.SyncDirectory(temp.Path);
        }

        var figures = Harness.Interleaved(warmup: 50, runs: runs,
            ("durable write of the same file (reference)", () => Reference(syncDirectory: true)),
            ("answer, file store on disk", onDisk),
            ("the reference without the directory sync", () => Reference(syncDirectory: false)),
            ("answer, memory store (its CPU part)", inMemory),
            ("the file store's write alone", () => fileStore.SetString(StoredKeys.Words, words)));

        var reference = figures[0];
        Report.Line($"{reference.Name}, {Report.Bytes(content.Length)}", $"median {Report.Ms(reference.Median)}, p99 {Report.Ms(reference.P99)}");
        foreach (var f in figures.Skip(1))
        {
            Report.Line($"{f.Name}, {f.Runs} runs", $"median {Report.Ms(f.Median)}, p99 {Report.Ms(f.P99)}", $"{Report.Bytes(f.AllocatedPerRun)} allocated a run");
            Report.Line("", Report.Ratio(f.Median, reference.Median), "goal: under 1 ms an answer");
        }
    }

    /// <summary>One answer after another on a fresh game state over <paramref name="store"/>.</summary>
    private static Action Answer(IKeyValueStore store)
    {
        var globals = new GlobalsManager(store, NullLog.Instance, seed: 1);
        globals.InitVocabulary();
        int next = 0;
        return () =>
        {
            // Round the list, as a player answers word after word; the records are new after every load.
            var word = globals.wordList[next++ % globals.wordList.Count];
            globals.AddPoints(word.wordID, word.wordLevel, isCorrect: true);
            globals.SaveWordValuesJSON();
            globals.LoadWordValuesJSON();
        };
    }
}
