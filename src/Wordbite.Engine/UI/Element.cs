using System.Numerics;
using Wordbite.Engine.Audio;
using Wordbite.Engine.Graphics;

namespace Wordbite.Engine.UI;

/// <summary>What an element is for; decides its default behaviour towards the pointer and the keyboard.</summary>
public enum ElementKind
{
    Panel,
    Text,
    Image,
    Button,
    ScrollView,
    TextInput,
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>A soft shadow under an element's fill; <see cref="Offset"/> is in element units, y up.</summary>
public sealed record ShadowStyle(Rgba Color, float Blur, Vector2 Offset);

/// <summary>An outline drawn along an element's rounded rectangle.</summary>
public sealed record OutlineStyle(Rgba Color, float Width);

/// <summary>
/// A button's tap bound by a layout to a controller operation, with an optional argument
/// (a level number, "yes"). <see cref="Target"/> names the element whose controllers provide the
/// operation; without it every controller of the scene is asked.
/// </summary>
public sealed record TapBinding(string Operation, string? Argument = null, string? Target = null);

/// <summary>A controller a layout attaches to an element: a registered type name and its string properties.</summary>
public sealed record ControllerSpec(string Type, IReadOnlyDictionary<string, string> Props);

/// <summary>Where an element tree gets its pictures and runs its layout bindings: the scene it belongs to.</summary>
public interface IElementHost
{
    IPicture? LoadPicture(string path);

    void RunBinding(Element button, TapBinding binding);
}

/// <summary>
/// One node of a screen: a panel, text, image, button, scroll view or text input. Geometry follows
/// the usual anchored-rectangle model with y growing upwards: the anchors pick a point or a span of
/// the parent's rectangle (0..1), the pivot is the element's own reference point (0..1), the
/// anchored position is the pivot's offset from the anchor reference point, and the size delta is
/// the size (with stretched anchors: the size beyond the anchored span).
/// </summary>
public sealed class Element
{
    private readonly List<Element> children = new();
    private readonly List<Action> listeners = new();
    private string? picturePath;
    private IPicture? picture;
    private bool picturePending;
    private string text = "";

    public Element(string name, ElementKind kind = ElementKind.Panel)
    {
        Name = name;
        Kind = kind;
        if (kind is ElementKind.Text or ElementKind.TextInput) TextColor = Rgba.Black;
    }

    public string Name { get; set; }

    public ElementKind Kind { get; }

    public string? Tag { get; set; }

    /// <summary>The element's own visibility flag; see <see cref="IsVisibleInTree"/> for what the player sees.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Visible, and so are all its ancestors.</summary>
    public bool IsVisibleInTree => Visible && (Parent?.IsVisibleInTree ?? true);

    public Element? Parent { get; private set; }

    public IReadOnlyList<Element> Children => children;

    public Element Root => Parent?.Root ?? this;

    /// <summary>Set on the root of a scene's tree; elements reach their scene through their root.</summary>
    public IElementHost? Host { get; set; }

    // Geometry -------------------------------------------------------------------------------

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The layout's scale; z is ignored. Punches do not change it (see <see cref="EffectiveScale"/>).</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>What running scale punches add to <see cref="Scale"/> this frame.</summary>
    public Vector3 ScaleOffset { get; internal set; }

    /// <summary>The scale drawn: <see cref="Scale"/> plus running punches.</summary>
    public Vector3 EffectiveScale => Scale + ScaleOffset;

    /// <summary>How much a running fade (a punch, when motion is reduced) dims the element, 0..1; drawing only, taps are not affected.</summary>
    public float FadeOffset { get; internal set; }

    /// <summary>Sets both anchors to the same point.</summary>
    public void SetAnchor(Vector2 point)
    {
        AnchorMin = point;
        AnchorMax = point;
    }

    /// <summary>The element's rectangle in its parent's space (y up, origin at the parent's lower-left corner), scale not applied.</summary>
    public UiRect RectIn(Vector2 parentSize) => UiRect.Resolve(parentSize, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta);

