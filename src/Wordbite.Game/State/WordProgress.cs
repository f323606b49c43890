using System.Text.Json;
using Wordbite.Engine.Diagnostics;

namespace Wordbite.Game.State;

public sealed partial class GlobalsManager
{
    /// <summary>Writes the whole <see cref="wordList"/>, in list order, under the stored key "words".</summary>
    /// <returns>The document written.</returns>
    /// <remarks>
    /// An answer changes one word, so each word's JSON is kept from the last save and only a word
    /// whose name or points differ is written anew; the document is the same text as serialising
    /// the whole list (<see cref="JsonHelper.ToJson{T}(T[])"/>) would give.
    /// </remarks>
    public string SaveWordValuesJSON()
    {
        var items = new string[wordList.Count];
        for (int i = 0; i < items.Length; i++)
        {
            var word = wordList[i];
            // A word is its level, number, name and points: the first two are the key, the others checked.
            var key = (word.wordLevel, word.wordID);
            if (savedWords.TryGetValue(key, out var saved) && saved.Name == word.wordName && saved.Points == word.totalPoints)
            {
                items[i] = saved.Json;
                continue;
            }
            items[i] = JsonHelper.ItemToJson(word);
            savedWords[key] = (word.wordName, word.totalPoints, items[i]);
        }
        string json = JsonHelper.Compose(items);
        Store.SetString(StoredKeys.Words, json);
        return json;
    }

    // Each word's JSON as the last save wrote it, by level and number.
    private readonly Dictionary<(int Level, int Id), (string Name, int Points, string Json)> savedWords = new();

    /// <summary>
    /// Replaces <see cref="wordList"/> with a new list of new records read from the stored "words"
    /// document, in the document's order. Records held from before are no longer part of the list.
    /// A word stored under a former spelling of its catalogue word gets the catalogue's spelling.
    /// </summary>
    /// <returns>The stored "words" text.</returns>
    /// <remarks>
    /// A document that cannot be read (empty, not JSON, no Items, a word lacking a member or with a
    /// member of the wrong type) leaves <see cref="wordList"/> as it is, so the player's words are
    /// never swapped for nothing; the unreadable text is kept (a file in <see cref="DataDir"/>, or
    /// the log) and reported as an error.
    /// </remarks>
    public string LoadWordValuesJSON()
    {
        string stored = Store.GetString(StoredKeys.Words, "");
        try
        {
            wordList = new List<Word>(JsonHelper.FromJson<Word>(stored));
            // A word stored under a spelling the catalogue has since put right is shown and spelled the right way.
            foreach (var word in wordList)
                word.wordName = Catalogue.CurrentName(selectedAppID, word.wordLevel, word.wordID, word.wordName);
        }
        catch (JsonException e)
        {
            KeepUnreadableWords(stored, e.Message);
        }
        return Store.GetString(StoredKeys.Words, "");
    }

    private void KeepUnreadableWords(string text, string problem)
    {
        if (DataDir is not null)
        {
            // The same document stays stored until the next answer replaces it, so every opening of
            // the home screen meets it again: keep one copy, not one per opening.
            string? already = FindKeptCopy(text);
            if (already is not null)
            {
                Log.Error($"The stored word progress could not be read ({problem}). The words in use were kept; the unreadable document is already saved as {already}.");
                return;
            }

            string stamp = $"{DateTime.UtcNow:yyyyMMdd'T'HHmmssfff'Z'}";
            string path = Path.Combine(DataDir, $"words-unreadable-{stamp}.json");
            for (int n = 2; File.Exists(path); n++)
                path = Path.Combine(DataDir, $"words-unreadable-{stamp}-{n}.json");
            try
            {
                // CreateNew: an earlier kept document is never overwritten.
                using (var writer = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write)))
                    writer.Write(text);
                Log.Error($"The stored word progress could not be read ({problem}). The words in use were kept; the unreadable document was saved as {path}.");
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not save the unreadable word document to {path} ({e.Message}).");
            }
        }
        Log.Error($"The stored word progress could not be read ({problem}). The words in use were kept; the unreadable document follows: {text}");
    }

    private string? FindKeptCopy(string text)
    {
        try
        {
            return Directory.EnumerateFiles(DataDir!, "words-unreadable-*.json")
                .FirstOrDefault(path => new FileInfo(path).Length == System.Text.Encoding.UTF8.GetByteCount(text) && File.ReadAllText(path) == text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
