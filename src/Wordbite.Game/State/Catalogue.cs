namespace Wordbite.Game.State;

/// <summary>
/// The compiled-in vocabulary of every app of the family that has one: for each app its levels in
/// order, and for each level its words in word-number order (word 1 first). Pictures and sounds
/// are named by (level, word number), not by spelling.
/// </summary>
/// <remarks>
/// A word is stored with its name, so a spelling put right here is listed in
/// <see cref="FormerNames"/>: progress stored under the old spelling stays the same word's.
/// </remarks>
internal static class Catalogue
{
    /// <summary>The words of a level; a level counts exactly as many words as it lists.</summary>
    // A plain dictionary, only read after it is made: a frozen one would load another library at start.
    private static readonly Dictionary<int, string[][]> Apps = new()
    {
        [0] =
        [
            ["bee", "bird", "cat", "chicken", "cow", "dog", "donkey", "duck", "elephant", "fish"],
            ["frog", "horse", "lamb", "lion", "monkey", "mouse", "pigeon", "rabbit", "rooster", "sheep"],
            ["sparrow", "squirrel", "turkey", "turtle", "ant", "bat", "bear", "camel", "crab", "crocodile"],
            ["crow", "deer", "eagle", "fox", "giraffe", "goat", "goose", "gorilla", "grasshopper", "housefly"],
            ["kangaroo", "ladybug", "leopard", "mosquito", "octopus", "orangutan", "ostrich", "owl", "panda", "parrot"],
            ["penguin", "pig", "polar bear", "rhino", "seagull", "shark", "snail", "snake", "stork", "swan"],
            ["tiger", "whale", "wolf", "zebra", "anchovy", "antelope", "badger", "beaver", "buffalo", "canary"],
            ["caterpillar", "cheetah", "coyote", "flamingo", "gazelle", "grizzly bear", "hippopotamus", "hyena", "jaguar", "koala"],
            ["llama", "lobster", "nightingale", "otter", "panther", "partridge", "peacock", "pelican", "quail", "raccoon", "seal", "skunk", "swallow", "tunny", "vulture", "woodpecker"],
        ],
        [1] =
        [
            ["apple", "apricot", "banana", "cherry", "coconut", "fig", "grape", "grapefruit", "kiwi", "lemon"],
            ["mandarin", "melon", "orange", "peach", "pear", "pineapple", "plum", "pomegranate", "sour cherry", "strawberry"],
            ["avocado", "blackberry", "blood orange", "blueberry", "cranberry", "lime", "mango", "nectarine", "papaya", "watermelon"],
            ["passion fruit", "pomelo", "quince", "raspberry", "star fruit", "tangerine", "bilberry", "blackcurrant", "boysenberry", "breadfruit"],
            ["cantaloupe", "cherimoya", "clementine orange", "cloudberry", "damson", "date", "dragon fruit", "durian", "elderberry", "feijoa"],
            ["goji berry", "gooseberry", "guava", "honeydew", "huckleberry", "jackfruit", "jujube", "jambul", "kumquat", "loquat"],
            ["lychee", "mulberry", "persimmon", "physalis", "purple mangosteen", "rambutan", "redcurrant", "salal berry", "satsuma", "tamarillo", "ugli fruit"],
        ],
        [6] =
        [
            ["beet", "broccoli", "carrot", "corn", "cucumber", "eggplant", "garlic", "green bean", "green onion", "green pepper"],
            ["lettuce", "mushroom", "parsley", "potato", "pumpkin", "red cabbage", "red onion", "red pepper", "spinach", "tomato"],
            ["artichoke", "asparagus", "avocado", "cauliflower", "celery", "cherry tomatoes", "chickpeas", "chili peppers", "jalapenos", "yellow onion"],
            ["kidney beans", "radish", "soy beans", "sweet potato", "turnip", "arugula", "bamboo shoots", "brussels sprout", "capers", "ginger"],
            ["ginseng", "kohlrabi", "mustard", "okra", "parsnip", "tomatillo", "zucchini"],
        ],
        [13] =
        [
            ["black", "blue", "brown", "gray", "green", "orange", "pink", "red", "white", "yellow"],
            ["aquamarine", "beige", "champagne", "crimson", "cyan", "magenta", "maroon", "purple", "turquoise", "violet"],
            ["amber", "amethyst", "apricot", "azure", "baby blue", "blue-green", "blue-violet", "bronze", "orange-red", "red-violet"],
            ["carmine", "cerise", "chocolate", "cobalt blue", "coffee", "copper", "coral", "desert sand", "electric blue", "emerald"],
            ["gold", "indigo", "ivory", "jade", "lavender", "lemon", "lilac", "lime", "magenta rose", "navy blue"],
            ["olive", "peach", "pear", "persian blue", "plum", "raspberry", "rose", "ruby", "scarlet", "silver"],
            ["amaranth", "blush", "burgundy", "byzantium", "cerulean", "chartreuse green", "erin", "harlequin", "jungle green", "tan"],
            ["mauve", "ocher", "orchid", "periwinkle", "prussian blue", "puce", "salmon", "sangria", "sapphire", "slate gray"],
            ["spring bud", "spring green", "taupe", "teal", "viridian", "yankees blue"],
        ],
        [15] =
        [
            ["belt", "blouse", "boots", "coat", "dress", "gloves", "hat", "scarf", "shirt", "trousers"],
            ["handbag", "jeans", "men's shoes", "miniskirt", "pyjamas", "raincoat", "shorts", "stockings", "suit", "umbrella"],
            ["bra", "bracelet", "glasses", "high heels", "jacket", "ring", "skirt", "swimming costume", "t-shirt", "wallet"],
            ["bikini", "necklace", "purse", "slippers", "socks", "sunglasses", "tie", "tights", "underpants", "vest"],
            ["baseball cap", "blazer", "bow tie", "boxer shorts", "dinner jacket", "dressing gown", "earrings", "jumper", "watch", "women's shoes"],
            ["knickers", "leather jacket", "nightie", "overcoat", "pullover", "sandals", "shoelace", "sweater", "wedding ring", "wellingtons"],
            ["anorak", "apron", "cardigan", "cufflinks", "engagement ring", "overalls", "piercing", "stilettos", "swimming trunks", "tracksuit", "trainers", "walking stick"],
        ],
        [19] =
        [
            ["apple", "beef", "cake", "egg", "fish", "jam", "milk", "rice", "soup", "tea"],
            ["apricot", "banana", "biscuit", "bread", "butter", "cheese", "chicken", "coffee", "honey", "lemon"],
            ["fruits", "grapes", "olives", "onion", "orange", "peach", "salad", "sausage", "tomato", "yogurt"],
            ["chocolate", "cucumber", "hamburger", "lollipop", "melon", "pizza", "potatoes", "sandwich", "strawberries", "sugar"],
            ["almond", "bacon", "boiled egg", "ice cream", "ketchup", "mineral water", "orange juice", "spaghetti", "tomato juice", "apple juice"],
            ["cabbage", "candy", "carrot", "cauliflower", "cherry", "chestnut", "chili pepper", "chips", "coconut", "cookies"],
            ["cornflakes", "cracker", "fig", "french fries", "fried eggs", "garlic", "green tea", "hot dog", "kiwi", "mint"],
            ["mushroom", "nectarine", "olive oil", "pasta", "peanut", "pineapple", "pistachio", "popcorn", "pumpkin", "red pepper"],
            ["cashew", "cinnamon", "eggplant", "green peas", "kidney beans", "muffin", "oysters", "parsley", "salami", "walnut"],
            ["plum", "raspberry", "salmon", "scrambled eggs", "shrimp", "squid", "sunflower seeds", "turnip", "wafers"],
        ],
    };