    /// <summary>The element's size and position in its parent, following the chain up to the root (whose rectangle is its size delta).</summary>
    public UiRect LocalRect => Parent is null ? new UiRect(0, 0, SizeDelta.X, SizeDelta.Y) : RectIn(Parent.LocalRect.Size);

    /// <summary>The element's own width and height.</summary>
    public Vector2 Size => LocalRect.Size;

    // Looks ----------------------------------------------------------------------------------

    /// <summary>Background fill (none: nothing drawn behind the picture and text).</summary>
    public Rgba? Fill { get; set; }

    /// <summary>Tint of the picture; white shows it as it is.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Transparency of the element and everything under it (a transparency group), 0..1.</summary>
    public float Alpha { get; set; } = 1;

    public float CornerRadius { get; set; }

    public ShadowStyle? Shadow { get; set; }

    public OutlineStyle? Outline { get; set; }

    /// <summary>Resource path of the picture. Setting it loads the picture through the scene (a missing one leaves the element empty).</summary>
    public string? PicturePath
    {
        get => picturePath;
        set
        {
            picturePath = string.IsNullOrEmpty(value) ? null : value;
            picture = null;
            picturePending = picturePath is not null;
            ResolvePicture();
        }
    }

    /// <summary>The loaded picture, or null (no path, or nothing at the path).</summary>
    public IPicture? Picture
    {
        get
        {
            ResolvePicture();
            return picture;
        }
        set
        {
            picture = value;
            picturePath = value?.Path;
            picturePending = false;
        }
    }

    /// <summary>Fit the picture inside the rectangle keeping its shape (true) or stretch it (false).</summary>
    public bool PreserveAspect { get; set; } = true;

    /// <summary>Children outside the element's rectangle are cut off (always so for scroll views).</summary>
    public bool Clip { get; set; }

    /// <summary>Whether the element stops taps from reaching what lies under it; null: by kind (buttons, inputs,
    /// scroll views and filled panels do; texts and images do not).</summary>
    public bool? BlocksInput { get; set; }

    // Text ---------------------------------------------------------------------------------

    /// <summary>The text, with colour mark-up (<c>&lt;color=green&gt;…&lt;/color&gt;</c>, <c>&lt;b&gt;</c>) and '\n' line breaks.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    public float FontSize { get; set; } = 56;
    public FontWeight Weight { get; set; } = FontWeight.Regular;
    public Rgba TextColor { get; set; } = Rgba.Black;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; } = true;

    /// <summary>Shrink the font, down to <see cref="MinFontSize"/>, until the text fits the rectangle.</summary>
    public bool AutoShrink { get; set; } = true;

    public float MinFontSize { get; set; } = 40;

    /// <summary>Inner margin between the rectangle and the text.</summary>
    public float Padding { get; set; }

    internal TextBlock? CachedText { get; set; }

    // Button -------------------------------------------------------------------------------

    /// <summary>A button reacts to taps only while tappable; an untappable one still swallows them.</summary>
    public bool Tappable { get; set; } = true;

    /// <summary>The layout's binding of the tap to a controller operation. Copies keep it; <see cref="RemoveAllListeners"/> does not touch it.</summary>
    public TapBinding? Binding { get; set; }

    public void AddListener(Action listener) => listeners.Add(listener);

    /// <summary>Removes the listeners added in code (the layout's binding stays).</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public int ListenerCount => listeners.Count;

    /// <summary>Runs the tap: the layout binding first, then the listeners in the order they were added.</summary>
    public void Click()
    {
        if (Binding is not null)
        {
            var host = Root.Host ?? throw new InvalidOperationException($"element \"{Name}\" is bound to \"{Binding.Operation}\" but is not in a scene");
            host.RunBinding(this, Binding);
        }
        foreach (var listener in listeners.ToArray()) listener();
    }

