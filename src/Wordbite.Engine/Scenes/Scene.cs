using Wordbite.Engine.Graphics;
using Wordbite.Engine.Timing;
using Wordbite.Engine.Tweens;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Scenes;

/// <summary>
/// One open screen: its element tree, its templates, its controllers, and the delayed steps and
/// tween sequences it started, which all end with it. The overlay is a scene too, one that lasts
/// for the whole run.
/// </summary>
public sealed class Scene : IElementHost
{
    private readonly List<(Controller Controller, Element Element)> controllers = new();
    private readonly List<Element> templates;

    // The controllers as a frame began: one added or removed by a step changes the list, not this frame's walk.
    private Controller[] stepping = [];

    internal Scene(Stage stage, string name, Element root, List<Element> templates)
    {
        Stage = stage;
        Name = name;
        Root = root;
        this.templates = templates;
        Scheduler = new Scheduler(stage.Clock);
        Tweens = new TweenRunner(stage.Clock, () => stage.ReducedMotion);
        root.Host = this;
        foreach (var t in templates) t.Host = this;
        foreach (var e in root.SelfAndDescendants().Concat(templates.SelectMany(t => t.SelfAndDescendants())))
        {
            _ = e.Picture; // resolve the layout's pictures now that there is somewhere to load them from
            if (e.AudioSource is { Clip: null, LayoutClipPath: { } clip } source) source.Clip = stage.LoadSound(clip);
        }
    }

    public Stage Stage { get; }

    public string Name { get; }

    /// <summary>Whether the scene opened in its landscape arrangement (see <see cref="Stage.Landscape"/>).</summary>
    public bool Landscape { get; internal init; }

    public Element Root { get; }

    /// <summary>Elements kept aside to be copied at run time.</summary>
    public IReadOnlyList<Element> Templates => templates;

    public IReadOnlyList<Controller> Controllers => controllers.Select(c => c.Controller).ToList();

    public bool IsOpen { get; private set; }

    public bool IsClosed { get; private set; }

    internal Scheduler Scheduler { get; }

    internal TweenRunner Tweens { get; }

    /// <summary>The first element of the tree named <paramref name="name"/>, depth first; the root counts.</summary>
    public Element? Find(string name) => Root.Name == name ? Root : Root.Find(name);

    /// <summary>The first element named <paramref name="name"/> inside the first element named <paramref name="parent"/>.</summary>
    public Element? Find(string name, string parent) => Find(parent)?.Find(name);

    public List<Element> FindByTag(string tag) => Root.FindByTag(tag);

    /// <summary>A template by name: a top-level one first, else one nested in a template.</summary>
    public Element? Template(string name) =>
        templates.FirstOrDefault(t => t.Name == name) ?? templates.Select(t => t.Find(name)).FirstOrDefault(e => e is not null);

    /// <summary>Controllers attached to <paramref name="element"/>.</summary>
    public IEnumerable<Controller> ControllersOn(Element element) =>
        controllers.Where(c => ReferenceEquals(c.Element, element)).Select(c => c.Controller);

    public T? GetController<T>() where T : Controller => controllers.Select(c => c.Controller).OfType<T>().FirstOrDefault();

    /// <summary>A new paused sequence that ends with this scene.</summary>
    public Sequence Sequence() => Tweens.Create();

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time, in a later frame, unless the scene ends first.</summary>
    public DelayHandle Delay(double seconds, Action action) => Scheduler.Delay(seconds, action, Stage.FrameNumber);

    /// <summary>Attaches a controller made in code. On a scene already open it loads and opens at once.</summary>
    public void AddController(Controller controller, Element? on = null, IReadOnlyDictionary<string, string>? props = null)
    {
        var element = on ?? Root;
        controller.Attach(this, element, props ?? new Dictionary<string, string>());
        controllers.Add((controller, element));
        if (IsOpen)
        {
            controller.LoadWithElements();
            controller.Open();
        }
    }

    public void RemoveController(Controller controller)
    {
        if (controllers.RemoveAll(c => ReferenceEquals(c.Controller, controller)) > 0) controller.Close();
    }

    /// <summary>
    /// Adds the elements of the layout <paramref name="layoutName"/> under <paramref name="parent"/>
    /// (the root when null), with its templates and controllers; returns the elements added.
    /// </summary>
    public IReadOnlyList<Element> AddLayout(string layoutName, Element? parent = null) => AddLayout(layoutName, null, parent);

    /// <summary>
    /// Adds the layout <paramref name="layoutName"/> as above and attaches <paramref name="controller"/>,
    /// made in code, to <paramref name="parent"/> (the root when null): it loads with the layout's own
    /// controllers, its [Find] fields resolve against the scene, and the layout's buttons may bind to its
    /// operations. This is how the overlay gets its pieces (the house ads, the share sheet).
    /// </summary>
    public IReadOnlyList<Element> AddLayout(string layoutName, Controller? controller, Element? parent = null)
    {
        var doc = Stage.Layout(layoutName);
        var (root, newTemplates) = doc.Instantiate();
        Stage.Translate(root);
        foreach (var t in newTemplates) Stage.Translate(t);
        var target = parent ?? Root;
        var added = root.Children.ToList();
        foreach (var e in added) target.Add(e);
        addedLayouts.Add((layoutName, added));
        foreach (var t in newTemplates)
        {
            t.Host = this;
            templates.Add(t);
        }
        foreach (var e in added.SelectMany(a => a.SelfAndDescendants()))
            if (e.AudioSource is { Clip: null, LayoutClipPath: { } clip } source) source.Clip = Stage.LoadSound(clip);
        var made = CreateControllers(added, doc.File);
        if (controller is not null)
        {
            controller.Attach(this, target, new Dictionary<string, string>());
            controllers.Add((controller, target));
            made.Add(controller);
        }
        if (IsOpen)
        {
            foreach (var c in made) c.LoadWithElements();
            ValidateBindings(doc.File, added.SelectMany(a => a.SelfAndDescendants()).Concat(newTemplates.SelectMany(t => t.SelfAndDescendants())));
            foreach (var c in made) c.Open();
        }
        return added;
    }

