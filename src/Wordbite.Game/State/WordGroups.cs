namespace Wordbite.Game.State;

/// <summary>
/// Words of a topic that a child takes for one thing: a picture of either fits both names, so the
/// two are never shown together as a word and a distractor (in a find turn or a quiz question).
/// </summary>
/// <remarks>
/// Two tables per app, both by the catalogue's names: <see cref="Alike"/> rows whose words are
/// pairwise one thing (jumper, pullover and sweater; the small oranges; two colours a few shades
/// apart), and <see cref="Kinds"/> rows of a general word with its kinds, each of which also fits
/// the general word (every ring is a "ring") but not each other (a wedding ring is no engagement
/// ring). Pairs are kept by (level, word number), which a spelling put right does not change.
/// </remarks>
internal static class WordGroups
{
    private static readonly Dictionary<int, string[][]> Alike = new()
    {
        [0] =
        [
            ["chicken", "rooster"], ["lamb", "sheep"], ["panther", "leopard"], ["panther", "jaguar"],
        ],
        [1] =
        [
            ["orange", "mandarin", "tangerine", "clementine orange", "satsuma"],
            ["blackberry", "boysenberry", "mulberry"], ["blueberry", "bilberry", "huckleberry"],
        ],
        [6] =
        [
            ["tomato", "cherry tomatoes"], ["potato", "sweet potato"],
        ],
        // Colours whose values are closer than a child tells apart (CIELAB difference under 12.5).
        [13] =
        [
            ["brown", "chocolate"], ["gray", "slate gray"], ["red", "scarlet"], ["white", "ivory"], ["yellow", "lemon"],
            ["beige", "champagne", "ivory"], ["champagne", "desert sand"], ["crimson", "amaranth"],
            ["maroon", "carmine", "sangria"], ["amethyst", "lavender"], ["apricot", "desert sand"],
            ["bronze", "copper"], ["bronze", "ocher"], ["orange-red", "scarlet"], ["cerise", "raspberry", "ruby"],
            ["cerise", "amaranth"], ["raspberry", "amaranth"], ["cobalt blue", "sapphire"], ["desert sand", "tan"],
            ["lime", "spring bud"], ["plum", "byzantium"], ["erin", "harlequin"], ["prussian blue", "yankees blue"],
            ["purple", "violet"],
        ],
        [15] =
        [
            ["jumper", "pullover", "sweater"], ["tights", "stockings"], ["earrings", "piercing"],
            ["purse", "handbag"], ["purse", "wallet"],
        ],
        [19] =
        [
            ["biscuit", "cookies"], ["chips", "french fries"], ["red pepper", "chili pepper"],
        ],
    };