    // Scroll view ---------------------------------------------------------------------------

    /// <summary>The scrolling content of a scroll view: one of its children.</summary>
    public Element? Content { get; set; }

    /// <summary>
    /// Vertical scroll position of a scroll view: 1 shows the top of the content, 0 its bottom.
    /// Moving the content's anchored position scrolls as well; this reads back wherever it is.
    /// </summary>
    public float VerticalPosition
    {
        get
        {
            var (_, view, c) = ScrollParts();
            float hidden = c.Height - view.Y;
            if (hidden <= 0.5f) return c.Top >= view.Y - 0.5f ? 1 : 0;
            return Math.Clamp(-c.Y / hidden, 0, 1);
        }
        set
        {
            var (content, view, c) = ScrollParts();
            float hidden = c.Height - view.Y;
            // The content's bottom sits `position × hidden` below the viewport's bottom.
            float targetBottom = -Math.Clamp(value, 0, 1) * hidden;
            content.AnchoredPosition += new Vector2(0, targetBottom - c.Y);
        }
    }

    /// <summary>How far the content can scroll: the span of content heights below the viewport.</summary>
    internal (float Min, float Max) ScrollRange()
    {
        var (content, view, c) = ScrollParts();
        float hidden = Math.Max(0, c.Height - view.Y);
        // Offsets of the content's anchored y that keep the viewport inside the content.
        float atTop = content.AnchoredPosition.Y + (view.Y - c.Top);
        return (atTop, atTop + hidden);
    }

    private (Element Content, Vector2 View, UiRect ContentRect) ScrollParts()
    {
        var content = Content ?? throw new InvalidOperationException($"element \"{Name}\" is not a scroll view with content");
        var view = Size;
        return (content, view, content.RectIn(view));
    }

    // Text input ---------------------------------------------------------------------------

    /// <summary>Longest text a text input takes (0: no limit).</summary>
    public int MaxLength { get; set; }

    public string Placeholder { get; set; } = "";

    public Rgba PlaceholderColor { get; set; } = new(150, 150, 150);

    /// <summary>The text input that takes typed characters; set by the stage.</summary>
    public bool Focused { get; internal set; }

    // Modal overlay --------------------------------------------------------------------------

    /// <summary>While shown in the overlay, nothing below it gets the pointer, typing or the back key.</summary>
    public bool Modal { get; set; }

    /// <summary>
    /// Keeps its left-to-right place, and its children theirs, when the interface reads right to left
    /// and every other element is mirrored into its parent (the letter board, whose letters spell an English word).
    /// </summary>
    public bool KeepsDirection { get; set; }

    /// <summary>What the back key does while this modal element is on top.</summary>
    public Action? OnBack { get; set; }

    // Components ---------------------------------------------------------------------------

    public AudioSource? AudioSource { get; set; }

    /// <summary>Controllers the layout attaches here; made by the scene as it loads.</summary>
    public List<ControllerSpec> ControllerSpecs { get; } = new();

    // Tree ---------------------------------------------------------------------------------

    /// <summary>Adds <paramref name="child"/> as the last (topmost) child, taking it from any former parent.</summary>
    public void Add(Element child) => Insert(children.Count, child);

    public void Insert(int index, Element child)
    {
        ArgumentNullException.ThrowIfNull(child);
        for (var e = this; e is not null; e = e.Parent)
            if (ReferenceEquals(e, child)) throw new InvalidOperationException($"element \"{child.Name}\" cannot be put under itself");
        child.Parent?.children.Remove(child);
        child.Parent = this;
        children.Insert(Math.Clamp(index, 0, children.Count), child);
        if (Root.Host is not null)
            foreach (var e in child.SelfAndDescendants()) e.ResolvePicture();
    }

    /// <summary>Takes the element out of its tree (it and its children are gone from the screen).</summary>
    public void Remove()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    public int IndexInParent => Parent?.children.IndexOf(this) ?? -1;

