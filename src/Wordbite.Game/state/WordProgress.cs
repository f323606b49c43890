using System.Text.Json;
using Wordbite.Engine.Diagnostics;

namespace Wordbite.Game.State;

public sealed partial class GlobalsManager
{
    /// <summary>Writes the whole <see cref="wordList"/>, in list order, under the stored key "words".</summary>
    /// <returns>The document written.</returns>
    public string SaveWordValuesJSON()
    {
        string json = JsonHelper.ToJson(wordList.ToArray());
        Store.SetString(StoredKeys.Words, json);
        return json;
    }

    /// <summary>
    /// Replaces <see cref="wordList"/> with a new list of new records read from the stored "words"
    /// document, in the document's order. Records held from before are no longer part of the list.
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
            string path = Path.Combine(DataDir, $"words-unreadable-{DateTime.UtcNow:yyyyMMdd'T'HHmmssfff'Z'}.json");
            try
            {
                File.WriteAllText(path, text);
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
}
