using Wordbite.Engine.UI;

namespace Wordbite.Engine.Scenes;

/// <summary>
/// Marks a controller field as an element of its scene, looked up once by the scene just before
/// <see cref="Controller.Load"/> runs. The layout generator reads the declaration at build time: it
/// writes the lookup (no reflection at run time), fails the build when a layout of the controller
/// lacks the name, and reports the names through <see cref="IDeclaresElements"/>, so the layout
/// check and the lookup never drift apart. The controller must be partial.
/// </summary>
/// <example>
/// <code>
/// [Find] private Element btnHint = null!;                       // the element "btnHint"
/// [Find("txtLevelScore")] private Element score = null!;        // another name than the field's
/// [Find(In = "panelLevel1")] private Element btnLevelLearn = null!;
/// [Find(Optional = true)] private Element? txtLevelMax;         // null when the layout has none
/// [Find("btnCategory{0}", 1, 10)] private Element[] levels = [];        // btnCategory1..10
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

/// <summary>
/// The layouts a class that is not attached by a layout works on (an overlay added by code, a
/// helper of several screens): the layout generator checks its <see cref="FindAttribute"/> fields
/// against them and gives it a <c>Names</c> class of the element names they all have.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class LayoutsAttribute(params string[] scenes) : Attribute
{
    public IReadOnlyList<string> Scenes { get; } = scenes;
}

/// <summary>
/// A controller whose element names are known without making one: the layout generator writes
/// <see cref="ElementNames"/> for every controller, from its <see cref="FindAttribute"/> fields.
/// </summary>
public interface IDeclaresElements
{
    /// <summary>The names the controller's fields need on scene <paramref name="scene"/> (optional ones left out).</summary>
    static abstract IReadOnlyList<string> ElementNames(string scene);
}
