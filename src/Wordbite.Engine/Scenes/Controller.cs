using System.Globalization;
using System.Numerics;
using Wordbite.Engine.Audio;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Timing;
using Wordbite.Engine.Tweens;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Scenes;

/// <summary>
/// A screen's behaviour, attached by the layout to one of its elements. The scene makes its
/// controllers as it loads, then on all of them fills the fields marked <see cref="FindAttribute"/>
/// (code the layout generator writes for each controller, in <see cref="BindElements"/>) and calls <see cref="Load"/> (a missing element fails here, naming scene and element), then <see cref="Open"/> on all (lay the screen out),
/// then <see cref="Step"/> on all once per frame. <see cref="Close"/> runs when the scene is replaced.
/// Operations the layout binds to buttons are registered in <see cref="Operations"/>.
/// </summary>
public abstract class Controller
{
    private Scene? scene;
    private Element? element;

    public Scene Scene => scene ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene yet");

    public Stage Stage => Scene.Stage;

    /// <summary>The element the layout attached this controller to.</summary>
    public Element Element => element ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an element yet");

    /// <summary>The audio source of the controller's element, if the layout gave it one.</summary>
    public AudioSource? AudioSource => Element.AudioSource;

    /// <summary>The layout's string properties for this controller.</summary>
    public IReadOnlyDictionary<string, string> Props { get; private set; } = new Dictionary<string, string>();

    /// <summary>Operations this controller offers to its layout's buttons.</summary>
    public Operations Operations { get; } = new();

    internal void Attach(Scene scene, Element element, IReadOnlyDictionary<string, string> props)
    {
        this.scene = scene;
        this.element = element;
        Props = props;
    }

    /// <summary>Phase 1: the <see cref="FindAttribute"/> fields, then <see cref="Load"/>.</summary>
    internal void LoadWithElements()
    {
        BindElements();
        Load();
    }

    /// <summary>
    /// Fills the <see cref="FindAttribute"/> fields; the layout generator writes the override of each
    /// controller that declares some, base classes' fields first.
    /// </summary>
    protected virtual void BindElements() { }

    /// <summary>
    /// One element of a <see cref="FindAttribute"/> field: a template, or an element of the tree
    /// (inside the first element named <paramref name="parent"/>, when given). A missing one fails
    /// naming scene, controller and element, unless it is <paramref name="optional"/>.
    /// </summary>
    protected Element? BindElement(string name, string? parent, bool optional, bool template)
    {
        Element? found;
        string? where = null;
        if (template) found = Scene.Template(name);
        else if (parent is not null)
        {
            var p = Scene.Find(parent);
            if (p is null && !optional) throw new SceneLookupException(Scene.Name, GetType().Name, $"no element named \"{parent}\"");
            found = p?.Find(name);
            where = $" inside \"{parent}\"";
        }
        else found = Scene.Find(name);
        if (found is null && !optional)
            throw new SceneLookupException(Scene.Name, GetType().Name, template ? $"no template named \"{name}\"" : $"no element named \"{name}\"{where}");
        return found;
    }

    /// <summary>Phase 1, as the scene loads, after the <see cref="FindAttribute"/> fields are filled: what else needs finding.</summary>
    protected internal virtual void Load() { }

    /// <summary>Phase 2, when the scene opens (after every controller has loaded): lay the screen out.</summary>
    protected internal virtual void Open() { }

    /// <summary>Once per frame while the scene is open.</summary>
    protected internal virtual void Step() { }

    /// <summary>When the scene is replaced or the controller removed: let go of what it started.</summary>
    protected internal virtual void Close() { }

    /// <summary>The back key went down in this frame.</summary>
    protected bool BackPressed => Stage.BackPressed;

    /// <summary>This controller answers the back key of this frame itself; the screen's own back rule does not run.</summary>
    protected void TakeBackKey() => Stage.TakeBackKey();

