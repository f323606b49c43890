/*
 * Checks the strings files against the layouts and against English, the rules that pick a plural
 * form and a language, and what a chosen language does to the settings screen. The file checks
 * load strings straight from the assets folder without a game: RequiredTexts gathers what needs
 * translating, and each language is compared with that set and with the English templates. The
 * plural and choice tests call the static rules directly. The last two run whole games, one for
 * the stored choice and one for the mirrored screen.
 */
using System.Text.RegularExpressions;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Testing;
using Wordbite.Engine.UI;
using Wordbite.Game.Settings;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Settings;

/// <summary>The interface in every language: the strings files, choosing a language, and every screen's texts in their boxes.</summary>
public sealed partial class LanguageTests
{
    /// <summary>
    /// Looked up once for the class; the tests count on the folder being found.
    /// </summary>
    private static readonly string Assets = AssetsLocator.Find()!;

    /// <summary>
    /// The null log swallows whatever the loader reports, so a test has to judge by the strings it
    /// gets back.
    /// </summary>
    private static Strings Load(string code) => Languages.Load(new FileResources(Assets), code, NullLog.Instance);

    /// <summary>
    /// English is left out because it is the measure the others are held to.
    /// </summary>
    public static TheoryData<string> Translations() => new(Languages.Codes.Where(c => c != Languages.English));

    public static TheoryData<string> AllLanguages() => new(Languages.Codes);

    // What a translation must cover: every layout text with a letter in it, and the code's own fixed texts.
    private static SortedSet<string> RequiredTexts()
    {
        // A set, because a text used on several screens needs only one translation; ordinal, so
        // that the order does not depend on the machine's culture.
        var texts = new SortedSet<string>(StringComparer.Ordinal);
        // Templates are kept beside the root's tree, not in it, so they are walked as well. A text
        // without any letter, such as "3/10", is left out.
        foreach (var doc in LayoutCatalog.LoadAll(Assets).Values)
            foreach (var e in doc.Root.SelfAndDescendants().Concat(doc.Templates.SelectMany(t => t.SelfAndDescendants())))
                foreach (string text in new[] { e.Text, e.Placeholder })
                    if (text.Any(char.IsLetter)) texts.Add(text);
        texts.UnionWith(Load(Languages.English).TextKeys);
        return texts;
    }

    /// <summary>
    /// An opening colour mark is matched together with its value, so a translation that changes the
    /// colour fails just like one that drops the mark.
    /// </summary>
    [GeneratedRegex(@"<color=[^>]*>|</color>|<b>|</b>")]
    private static partial Regex MarkUp();

