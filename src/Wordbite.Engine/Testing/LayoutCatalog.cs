using Wordbite.Engine.Audio;
using Wordbite.Engine.Layouts;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Testing;

/// <summary>
/// Every layout under an assets folder, checked together: each file must load, every controller
/// type it names must be registered, and every element name a controller declares it looks up
/// must exist in that scene's layout (in its tree or its templates).
/// </summary>
public static class LayoutCatalog
{
    /// <summary>Scene names of the layouts under <paramref name="assetsFolder"/> (the theme left out).</summary>
    public static IReadOnlyList<string> SceneNames(string assetsFolder) =>
        Directory.GetFiles(Path.Combine(assetsFolder, "layouts"), "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)!)
            .Where(n => n != "theme")
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>The theme file of the assets folder in the look <paramref name="variant"/> (the default look when null).</summary>
    public static Theme LoadTheme(string assetsFolder, string? variant = null)
    {
        string themePath = Path.Combine(assetsFolder, "layouts", "theme.json");
        return File.Exists(themePath) ? Theme.Parse(File.ReadAllText(themePath), "theme.json", variant) : Theme.Empty;
    }

    /// <summary>Loads every layout, coloured in the theme's look <paramref name="variant"/>; throws the first <see cref="LayoutException"/>.</summary>
    public static IReadOnlyDictionary<string, LayoutDocument> LoadAll(string assetsFolder, string? variant = null)
    {
        var layoutsDir = Path.Combine(assetsFolder, "layouts");
        var theme = LoadTheme(assetsFolder, variant);
        var loader = new LayoutLoader(theme, new SilentAudio());
        var result = new Dictionary<string, LayoutDocument>(StringComparer.Ordinal);
        foreach (var scene in SceneNames(assetsFolder))
            result[scene] = loader.Parse(File.ReadAllText(Path.Combine(layoutsDir, scene + ".json")), scene + ".json", scene);
        return result;
    }

    /// <summary>
    /// What is wrong between the layouts and the registered controllers, one line a problem
    /// (empty when all is well): unknown controller types, and declared element names a layout lacks.
    /// </summary>
    public static IReadOnlyList<string> Problems(string assetsFolder, ControllerRegistry controllers)
    {
        var problems = new List<string>();
        foreach (var (scene, doc) in LoadAll(assetsFolder))
        {
            var names = doc.AllElements().Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var e in doc.Root.SelfAndDescendants())
            {
                foreach (var declared in e.ControllerSpecs)
                {
                    if (!controllers.Contains(declared.Type))
                    {
                        problems.Add($"{doc.File}: element \"{e.Name}\": controller type \"{declared.Type}\" is not registered");
                        continue;
                    }
                    foreach (var required in controllers.RequiredElements(declared.Type, scene))
                        if (!names.Contains(required))
                            problems.Add($"{doc.File}: {declared.Type} looks up \"{required}\", which the layout does not have");
                }
            }
        }
        return problems;
    }

}
