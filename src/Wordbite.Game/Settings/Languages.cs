using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Storage;
using Wordbite.Engine.UI;
using Wordbite.Game.State;

namespace Wordbite.Game.Settings;

/// <summary>
/// The languages the interface speaks, each a strings file <c>strings/&lt;code&gt;.json</c>. A
/// learner's choice is kept under <see cref="StoredKeys.Language"/>; before they choose, the
/// system's language is used when there is a file for it, else English. The words to learn,
/// their pictures and their voice stay English in every language.
/// </summary>
public static class Languages
{
    public const string English = "en";

    /// <summary>The languages offered, in the order the settings screen steps through them.</summary>
    public static readonly string[] Codes = [English, "es", "fr", "de", "ar", "hi"];

    /// <summary>
    /// The language of this run: <paramref name="runLanguage"/> (<c>--language</c>) when given,
    /// else the learner's stored choice, else the system's, else English.
    /// </summary>
    public static string Choose(string? runLanguage, IKeyValueStore store, string? systemLanguage)
    {
        if (Known(runLanguage) is { } run) return run;
        if (Known(store.GetString(StoredKeys.Language, "")) is { } stored) return stored;
        return Known(systemLanguage) ?? English;
    }

    /// <summary>The code of a language offered, from a code such as "es" or a locale such as "es_ES.UTF-8" or "pt-BR"; null for any other.</summary>
    public static string? Known(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        string lang = code.Trim().Split('_', '-', '.', '@')[0].ToLowerInvariant();
        return Array.IndexOf(Codes, lang) >= 0 ? lang : null;
    }

    /// <summary>
    /// The strings of <paramref name="code"/>, English filling what it lacks; English as written
    /// (<see cref="Strings.None"/>) when the files are missing, and a broken file is logged and left out.
    /// </summary>
    public static Strings Load(IResources resources, string code, ILog log)
    {
        var english = Read(resources, English, null, log) ?? Strings.None;
        return code == English ? english : Read(resources, code, english, log) ?? english;
    }

    private static Strings? Read(IResources resources, string code, Strings? fallback, ILog log)
    {
        if (resources.LoadText($"strings/{code}") is not { } json)
        {
            // Without English's file the layouts' own texts are English already: only a missing translation is worth a warning.
            if (fallback == null) log.Debug($"no strings file strings/{code}.json; the interface shows the layouts' own texts");
            else log.Warning($"no strings file strings/{code}.json; the interface shows English");
            return null;
        }
        try
        {
            return Strings.Parse(json, fallback);
        }
        catch (FormatException e)
        {
            log.Error($"strings/{code}.json cannot be read ({e.Message}); the interface shows {(fallback == null ? "the layouts' own texts" : "English")}");
            return null;
        }
    }
}