    [Theory]
    [MemberData(nameof(Translations))]
    public void Every_language_has_every_text_and_template_with_the_same_placeholders(string code)
    {
        var english = Load(Languages.English);
        var language = Load(code);
        // Checked first, because strings loaded for another language would make every later
        // comparison meaningless.
        Assert.Equal(code, language.Code);

        var required = RequiredTexts();
        var missing = required.Where(t => !language.TextKeys.Contains(t)).ToList();
        Assert.True(missing.Count == 0, $"{code} lacks: {string.Join(" | ", missing)}");
        // The reverse of the check above. When an English wording changes, its new form turns up
        // as missing and the old one here, until the translation follows.
        var stale = language.TextKeys.Where(t => !required.Contains(t)).ToList();
        Assert.True(stale.Count == 0, $"{code} translates texts no screen has (changed in English?): {string.Join(" | ", stale)}");
        // Both lists of marks are sorted before they are compared, so their order is free but
        // their number is not: two bold pairs must stay two.
        foreach (string text in required)
            // The marks may move with the words, but each stays.
            Assert.True(MarkUp().Matches(text).Select(m => m.Value).Order().SequenceEqual(MarkUp().Matches(language.Text(text)).Select(m => m.Value).Order()),
                $"{code}: \"{language.Text(text)}\" does not keep the mark-up of \"{text}\"");

        Assert.Equal(english.Templates.Keys.Order(StringComparer.Ordinal), language.Templates.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, englishForms) in english.Templates)
        {
            var forms = language.Templates[name];
            // Gathered over all the English forms together, since a single form may lack a
            // placeholder that another one has.
            var placeholders = new SortedSet<string>(englishForms.Values.SelectMany(Strings.Placeholders), StringComparer.Ordinal);
            // A form may leave the number out ("one word"), never bring in a placeholder of its own.
            Assert.All(forms, f => Assert.Subset(placeholders, Strings.Placeholders(f.Value)));
            // Taken together the forms must use every placeholder, so a number left out of all of
            // them fails even though each form passed alone.
            Assert.Equal(placeholders, new SortedSet<string>(forms.Values.SelectMany(Strings.Placeholders), StringComparer.Ordinal));
            // For a template with plural forms, Assert.Subset takes the wider set first: each
            // plural category of the language needs a form, while further forms are allowed.
            if (englishForms.ContainsKey("")) Assert.Equal([""], forms.Keys);
            else Assert.Subset(forms.Keys.ToHashSet(), Strings.PluralCategories(code).ToHashSet());
        }
    }

    [Fact]
    public void English_is_the_layouts_own_wording_and_its_templates_build_todays_texts()
    {
        var english = Load(Languages.English);
        // Each English text is its own key, which is why the layouts' wording can be looked up as
        // it stands.
        Assert.All(english.TextKeys, t => Assert.Equal(t, english.Text(t)));
        Assert.Equal("Level 3", english.Format("level.name", ("n", 3)));
        // This text keeps "words" even for 1, while the streak below turns from "day" to "days"
        // with its count.
        Assert.Equal("(1 words)", english.Format("home.levelWords", ("count", 1)));
        Assert.Equal("Complete Level 1 to unlock", english.Format("home.levelLocked", ("level", "Level 1")));
        Assert.Equal("Streak: 1 day", english.Format("progress.streak", ("count", 1)));
        Assert.Equal("Streak: 4 days", english.Format("progress.streak", ("count", 4)));
    }

    /// <summary>
    /// Arabic goes by the last two digits above 2: 103 ends in 03 and is "few" like 7, 11 is
    /// "many", and 100 ends in 00 and is "other", not "zero". French counts 0 as "one", German does
    /// not.
    /// </summary>
    [Theory]
    [InlineData("ar", 0, "zero")]
    [InlineData("ar", 1, "one")]
    [InlineData("ar", 2, "two")]
    [InlineData("ar", 7, "few")]
    [InlineData("ar", 103, "few")]
    [InlineData("ar", 11, "many")]
    [InlineData("ar", 100, "other")]
    [InlineData("fr", 0, "one")]
    [InlineData("hi", 1, "one")]
    [InlineData("de", 0, "other")]
    [InlineData("es", 1, "one")]
    public void Counts_take_their_languages_plural_form(string code, int count, string category) =>
        Assert.Equal(category, Strings.PluralCategory(code, count));

    /// <summary>
    /// System locales come with an underscore and an encoding or with a hyphen. Only the leading
    /// part decides, so "fr-FR" gives "fr".
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "en")]
    [InlineData(null, null, "es_ES.UTF-8", "es")] // a first start follows the system
    [InlineData(null, null, "pt_BR.UTF-8", "en")] // a language without a strings file: English
    [InlineData(null, "ar", "es_ES.UTF-8", "ar")] // the learner's choice holds over the system's
    [InlineData("hi", "ar", "es_ES.UTF-8", "hi")] // --language, for this run
    [InlineData(null, "xx", "fr-FR", "fr")] // a stored code the game does not offer is passed over
    public void The_language_is_the_runs_the_learners_the_systems_or_English(string? run, string? stored, string? system, string chosen)
    {
        var store = new Wordbite.Engine.Storage.MemoryKeyValueStore();
        // With null the key stays absent, as for a learner who has never chosen.
        if (stored != null) store.SetString("language", stored);
        Assert.Equal(chosen, Languages.Choose(run, store, system));
    }

    [Fact]
    public void Settings_steps_through_the_languages_keeps_the_choice_per_learner_and_Start_over_keeps_it()
    {
        // The system's language is fixed here, so the test does not depend on the machine it runs
        // on.
        using var game = TestGame.Create(options: new WordbiteOptions { SystemLanguage = "fr_FR.UTF-8" });
        game.Settle();
        game.Open("settings");
        Assert.Equal("Français", game.Driver.Text("btnLanguage"));
        Assert.Equal("Réglages", game.Driver.Text("txtTitle"));
        Assert.False(game.Store.HasKey("language")); // following the system is not a choice

        game.Game.Stage.ScrollIntoView(game.Element("btnLanguage"));
        game.Tap("btnLanguage");
        game.Settle();
        // Each tap steps to the next language on offer, here from French to German and then to
        // Arabic. A language put between them would change what this test expects.
        Assert.Equal("de", game.Store.GetString("language", ""));
        Assert.Equal("settings", game.CurrentScene);
        Assert.Equal("Optionen", game.Driver.Text("txtTitle"));
        // The message is already in the language just chosen.
        Assert.Equal("Sprache: Deutsch", game.Driver.Text("txtMessage"));

        game.Game.Stage.ScrollIntoView(game.Element("btnLanguage"));
        game.Tap("btnLanguage");
        game.Settle();
        Assert.True(game.Game.Stage.RightToLeft);
        Assert.Equal("الإعدادات", game.Driver.Text("txtTitle"));

        game.Game.Stage.ScrollIntoView(game.Element("btnReset"));
        game.Tap("btnReset");
        Assert.Equal("ar", game.Store.GetString("language", ""));
    }

    [Fact]
    public void A_right_to_left_interface_mirrors_its_screens_and_turns_the_back_arrow_round()
    {
        // Opens and disposes a game of its own for each language; only the number leaves it.
        float BackX(string code)
        {
            using var game = TestGame.Create(options: new WordbiteOptions { Language = code });
            game.Settle();
            game.Open("settings");
            return game.Game.Stage.ScreenRect(game.Element("btnBack")).Center.X;
        }
        Assert.True(BackX("en") < 720);
        Assert.True(BackX("ar") > 720); // the back button sits top right, its arrow turned round

        using var arabic = TestGame.Create(options: new WordbiteOptions { Language = "ar" });
        arabic.Settle();
        arabic.Open("settings");
        // The arrow is turned by using a picture of its own for right-to-left screens.
        Assert.Equal("ui/back_rtl", arabic.Element("btnBack").PicturePath);
    }
}