    private static readonly Dictionary<int, (string Word, string[] Kinds)[]> Kinds = new()
    {
        [0] =
        [
            ("bird", ["chicken", "duck", "pigeon", "rooster", "sparrow", "turkey", "crow", "eagle", "goose", "ostrich", "owl", "parrot",
                "penguin", "seagull", "stork", "swan", "canary", "flamingo", "nightingale", "partridge", "peacock", "pelican", "quail",
                "swallow", "vulture", "woodpecker"]),
            ("fish", ["shark", "anchovy", "tunny"]),
            ("bear", ["polar bear", "grizzly bear", "panda"]),
            ("monkey", ["gorilla", "orangutan"]),
            ("antelope", ["gazelle"]),
        ],
        [1] =
        [
            ("orange", ["blood orange"]), ("cherry", ["sour cherry"]), ("melon", ["honeydew", "cantaloupe"]), ("plum", ["damson"]),
        ],
        [6] =
        [
            ("chili peppers", ["jalapenos"]),
        ],
        [13] =
        [
            ("blue", ["baby blue", "cobalt blue", "electric blue", "navy blue", "persian blue", "prussian blue", "azure", "sapphire",
                "cerulean", "yankees blue"]),
            ("green", ["emerald", "jade", "jungle green", "spring green", "chartreuse green", "erin", "harlequin", "viridian"]),
            ("red", ["crimson", "carmine", "ruby"]),
            ("pink", ["blush"]),
            ("purple", ["amethyst", "byzantium", "plum"]),
            ("brown", ["coffee"]),
            ("gray", ["silver"]),
        ],
        [15] =
        [
            ("glasses", ["sunglasses"]), ("ring", ["wedding ring", "engagement ring"]),
            ("coat", ["overcoat", "raincoat", "anorak"]), ("jacket", ["leather jacket", "dinner jacket", "blazer", "anorak"]),
            ("high heels", ["stilettos"]), ("boots", ["wellingtons"]), ("shorts", ["boxer shorts", "swimming trunks"]),
            ("underpants", ["knickers", "boxer shorts"]), ("swimming costume", ["bikini"]), ("trousers", ["jeans"]),
            ("skirt", ["miniskirt"]), ("shirt", ["t-shirt", "blouse"]), ("tie", ["bow tie"]), ("hat", ["baseball cap"]),
        ],
        [19] =
        [
            ("fruits", ["apple", "apricot", "banana", "lemon", "grapes", "orange", "peach", "melon", "strawberries", "cherry",
                "coconut", "fig", "kiwi", "nectarine", "pineapple", "plum", "raspberry"]),
            ("egg", ["boiled egg", "fried eggs", "scrambled eggs"]), ("candy", ["lollipop", "chocolate"]), ("tea", ["green tea"]),
            ("fish", ["salmon"]), ("sausage", ["salami", "hot dog"]), ("pasta", ["spaghetti"]), ("cake", ["muffin"]),
        ],
    };

    private static readonly Dictionary<int, HashSet<(int, int, int, int)>> Pairs = new();

    /// <summary>Whether words (<paramref name="level"/>, <paramref name="wordID"/>) and (<paramref name="otherLevel"/>, <paramref name="otherID"/>) of the app both fit one picture.</summary>
    public static bool BothFit(int appId, int level, int wordID, int otherLevel, int otherID) =>
        PairsOf(appId).Contains((level, wordID, otherLevel, otherID));

    /// <summary>Names in the tables that are no word of their app's catalogue (a table a spelling change left behind).</summary>
    public static IEnumerable<string> UnknownNames(int appId)
    {
        var names = Names(appId);
        return Rows(appId).SelectMany(row => row.Word is null ? row.Words : row.Words.Prepend(row.Word))
            .Where(name => !names.ContainsKey(name)).Distinct();
    }

    private static HashSet<(int, int, int, int)> PairsOf(int appId)
    {
        lock (Pairs)
        {
            if (Pairs.TryGetValue(appId, out var known)) return known;
            var names = Names(appId);
            var pairs = new HashSet<(int, int, int, int)>();
            void Add(string a, string b)
            {
                if (a == b || !names.TryGetValue(a, out var x) || !names.TryGetValue(b, out var y)) return;
                pairs.Add((x.Level, x.WordID, y.Level, y.WordID));
                pairs.Add((y.Level, y.WordID, x.Level, x.WordID));
            }
            foreach (var (general, words) in Rows(appId))
            {
                if (general is not null)
                {
                    foreach (string kind in words) Add(general, kind);
                }
                else
                {
                    foreach (string a in words)
                        foreach (string b in words) Add(a, b);
                }
            }
            Pairs[appId] = pairs;
            return pairs;
        }
    }

    private static IEnumerable<(string? Word, string[] Words)> Rows(int appId) =>
        (Alike.TryGetValue(appId, out var alike) ? alike.Select(row => ((string?)null, row)) : [])
            .Concat(Kinds.TryGetValue(appId, out var kinds) ? kinds.Select(row => ((string?)row.Word, row.Kinds)) : []);

    private static Dictionary<string, (int Level, int WordID)> Names(int appId)
    {
        var levels = Catalogue.LevelsOf(appId);
        var names = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (int level = 0; level < levels.Count; level++)
            for (int id = 0; id < levels[level].Count; id++)
                names[levels[level][id]] = (level + 1, id + 1);
        return names;
    }
}