    /// <summary>The first descendant named <paramref name="name"/>, depth first (children before later siblings); not the element itself.</summary>
    public Element? Find(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name) return child;
            var inner = child.Find(name);
            if (inner is not null) return inner;
        }
        return null;
    }

    /// <summary>Every element of the subtree (this one included) carrying <paramref name="tag"/>, depth first.</summary>
    public List<Element> FindByTag(string tag) => SelfAndDescendants().Where(e => e.Tag == tag).ToList();

    public IEnumerable<Element> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in children.ToArray())
            foreach (var e in child.SelfAndDescendants())
                yield return e;
    }

    /// <summary>Whether <paramref name="ancestor"/> is this element or lies above it.</summary>
    public bool IsUnder(Element ancestor)
    {
        for (var e = this; e is not null; e = e.Parent)
            if (ReferenceEquals(e, ancestor)) return true;
        return false;
    }

    /// <summary>The element's path from its root, for messages: "learn/panelWrite/btnLetter3".</summary>
    public string PathName => Parent is null ? Name : $"{Parent.PathName}/{Name}";

    /// <summary>
    /// A deep copy of <paramref name="template"/> named <paramref name="newName"/>, put under
    /// <paramref name="parent"/> with the template's own layout values. Bindings, controllers'
    /// declarations and audio sources are copied; listeners added in code are not.
    /// </summary>
    public static Element Instantiate(Element template, Element parent, string newName)
    {
        var copy = template.Clone();
        copy.Name = newName;
        parent.Add(copy);
        return copy;
    }

    /// <summary>A deep copy, detached from any tree.</summary>
    public Element Clone()
    {
        var copy = new Element(Name, Kind)
        {
            Tag = Tag,
            Visible = Visible,
            AnchorMin = AnchorMin,
            AnchorMax = AnchorMax,
            Pivot = Pivot,
            AnchoredPosition = AnchoredPosition,
            SizeDelta = SizeDelta,
            Scale = Scale,
            Fill = Fill,
            Color = Color,
            Alpha = Alpha,
            CornerRadius = CornerRadius,
            Shadow = Shadow,
            Outline = Outline,
            PreserveAspect = PreserveAspect,
            Clip = Clip,
            BlocksInput = BlocksInput,
            Text = Text,
            FontSize = FontSize,
            Weight = Weight,
            TextColor = TextColor,
            Align = Align,
            VerticalAlign = VerticalAlign,
            Wrap = Wrap,
            RichText = RichText,
            AutoShrink = AutoShrink,
            MinFontSize = MinFontSize,
            Padding = Padding,
            Tappable = Tappable,
            Binding = Binding,
            MaxLength = MaxLength,
            Placeholder = Placeholder,
            PlaceholderColor = PlaceholderColor,
            Modal = Modal,
            KeepsDirection = KeepsDirection,
            AudioSource = AudioSource?.CloneUnplayed(),
        };
        copy.picturePath = picturePath;
        copy.picture = picture;
        copy.picturePending = picturePending;
        copy.ControllerSpecs.AddRange(ControllerSpecs);
        foreach (var child in children)
        {
            var c = child.Clone();
            copy.Add(c);
            if (ReferenceEquals(Content, child)) copy.Content = c;
        }
        return copy;
    }

    private void ResolvePicture()
    {
        if (!picturePending || picturePath is null) return;
        var host = Root.Host;
        if (host is null) return;
        picturePending = false;
        picture = host.LoadPicture(picturePath);
    }

    /// <summary>Whether the pointer stops here by default.</summary>
    internal bool IsRaycastTarget => BlocksInput ?? Kind switch
    {
        ElementKind.Button or ElementKind.TextInput or ElementKind.ScrollView => true,
        ElementKind.Panel => Fill is { A: > 0 },
        _ => false,
    };

    public override string ToString() => $"{Kind} \"{Name}\"";
}