    /// <summary>The element named <paramref name="name"/> in the scene; fails naming scene, controller and element when there is none.</summary>
    protected Element Find(string name) => Scene.Find(name) ?? throw Missing(name, null);

    /// <summary>The element named <paramref name="name"/> inside the element named <paramref name="parent"/>.</summary>
    protected Element Find(string name, string parent)
    {
        var p = Scene.Find(parent) ?? throw Missing(parent, null);
        return p.Find(name) ?? throw Missing(name, parent);
    }

    /// <summary>The element named <paramref name="name"/> inside <paramref name="parent"/>.</summary>
    protected Element Find(string name, Element parent) => parent.Find(name) ?? throw Missing(name, parent.Name);

    protected Element? TryFind(string name) => Scene.Find(name);

    /// <summary>A template of the layout (an element kept aside to be copied).</summary>
    protected Element Template(string name) =>
        Scene.Template(name) ?? throw new SceneLookupException(Scene.Name, GetType().Name, $"no template named \"{name}\"");

    /// <summary>The controller of type <typeparamref name="T"/> on the element named <paramref name="elementName"/>.</summary>
    protected T GetController<T>(string elementName) where T : Controller
    {
        var e = Find(elementName);
        return Scene.ControllersOn(e).OfType<T>().FirstOrDefault()
            ?? throw new SceneLookupException(Scene.Name, GetType().Name, $"element \"{elementName}\" has no {typeof(T).Name}");
    }

    /// <summary>A new paused sequence that ends with this scene.</summary>
    protected Sequence Sequence() => Scene.Sequence();

    /// <summary>Plays <paramref name="tween"/> at once in a sequence of its own.</summary>
    protected Sequence Play(Tween tween)
    {
        var s = Scene.Sequence().Append(tween);
        s.Restart();
        return s;
    }

    /// <summary>Runs <paramref name="action"/> <paramref name="seconds"/> later, unless the scene ends first.</summary>
    protected DelayHandle Delay(double seconds, Action action) => Scene.Delay(seconds, action);

    protected IPicture? LoadPicture(string path) => Stage.LoadPicture(path);

    /// <summary>A fixed text, by its English wording, in the interface's language.</summary>
    protected string Text(string english) => Stage.Strings.Text(english);

    /// <summary>A text built from the template <paramref name="name"/> of the strings file, its placeholders filled.</summary>
    protected string Format(string name, params (string Name, object Value)[] args) => Stage.Strings.Format(name, args);

    protected ISoundClip? LoadSound(string path) => Stage.LoadSound(path);

    /// <summary>A layout property, or <paramref name="defaultValue"/> when the layout gives none.</summary>
    protected string Prop(string name, string defaultValue) => Props.TryGetValue(name, out var v) ? v : defaultValue;

    protected float Prop(string name, float defaultValue) =>
        Props.TryGetValue(name, out var v) ? float.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture) : defaultValue;

    /// <summary>A layout property given as a list of numbers, <c>[-532, -1360]</c>, or <paramref name="defaultValue"/>.</summary>
    protected Vector2 Prop(string name, Vector2 defaultValue)
    {
        if (!Props.TryGetValue(name, out var v)) return defaultValue;
        var parts = v.Split(',');
        if (parts.Length < 2) throw new FormatException($"scene \"{Scene.Name}\": {GetType().Name}: property \"{name}\" is \"{v}\", expected [x, y]");
        return new Vector2(float.Parse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture), float.Parse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    private SceneLookupException Missing(string name, string? parent) =>
        new(Scene.Name, GetType().Name, parent is null ? $"no element named \"{name}\"" : $"no element named \"{name}\" inside \"{parent}\"");
}

/// <summary>A controller looked up an element, template or controller that its scene does not have.</summary>
public sealed class SceneLookupException(string scene, string controller, string problem)
    : Exception($"scene \"{scene}\": {controller}: {problem}")
{
    public string SceneName { get; } = scene;
}