    // The layouts added to the scene after it opened (the overlay's pieces), to colour them again in a new look.
    private readonly List<(string Layout, List<Element> Added)> addedLayouts = new();

    /// <summary>
    /// Gives the elements of the layouts added with <see cref="AddLayout(string, Controller?, Element?)"/>
    /// the colours their layouts give them in the stage's theme as it is now: for a scene that stays
    /// open while the look changes (the overlay).
    /// </summary>
    internal void Recolour()
    {
        foreach (var (layout, added) in addedLayouts)
        {
            var fresh = Stage.Layout(layout).Root.Children;
            foreach (var live in added)
                if (fresh.FirstOrDefault(f => f.Name == live.Name) is { } model) CopyColours(model, live);
        }
    }

    private static void CopyColours(Element from, Element to)
    {
        to.Fill = from.Fill;
        to.TextColor = from.TextColor;
        to.Outline = from.Outline;
        to.Shadow = from.Shadow;
        to.Color = from.Color;
        to.PlaceholderColor = from.PlaceholderColor;
        foreach (var child in from.Children)
            if (to.Find(child.Name) is { } match && ReferenceEquals(match.Parent, to)) CopyColours(child, match);
    }

    internal List<Controller> CreateControllers(IEnumerable<Element> tops, string file)
    {
        var made = new List<Controller>();
        foreach (var e in tops.SelectMany(t => t.SelfAndDescendants()))
        {
            foreach (var declared in e.ControllerSpecs)
            {
                if (!Stage.Controllers.Contains(declared.Type))
                    throw new Layouts.LayoutException(file, e.Name, "controllers", $"no controller type \"{declared.Type}\" is registered");
                var controller = Stage.Controllers.Create(declared.Type);
                controller.Attach(this, e, declared.Props);
                controllers.Add((controller, e));
                made.Add(controller);
            }
        }
        return made;
    }

    /// <summary>Phase 1 for every controller, the binding check, the lifecycle's opening, then phase 2 for every controller.</summary>
    internal void LoadAndOpen(string file, ISceneLifecycle? lifecycle = null)
    {
        foreach (var (c, _) in controllers.ToArray()) c.LoadWithElements();
        ValidateBindings(file, Root.SelfAndDescendants().Concat(templates.SelectMany(t => t.SelfAndDescendants())));
        IsOpen = true;
        lifecycle?.Opening(this);
        foreach (var (c, _) in controllers.ToArray())
        {
            if (IsClosed) return;
            c.Open();
        }
    }

    internal void StepControllers()
    {
        int count = controllers.Count;
        if (stepping.Length < count) stepping = new Controller[Math.Max(count, stepping.Length * 2)];
        for (int i = 0; i < count; i++) stepping[i] = controllers[i].Controller;
        for (int i = 0; i < count; i++)
        {
            if (IsClosed) break;
            stepping[i].Step();
        }
        Array.Clear(stepping, 0, count);
    }

    internal void RunTimers()
    {
        Scheduler.RunDue(Stage.FrameNumber);
        if (!IsClosed) Tweens.Update();
    }

    internal void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        Scheduler.Close();
        Tweens.Close();
        foreach (var e in Root.SelfAndDescendants()) e.AudioSource?.Stop();
        foreach (var (c, _) in controllers.ToArray()) c.Close();
    }

    private void ValidateBindings(string file, IEnumerable<Element> elements)
    {
        foreach (var e in elements)
            if (e.Binding is { } b)
                Resolve(e, b, file);
    }

    /// <summary>Finds the operation a binding names: on the target's controllers, else on all of the scene's, else the stage's.</summary>
    private Action<string?> Resolve(Element button, TapBinding binding, string file)
    {
        IEnumerable<Controller> candidates;
        if (binding.Target is { } targetName)
        {
            var target = Find(targetName) ?? throw new Layouts.LayoutException(file, button.Name, "onTap.target", $"no element named \"{targetName}\"");
            candidates = ControllersOn(target);
        }
        else candidates = controllers.Select(c => c.Controller);

        var offering = candidates.Where(c => c.Operations.Contains(binding.Operation)).ToList();
        if (offering.Count > 1)
            throw new Layouts.LayoutException(file, button.Name, "onTap",
                $"operation \"{binding.Operation}\" is offered by {string.Join(" and ", offering.Select(c => $"{c.GetType().Name} on \"{c.Element.Name}\""))}; name one with \"target\"");
        if (offering.Count == 1 && offering[0].Operations.TryGet(binding.Operation, out var op)) return op;
        if (binding.Target is null && Stage.Operations.TryGet(binding.Operation, out var stageOp)) return stageOp;
        throw new Layouts.LayoutException(file, button.Name, "onTap", $"no controller of scene \"{Name}\" offers operation \"{binding.Operation}\"");
    }

    IPicture? IElementHost.LoadPicture(string path) => Stage.LoadPicture(path);

    void IElementHost.RunBinding(Element button, TapBinding binding)
    {
        if (IsClosed) return;
        Resolve(button, binding, $"{Name}.json")(binding.Argument);
    }
}
