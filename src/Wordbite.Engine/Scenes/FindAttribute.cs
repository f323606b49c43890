using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Scenes;

/// <summary>
/// Marks a controller field as an element of its scene, looked up once by the scene just before
/// <see cref="Controller.Load"/> runs. The same declaration is what <see cref="ControllerRegistry"/>
/// reports as the names the controller needs, so the layout check and the lookup never drift apart.
/// </summary>
/// <example>
/// <code>
/// [Find] private Element btnHint = null!;                       // the element "btnHint"
/// [Find("txtLevelScore")] private Element score = null!;        // another name than the field's
/// [Find(In = "panelLevel1")] private Element btnLevelLearn = null!;
/// [Find(Optional = true)] private Element? txtLevelMax;         // null when the layout has none
/// [Find("btnCategory{0}", 1, 10)] private readonly Element[] levels = new Element[10];  // btnCategory1..10
/// [Find(Scene = "settings")] private Element? btnMusicOn;       // looked up on that scene only
/// [Find(Template = true)] private Element prefabBtnLetter = null!;
/// </code>
/// </example>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class FindAttribute : Attribute
{
    /// <summary>The element named like the field.</summary>
    public FindAttribute()
    {
    }

    /// <summary>The element <paramref name="name"/>.</summary>
    public FindAttribute(string name) => Name = name;

    /// <summary>
    /// For an <see cref="Element"/>[] field: the elements named <paramref name="pattern"/> with
    /// {0} replaced by <paramref name="first"/>, <paramref name="first"/> + 1, …, <paramref name="count"/> of them.
    /// </summary>
    public FindAttribute(string pattern, int first, int count)
    {
        Name = pattern;
        First = first;
        Count = count;
    }

    public string? Name { get; }

    public int First { get; }

    /// <summary>How many elements an array field holds; 0 for a single element.</summary>
    public int Count { get; }

    /// <summary>The element is looked up inside the first element of this name.</summary>
    public string? In { get; init; }

    /// <summary>Looked up only when the controller is on this scene (a controller several screens share).</summary>
    public string? Scene { get; init; }

    /// <summary>A missing element leaves the field null instead of failing; the layout check does not ask for it.</summary>
    public bool Optional { get; init; }

    /// <summary>A template of the layout rather than an element of its tree.</summary>
    public bool Template { get; init; }
}

/// <summary>The <see cref="FindAttribute"/> fields of a controller type: resolved on a scene, and listed for layout checks.</summary>
public static class DeclaredElements
{
    private sealed record Declared(FieldInfo Field, FindAttribute Find, IReadOnlyList<string> Names);

    private static readonly ConcurrentDictionary<Type, Declared[]> Cache = new();

    /// <summary>
    /// The names a controller of <paramref name="type"/> needs on scene <paramref name="scene"/>
    /// (optional ones left out); templates are named as they are, like tree elements.
    /// </summary>
    public static IEnumerable<string> Names(Type type, string scene) =>
        Of(type).Where(d => !d.Find.Optional && (d.Find.Scene is null || d.Find.Scene == scene))
            .SelectMany(d => d.Find.In is { } parent ? d.Names.Prepend(parent) : d.Names)
            .Distinct(StringComparer.Ordinal);

    /// <summary>Fills the declared fields of <paramref name="controller"/> from its scene; a missing element fails naming scene, controller and element.</summary>
    internal static void Resolve(Controller controller)
    {
        var scene = controller.Scene;
        foreach (var d in Of(controller.GetType()))
        {
            if (d.Find.Scene is { } only && only != scene.Name) continue;
            if (d.Find.Count > 0)
            {
                var found = new Element[d.Names.Count];
                for (int i = 0; i < found.Length; i++) found[i] = Lookup(controller, d, d.Names[i])!;
                d.Field.SetValue(controller, found);
            }
            else d.Field.SetValue(controller, Lookup(controller, d, d.Names[0]));
        }
    }

    private static Element? Lookup(Controller controller, Declared d, string name)
    {
        var scene = controller.Scene;
        Element? found;
        string? where = null;
        if (d.Find.Template) found = scene.Template(name);
        else if (d.Find.In is { } parentName)
        {
            var parent = scene.Find(parentName);
            if (parent is null && !d.Find.Optional) throw Missing(controller, $"no element named \"{parentName}\"");
            found = parent?.Find(name);
            where = $" inside \"{parentName}\"";
        }
        else found = scene.Find(name);
        if (found is null && !d.Find.Optional)
            throw Missing(controller, d.Find.Template ? $"no template named \"{name}\"" : $"no element named \"{name}\"{where}");
        return found;
    }

    private static SceneLookupException Missing(Controller controller, string problem) =>
        new(controller.Scene.Name, controller.GetType().Name, problem);

    private static Declared[] Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var list = new List<Declared>();
        // Base classes first, so a shared base's elements resolve before the screen's own.
        var chain = new List<Type>();
        for (var x = t; x is not null && x != typeof(Controller); x = x.BaseType) chain.Insert(0, x);
        foreach (var x in chain)
        {
            foreach (var field in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.GetCustomAttribute<FindAttribute>() is not { } find) continue;
                var expected = find.Count > 0 ? typeof(Element[]) : typeof(Element);
                if (field.FieldType != expected)
                    throw new InvalidOperationException($"{t.Name}.{field.Name}: a [Find] field must be of type {expected.Name}");
                string name = find.Name ?? field.Name;
                IReadOnlyList<string> names = find.Count > 0
                    ? Enumerable.Range(find.First, find.Count).Select(i => string.Format(CultureInfo.InvariantCulture, name, i)).ToList()
                    : [name];
                list.Add(new Declared(field, find, names));
            }
        }
        return list.ToArray();
    });
}