    /// <summary>Spellings the catalogue once had, by app and (level, word number); each was a misspelling, or a name no dictionary gives.</summary>
    private static readonly Dictionary<int, Dictionary<(int Level, int WordID), string>> FormerNames = new()
    {
        [0] = new() { [(9, 1)] = "lama", [(9, 3)] = "nighingale" },
        [1] = new() { [(2, 1)] = "mandarine", [(2, 9)] = "sourcherry", [(5, 7)] = "dragonfruit", [(5, 10)] = "fejioa", [(6, 8)] = "jumbul" },
        [15] = new() { [(2, 3)] = "men shoes", [(5, 10)] = "women shoes" },
        [19] = new() { [(7, 1)] = "corn flakes", [(8, 8)] = "pop corn" },
    };

    /// <summary>App ids that have a vocabulary.</summary>
    public static IEnumerable<int> AppIds => Apps.Keys.Order();

    /// <summary>The levels of an app, each a list of its words; empty for an app without a catalogue.</summary>
    public static IReadOnlyList<IReadOnlyList<string>> LevelsOf(int appId) =>
        Apps.TryGetValue(appId, out var levels) ? levels : [];

    /// <summary>
    /// The name of the word stored as (<paramref name="level"/>, <paramref name="wordID"/>,
    /// <paramref name="storedName"/>): the catalogue's spelling when the stored one is a former
    /// spelling of that very word, else the stored name as it is.
    /// </summary>
    public static string CurrentName(int appId, int level, int wordID, string storedName)
    {
        if (!FormerNames.TryGetValue(appId, out var former)
            || !former.TryGetValue((level, wordID), out string? old) || old != storedName)
            return storedName;
        return Apps[appId][level - 1][wordID - 1];
    }
}
