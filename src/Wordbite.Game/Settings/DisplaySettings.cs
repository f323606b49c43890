using System.Globalization;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Layouts;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Storage;
using Wordbite.Game.State;

namespace Wordbite.Game.Settings;

/// <summary>
/// How the game looks and moves for the player: text size, colours and reduced motion, each under
/// a stored key of its own, read as the game starts and put on the stage.
/// </summary>
public static class DisplaySettings
{
    /// <summary>The text sizes offered, in per cent.</summary>
    public static readonly int[] TextSizes = [100, 125, 150];

    /// <summary>The looks offered, as the theme file names them, and how the settings screen says them.</summary>
    public static readonly (string Name, string Label)[] Themes = [("light", "Light"), ("dark", "Dark"), ("contrast", "High contrast")];

    public static int TextSize(IKeyValueStore store) =>
        store.GetInt(StoredKeys.TextSize, 100) is var v && TextSizes.Contains(v) ? v : 100;

    public static string ThemeName(IKeyValueStore store) =>
        store.GetString(StoredKeys.Theme, Theme.DefaultVariant) is var v && Themes.Any(t => t.Name == v) ? v : Theme.DefaultVariant;

    public static bool ReducedMotion(IKeyValueStore store) => store.GetInt(StoredKeys.ReducedMotion, 0) == 1;

    /// <summary>Puts the stored choices on the stage; a look the theme file lacks falls back to the default one.</summary>
    public static void Apply(IKeyValueStore store, Stage stage)
    {
        stage.TextScale = TextSize(store) / 100f;
        stage.ReducedMotion = ReducedMotion(store);
        string theme = ThemeName(store);
        try
        {
            stage.ThemeName = theme;
        }
        catch (LayoutException e)
        {
            stage.Log.Warning($"theme \"{theme}\" cannot be used ({e.Message}); showing the default colours");
            stage.ThemeName = Theme.DefaultVariant;
        }
    }

    /// <summary>The stored display keys and their values, to put back after the store is emptied.</summary>
    public static Action<IKeyValueStore> Keep(IKeyValueStore store)
    {
        var ints = new List<(string, int)>();
        var texts = new List<(string, string)>();
        if (store.HasKey(StoredKeys.TextSize)) ints.Add((StoredKeys.TextSize, store.GetInt(StoredKeys.TextSize, 100)));
        if (store.HasKey(StoredKeys.ReducedMotion)) ints.Add((StoredKeys.ReducedMotion, store.GetInt(StoredKeys.ReducedMotion, 0)));
        if (store.HasKey(StoredKeys.Theme)) texts.Add((StoredKeys.Theme, store.GetString(StoredKeys.Theme, Theme.DefaultVariant)));
        if (store.HasKey(StoredKeys.Language)) texts.Add((StoredKeys.Language, store.GetString(StoredKeys.Language, Languages.English)));
        return s =>
        {
            foreach (var (k, v) in ints) s.SetInt(k, v);
            foreach (var (k, v) in texts) s.SetString(k, v);
        };
    }

    public static string TextSizeLabel(int percent) => percent.ToString(CultureInfo.InvariantCulture) + " %";

    public static string ThemeLabel(string name) => Themes.FirstOrDefault(t => t.Name == name).Label ?? name;
}
