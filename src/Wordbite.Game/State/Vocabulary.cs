namespace Wordbite.Game.State;

public sealed partial class GlobalsManager
{
    /// <summary>What <see cref="InitVocabulary"/> returns when the words come from the catalogue.</summary>
    public const string WordsFromCatalogue = "words init";

    /// <summary>The app ids that have a compiled-in vocabulary (0, 1, 6, 13, 15, 19), ascending.</summary>
    public static IReadOnlyList<int> CataloguedAppIDs { get; } = Catalogue.AppIds.ToArray().AsReadOnly();

    /// <summary>Whether <paramref name="appID"/> has a compiled-in vocabulary; any other app id builds no levels.</summary>
    public static bool HasVocabulary(int appID) => CataloguedAppIDs.Contains(appID);

    /// <summary>
    /// Rebuilds <see cref="levelList"/> for <see cref="selectedAppID"/> from the catalogue, and
    /// <see cref="wordList"/> from the catalogue when no word progress is stored, or else from the
    /// stored word document (which then stands in place of the catalogue, names and levels included).
    /// </summary>
    /// <returns>"words init" when the words came from the catalogue, else the stored word document.</returns>
    /// <remarks>
    /// The catalogue's words are laid down first in both cases: a stored document that cannot be
    /// read then leaves the player with the catalogue rather than with no words at all.
    /// </remarks>
    public string InitVocabulary()
    {
        levelList.Clear();
        var levels = Catalogue.LevelsOf(selectedAppID);
        for (int i = 0; i < levels.Count; i++)
        {
            int levelID = i + 1;
            levelList.Add(new Level(selectedAppID, levelID, "Level " + levelID, levels[i].Count));
        }

        wordList = CatalogueWords(levels);

        string stored = Store.GetString(StoredKeys.Words, "");
        if (stored.Length == 0)
            return WordsFromCatalogue;

        return LoadWordValuesJSON();
    }

    private List<Word> CatalogueWords(IReadOnlyList<IReadOnlyList<string>> levels)
    {
        var words = new List<Word>();
        for (int i = 0; i < levels.Count; i++)
        {
            for (int j = 0; j < levels[i].Count; j++)
                words.Add(new Word(j + 1, levels[i][j], i + 1, 0));
        }
        return words;
    }
}
