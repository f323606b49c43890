/*
 * Turns layout JSON into a prototype element tree that can be cloned for each opening of a scene.
 * Parse walks the top-level members and hands each listed object to ReadElement, which calls
 * itself for children. ReadElement first gathers an element's style fields and then its own into
 * one ordered list, and ApplyField sets them one by one, so the last value for a property wins.
 * Colours, fonts, shadows and styles are looked up by name in the theme, which must therefore be
 * loaded before a layout is parsed. The first fault ends the parse with a LayoutException; no
 * partial document is returned.
 */
using System.Numerics;
using System.Text.Json;
using Wordbite.Engine.Audio;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Layouts;

/// <summary>
/// A checked layout: the element tree of one scene (or overlay fragment) and its templates, ready
/// to be copied each time the scene opens. Copies are made with <see cref="Instantiate"/>.
/// </summary>
public sealed class LayoutDocument
{
    /// <summary>
    /// Stores the tree and the list it is given without copying them; Parse builds both afresh on
    /// each call and keeps no reference of its own.
    /// </summary>
    internal LayoutDocument(string file, Element root, List<Element> templates)
    {
        File = file;
        Root = root;
        Templates = templates;
    }

    /// <summary>File name for messages, e.g. "learn.json".</summary>
    public string File { get; }

    /// <summary>The prototype tree; never shown itself.</summary>
    public Element Root { get; }

    /// <summary>
    /// Prototypes kept apart from the tree, so walking Root does not reach them. Parse has checked
    /// that no template, nor any element inside one, carries a controller spec.
    /// </summary>
    public IReadOnlyList<Element> Templates { get; }

    /// <summary>A fresh copy of the tree and the templates.</summary>
    public (Element Root, List<Element> Templates) Instantiate() => (Root.Clone(), Templates.Select(t => t.Clone()).ToList());

    /// <summary>Every element of the tree and of the templates.</summary>
    public IEnumerable<Element> AllElements() => Root.SelfAndDescendants().Concat(Templates.SelectMany(t => t.SelfAndDescendants()));
}

/// <summary>
/// Reads layout files. A layout is a JSON object:
/// <code>
/// { "background": "paper",
///   "elements": [ { "name": "btnHint", "kind": "button", "style": "roundButton",
///                   "anchor": "bottom", "pos": [0, 200], "size": [300, 160],
///                   "text": "Hint", "onTap": "ClickHint" } ],
///   "templates": [ { "name": "prefabBtnLetter", "kind": "button", "tag": "letters", ... } ] }
/// </code>
/// Every fault is reported with the file, element and field (see <see cref="LayoutException"/>).
/// Unknown fields are faults too, so a misspelt field never goes unnoticed.
/// </summary>
public sealed class LayoutLoader(Theme theme, IAudioDevice? audio = null)
{
    /// <summary>
    /// The names, matched with exact case, that an element or style may use. Keep it in step with
    /// ApplyField: a new case there stays unreachable until its name is added here, and a name
    /// added here without a case ends in that method's "unknown field". ReadElement handles "name",
    /// "kind", "style", "content" and "children" itself.
    /// </summary>
    private static readonly HashSet<string> ElementFields = new()
    {
        "name", "kind", "tag", "visible", "style", "anchor", "anchorMin", "anchorMax", "pivot", "pos", "anchoredPosition",
        "size", "sizeDelta", "scale", "fill", "color", "alpha", "radius", "shadow", "outline", "picture", "preserveAspect",
        "clip", "blocksInput", "text", "font", "fontSize", "weight", "bold", "textColor", "align", "valign", "wrap", "richText",
        "autoShrink", "minFontSize", "padding", "tappable", "onTap", "content", "maxLength", "placeholder", "placeholderColor",
        "modal", "keepDirection", "audio", "controller", "controllers", "children",
    };

    /// <summary>
    /// Names in a layout are resolved against this theme during the parse. Its File is used in
    /// messages when the fault lies in the theme's own definitions.
    /// </summary>
    public Theme Theme { get; } = theme;

    /// <summary>Reads a whole layout file; <paramref name="rootName"/> names the root element (the scene's name).</summary>
    public LayoutDocument Parse(string json, string file, string rootName)
    {
        // The JSON elements read below are views into this document and become unusable once it is
        // disposed, so each value has to be converted to a plain one before Parse returns.
        using var doc = LayoutJson.ParseDocument(json, file);
        var top = doc.RootElement;
        if (top.ValueKind != JsonValueKind.Object) throw new LayoutException(file, null, null, "expected an object with \"elements\"");

        // The file supplies only this root's background and children. Its anchors, pivot and size
        // are fixed here, because the top level accepts no fields for them.
        var root = new Element(rootName)
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.One,
            Pivot = Vector2.Zero,
            SizeDelta = new Vector2(1440, 2560),
        };
        var templates = new List<Element>();
        // Members may come in any order and none is required: an object without any of them yields
        // a root with no children and an empty template list.
        foreach (var member in top.EnumerateObject())
        {
            switch (member.Name)
            {
                // Optional cross-check: when present it must equal the name the caller asked for,
                // which catches a file copied or loaded under the wrong scene.
                case "scene":
                    string declared = LayoutJson.String(member.Value, file, null, "scene");
                    if (declared != rootName) throw new LayoutException(file, null, "scene", $"says \"{declared}\" but the file is for \"{rootName}\"");
                    break;
                case "background":
                    root.Fill = Theme.Color(member.Value, file, null, "background");
                    break;
                case "elements":
                    // Children keep the order of the file. The root's name is passed on only so
                    // that an unnamed element can be located in a message.
                    foreach (var e in Array(member.Value, file, null, "elements")) root.Add(ReadElement(e, file, rootName));
                    break;
                case "templates":
                    foreach (var e in Array(member.Value, file, null, "templates"))
                    {
                        // A template has no parent, so null is passed and a nameless template is
                        // reported without an element part.
                        var t = ReadElement(e, file, null);
                        // Tested after the whole template has been read, because the controller
                        // may sit on any descendant; the message names the element that holds it.
                        if (t.SelfAndDescendants().FirstOrDefault(x => x.ControllerSpecs.Count > 0) is { } withController)
                            throw new LayoutException(file, withController.Name, "controllers", "templates carry no controllers");
                        templates.Add(t);
                    }
                    break;
                default:
                    throw new LayoutException(file, null, member.Name, "unknown field (expected scene, background, elements or templates)");
            }
        }
        return new LayoutDocument(file, root, templates);
    }

    /// <summary>
    /// Checks the kind before enumerating, since EnumerateArray on any other kind throws an
    /// InvalidOperationException that carries no file or field. The element is null for the
    /// top-level lists.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(JsonElement value, string file, string? element, string field)
    {
        if (value.ValueKind != JsonValueKind.Array) throw new LayoutException(file, element, field, "expected a list [ ... ]");
        return value.EnumerateArray();
    }

    /// <summary>
    /// Builds one element with everything below it, in a fixed order: name, kind, collected fields,
    /// kind defaults, field values, and last the scroll content. The parent's name serves messages
    /// only; attaching the result to a parent is left to the caller.
    /// </summary>
    private Element ReadElement(JsonElement json, string file, string? parentName)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new LayoutException(file, parentName, "children", "expected an element object { \"name\": ... }");
        // The name is read before anything else because every later message quotes it. A nameless
        // element directly under scene "learn" is reported as (unnamed, under "learn").
        if (!json.TryGetProperty("name", out var nameValue) || nameValue.ValueKind != JsonValueKind.String || nameValue.GetString()!.Length == 0)
            throw new LayoutException(file, parentName is null ? null : $"(unnamed, under \"{parentName}\")", "name", "every element needs a name");
        string name = nameValue.GetString()!;

        // An element without a kind is a panel. The kind is settled before the fields are
        // gathered, as the constructor, the defaults and the "content" check depend on it; this is
        // also why a style cannot set it.
        var kind = ElementKind.Panel;
        if (json.TryGetProperty("kind", out var kindValue))
        {
            // A value that is not a string becomes null here and falls into the last arm, so it
            // gets the same message as an unknown word.
            kind = (kindValue.ValueKind == JsonValueKind.String ? kindValue.GetString() : null) switch
            {
                "panel" => ElementKind.Panel,
                "text" => ElementKind.Text,
                "image" => ElementKind.Image,
                "button" => ElementKind.Button,
                "scroll" or "scrollView" => ElementKind.ScrollView,
                "input" or "textInput" => ElementKind.TextInput,
                _ => throw new LayoutException(file, name, "kind", "expected panel, text, image, button, scroll or input"),
            };
        }

        // Styles first, in the order listed, then the element's own fields over them.
        var fields = new List<(string Name, JsonElement Value, string Origin)>();
        if (json.TryGetProperty("style", out var styleValue))
        {
            // Accepts one name or a list of names. An empty list passes and adds no style.
            var names = styleValue.ValueKind switch
            {
                JsonValueKind.String => new[] { styleValue.GetString()! },
                JsonValueKind.Array when styleValue.EnumerateArray().All(v => v.ValueKind == JsonValueKind.String) =>
                    styleValue.EnumerateArray().Select(v => v.GetString()!).ToArray(),
                _ => throw new LayoutException(file, name, "style", "expected a style name or a list of them"),
            };
            // Each listed style starts with its own set of visited names, so two listed styles may
            // build on the same base. The base's fields then enter the list twice, and the second
            // round can override what the first style set.
            foreach (var styleName in names) AddStyle(styleName, fields, file, name, new HashSet<string>());
        }
        // The element's own fields go in after all style fields, wherever "style" stands in the
        // object, so they take precedence.
        foreach (var m in json.EnumerateObject())
        {
            if (!ElementFields.Contains(m.Name)) throw new LayoutException(file, name, m.Name, "unknown field");
            // These three have been dealt with above and have no case in ApplyField, so letting
            // them through would raise "unknown field".
            if (m.Name is "style" or "name" or "kind") continue;
            fields.Add((m.Name, m.Value, "element"));
        }

        var e = new Element(name, kind);
        // Has to run before the fields are applied, otherwise the defaults would overwrite what
        // the layout asks for. An input with "align": "center" ends up centred because its Left
        // default is set first.
        ApplyKindDefaults(e);
        string? contentName = null;
        // Applied strictly in list order. With a style's fontSize of 40 followed by the element's
        // own 60, the result is 60. Order also matters between related fields: "font" sets the
        // size too, so a "fontSize" written after it holds, while one written before it is
        // replaced.
        foreach (var (field, value, origin) in fields)
        {
            // Tells the reader of a message where the value came from: plain fontSize for the
            // element's own field, or fontSize (from style "title") for one that a style brought
            // in.
            string where = origin == "element" ? field : $"{field} (from style \"{origin}\")";
            // Only the name is noted here, because the children it refers to may come later in the
            // list.
            if (field == "content")
            {
                if (kind != ElementKind.ScrollView) throw new LayoutException(file, name, where, "only scroll views have content");
                contentName = LayoutJson.String(value, file, name, where);
                continue;
            }
            if (field == "children")
            {
                foreach (var c in Array(value, file, name, where)) e.Add(ReadElement(c, file, name));
                continue;
            }
            ApplyField(e, field, value, file, where);
        }

        // Waits until all fields are applied, when both the children and the content name are
        // known. Without a name the first child scrolls; with one, the first direct child of that
        // name does, and deeper descendants are not searched.
        if (kind == ElementKind.ScrollView)
        {
            e.Content = contentName is null ? (e.Children.Count > 0 ? e.Children[0] : null) : e.Children.FirstOrDefault(c => c.Name == contentName);
            if (e.Content is null)
                throw new LayoutException(file, name, "content", contentName is null ? "a scroll view needs a child to scroll" : $"no child named \"{contentName}\"");
            // Set after the fields, so a "clip": false on a scroll view has no effect.
            e.Clip = true;
        }
        return e;
    }

    /// <summary>
    /// Appends the style's fields to the list, expanding a nested "style" at the spot where it
    /// stands. Position therefore decides: if base sets fontSize 30, a style written as fontSize 40
    /// and then "style": "base" gives 30, while naming base first gives 40.
    /// </summary>
    private void AddStyle(string styleName, List<(string, JsonElement, string)> fields, string file, string element, HashSet<string> seen)
    {
        if (!Theme.Styles.TryGetValue(styleName, out var style))
            throw new LayoutException(file, element, "style", $"no style \"{styleName}\" in {Theme.File}");
        // Stops endless recursion. If style a names b and b names a, the third call finds a
        // already in the set and throws.
        if (!seen.Add(styleName)) throw new LayoutException(file, element, "style", $"style \"{styleName}\" refers to itself");
        foreach (var m in style.EnumerateObject())
        {
            if (m.Name == "style")
            {
                foreach (var inner in m.Value.ValueKind == JsonValueKind.Array ? m.Value.EnumerateArray().Select(v => v.GetString() ?? "").ToArray() : new[] { m.Value.GetString() ?? "" })
                    AddStyle(inner, fields, file, element, seen);
                continue;
            }
            // A style may not decide what an element is, what it contains or which controllers it
            // has. The theme file is blamed since the field stands there. A bad value in an
            // allowed field surfaces later, in ApplyField, under the layout's file with the
            // style's name added.
            if (!ElementFields.Contains(m.Name) || m.Name is "name" or "kind" or "children" or "controller" or "controllers")
                throw new LayoutException(Theme.File, null, $"styles.{styleName}.{m.Name}", "not a field a style can set");
            // Records the style that directly holds the field, so for nested styles a message
            // points at the inner one, not the one the element listed.
            fields.Add((m.Name, m.Value, styleName));
        }
    }

    /// <summary>
    /// Sets starting values that differ by kind; kinds without a case keep what the Element
    /// constructor gave them.
    /// </summary>
    private static void ApplyKindDefaults(Element e)
    {
        switch (e.Kind)
        {
            case ElementKind.Text:
                e.Fill = null;
                break;
            case ElementKind.TextInput:
                e.Align = TextAlign.Left;
                e.Wrap = false;
                e.RichText = false;
                e.Padding = 24;
                break;
        }
    }

    /// <summary>
    /// Converts one value and stores it on the element. The field name selects the case, while the
    /// where text, which may mention a style, is used only in messages. Most cases overwrite an
    /// earlier value; the two controller cases add to a list.
    /// </summary>
    private void ApplyField(Element e, string field, JsonElement v, string file, string where)
    {
        string n = e.Name;
        switch (field)
        {
            case "tag": e.Tag = LayoutJson.String(v, file, n, where); break;
            case "visible": e.Visible = LayoutJson.Bool(v, file, n, where); break;
            case "anchor":
                {
                    // Sets both corners at once, so a later "anchorMin" or "anchorMax" adjusts one
                    // of them. "stretch" followed by "anchorMin": [0, 0.5] leaves the upper half,
                    // as y grows upwards here.
                    var (min, max) = Anchors(v, file, n, where);
                    e.AnchorMin = min;
                    e.AnchorMax = max;
                    break;
                }
            case "anchorMin": e.AnchorMin = Unit(LayoutJson.Vec2(v, file, n, where), file, n, where); break;
            case "anchorMax": e.AnchorMax = Unit(LayoutJson.Vec2(v, file, n, where), file, n, where); break;
            // Takes a point name or [x, y]; span names such as "stretch" are refused, because a
            // pivot is a single point.
            case "pivot": e.Pivot = v.ValueKind == JsonValueKind.String ? Preset(v.GetString()!, file, n, where) : Unit(LayoutJson.Vec2(v, file, n, where), file, n, where); break;
            case "pos" or "anchoredPosition": e.AnchoredPosition = LayoutJson.Vec2(v, file, n, where); break;
            case "size" or "sizeDelta": e.SizeDelta = LayoutJson.Vec2(v, file, n, where); break;
            case "scale": e.Scale = LayoutJson.Scale(v, file, n, where); break;
            // An explicit null removes the fill, which lets an element undo a fill set by its
            // style or by its kind.
            case "fill": e.Fill = v.ValueKind == JsonValueKind.Null ? null : Theme.Color(v, file, n, where); break;
            case "color": e.Color = Theme.Color(v, file, n, where); break;
            case "alpha":
                {
                    float a = LayoutJson.Number(v, file, n, where);
                    if (a is < 0 or > 1) throw new LayoutException(file, n, where, "expected a number from 0 to 1");
                    e.Alpha = a;
                    break;
                }
            case "radius": e.CornerRadius = NonNegative(v, file, n, where); break;
            case "shadow": e.Shadow = Shadow(v, file, n, where); break;
            case "outline": e.Outline = Outline(v, file, n, where); break;
            case "picture": e.PicturePath = LayoutJson.String(v, file, n, where); break;
            case "preserveAspect": e.PreserveAspect = LayoutJson.Bool(v, file, n, where); break;
            case "clip": e.Clip = LayoutJson.Bool(v, file, n, where); break;
            case "blocksInput": e.BlocksInput = LayoutJson.Bool(v, file, n, where); break;
            case "text": e.Text = LayoutJson.String(v, file, n, where); break;
            case "font":
                {
                    string fontName = LayoutJson.String(v, file, n, where);
                    if (!Theme.Fonts.TryGetValue(fontName, out var font)) throw new LayoutException(file, n, where, $"no font \"{fontName}\" in {Theme.File}");
                    e.FontSize = font.Size;
                    e.Weight = font.Weight;
                    // A font without a colour leaves the text colour as it was; one with a colour
                    // replaces any "textColor" applied earlier in the list.
                    if (font.Color is { } c) e.TextColor = c;
                    break;
                }
            case "fontSize": e.FontSize = Positive(v, file, n, where); break;
            case "weight": e.Weight = LayoutJson.Weight(v, file, n, where); break;
            // False sets Regular instead of leaving the weight alone, so it can undo a bold style.
            // Between "weight" and "bold", the one applied later counts.
            case "bold": e.Weight = LayoutJson.Bool(v, file, n, where) ? FontWeight.Bold : FontWeight.Regular; break;
            case "textColor": e.TextColor = Theme.Color(v, file, n, where); break;
            case "align":
                e.Align = (v.ValueKind == JsonValueKind.String ? v.GetString() : null) switch
                {
                    "left" => TextAlign.Left,
                    "center" => TextAlign.Center,
                    "right" => TextAlign.Right,
                    _ => throw new LayoutException(file, n, where, "expected left, center or right"),
                };
                break;
            case "valign":
                e.VerticalAlign = (v.ValueKind == JsonValueKind.String ? v.GetString() : null) switch
                {
                    "top" => TextVerticalAlign.Top,
                    "middle" or "center" => TextVerticalAlign.Middle,
                    "bottom" => TextVerticalAlign.Bottom,
                    _ => throw new LayoutException(file, n, where, "expected top, middle or bottom"),
                };
                break;
            case "wrap": e.Wrap = LayoutJson.Bool(v, file, n, where); break;
            case "richText": e.RichText = LayoutJson.Bool(v, file, n, where); break;
            case "autoShrink": e.AutoShrink = LayoutJson.Bool(v, file, n, where); break;
            case "minFontSize": e.MinFontSize = Positive(v, file, n, where); break;
            case "padding": e.Padding = NonNegative(v, file, n, where); break;
            case "tappable": e.Tappable = LayoutJson.Bool(v, file, n, where); break;
            case "onTap": e.Binding = Binding(v, file, n, where); break;
            case "maxLength":
                {
                    int max = LayoutJson.Integer(v, file, n, where);
                    if (max < 0) throw new LayoutException(file, n, where, "expected 0 (no limit) or more");
                    e.MaxLength = max;
                    break;
                }
            case "placeholder": e.Placeholder = LayoutJson.String(v, file, n, where); break;
            case "placeholderColor": e.PlaceholderColor = Theme.Color(v, file, n, where); break;
            case "modal": e.Modal = LayoutJson.Bool(v, file, n, where); break;
            case "keepDirection": e.KeepsDirection = LayoutJson.Bool(v, file, n, where); break;
            case "audio": e.AudioSource = Audio(v, file, n, where); break;
            // Short form for a single controller without properties. It appends, so it can be
            // combined with "controllers" on the same element.
            case "controller":
                e.ControllerSpecs.Add(new ControllerSpec(LayoutJson.String(v, file, n, where), new Dictionary<string, string>()));
                break;
            case "controllers":
                foreach (var c in Array(v, file, n, where)) e.ControllerSpecs.Add(Controller(c, file, n, where));
                break;
            // Both sources of fields are filtered through ElementFields first, so this is reached
            // only when a name listed there has no case here.
            default:
                throw new LayoutException(file, n, where, "unknown field");
        }
    }

    /// <summary>
    /// Fractions of a rectangle with x from the left and y from the bottom, so top is 1. This is
    /// the opposite of pointer input, whose y runs down. Used for pivots and for anchors alike.
    /// </summary>
    private static readonly Dictionary<string, Vector2> Points = new()
    {
        ["center"] = new(0.5f, 0.5f),
        ["top"] = new(0.5f, 1),
        ["bottom"] = new(0.5f, 0),
        ["left"] = new(0, 0.5f),
        ["right"] = new(1, 0.5f),
        ["topLeft"] = new(0, 1),
        ["topRight"] = new(1, 1),
        ["bottomLeft"] = new(0, 0),
        ["bottomRight"] = new(1, 0),
    };

    /// <summary>
    /// Minimum and maximum corner of each span. A span along one axis has equal values on the
    /// other: "topStretch" runs from x 0 to 1 with y at 1 in both corners.
    /// </summary>
    private static readonly Dictionary<string, (Vector2, Vector2)> Spans = new()
    {
        ["stretch"] = (new(0, 0), new(1, 1)),
        ["topStretch"] = (new(0, 1), new(1, 1)),
        ["middleStretch"] = (new(0, 0.5f), new(1, 0.5f)),
        ["bottomStretch"] = (new(0, 0), new(1, 0)),
        ["leftStretch"] = (new(0, 0), new(0, 1)),
        ["centerStretch"] = (new(0.5f, 0), new(0.5f, 1)),
        ["rightStretch"] = (new(1, 0), new(1, 1)),
    };

    private static Vector2 Preset(string name, string file, string element, string field) =>
        Points.TryGetValue(name, out var p) ? p : throw new LayoutException(file, element, field, $"unknown point \"{name}\" (expected [x, y] or one of {string.Join(", ", Points.Keys)})");

    /// <summary>
    /// Returns the minimum and maximum corner. A named point or an [x, y] pair gives the same point
    /// twice, meaning no stretch. No name occurs in both tables, so the order of the two lookups
    /// does not affect the result.
    /// </summary>
    private static (Vector2, Vector2) Anchors(JsonElement v, string file, string element, string field)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            if (Spans.TryGetValue(s, out var span)) return span;
            if (Points.TryGetValue(s, out var p)) return (p, p);
            throw new LayoutException(file, element, field, $"unknown anchor \"{s}\" (expected [x, y], a point such as top or topLeft, or a span such as stretch or topStretch)");
        }
        var point = Unit(LayoutJson.Vec2(v, file, element, field), file, element, field);
        return (point, point);
    }

    /// <summary>
    /// Both ends are allowed: [1, 0] passes and [0, 1.2] is refused.
    /// </summary>
    private static Vector2 Unit(Vector2 v, string file, string element, string field)
    {
        if (v.X is < 0 or > 1 || v.Y is < 0 or > 1) throw new LayoutException(file, element, field, "expected [x, y] with both from 0 to 1");
        return v;
    }

    /// <summary>
    /// The element may be null because shadows defined in the theme are read through here too and
    /// belong to no element.
    /// </summary>
    private static float NonNegative(JsonElement v, string file, string? element, string field)
    {
        float f = LayoutJson.Number(v, file, element, field);
        return f >= 0 ? f : throw new LayoutException(file, element, field, "expected 0 or more");
    }

    private static float Positive(JsonElement v, string file, string element, string field)
    {
        float f = LayoutJson.Number(v, file, element, field);
        return f > 0 ? f : throw new LayoutException(file, element, field, "expected a number above 0");
    }

    /// <summary>
    /// Accepts several forms and reduces them to one. A name or true is looked up in the theme and
    /// its definition is read by this same method, with the theme's file and a path such as
    /// shadows.default in messages. Null means no shadow, so false or null on an element cancels
    /// the shadow of its style.
    /// </summary>
    private ShadowStyle? Shadow(JsonElement v, string file, string? element, string field)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.False or JsonValueKind.Null:
                return null;
            case JsonValueKind.True:
                if (!Theme.Shadows.TryGetValue("default", out var def)) throw new LayoutException(file, element, field, $"no \"default\" shadow in {Theme.File}");
                return Shadow(def, Theme.File, null, "shadows.default");
            case JsonValueKind.String:
                string name = v.GetString()!;
                if (!Theme.Shadows.TryGetValue(name, out var named)) throw new LayoutException(file, element, field, $"no shadow \"{name}\" in {Theme.File}");
                return Shadow(named, Theme.File, null, $"shadows.{name}");
            case JsonValueKind.Object:
                // Starting values for members left out: {"blur": 10} changes the blur and keeps
                // this colour and offset, and an empty object takes all three as they stand.
                var color = new Rgba(0, 0, 0, 60);
                float blur = 24;
                var offset = new Vector2(0, -8);
                foreach (var m in v.EnumerateObject())
                {
                    switch (m.Name)
                    {
                        case "color": color = Theme.Color(m.Value, file, element, $"{field}.color"); break;
                        case "blur": blur = NonNegative(m.Value, file, element, $"{field}.blur"); break;
                        case "offset": offset = LayoutJson.Vec2(m.Value, file, element, $"{field}.offset"); break;
                        default: throw new LayoutException(file, element, $"{field}.{m.Name}", "unknown field (expected color, blur or offset)");
                    }
                }
                return new ShadowStyle(color, blur, offset);
            default:
                throw new LayoutException(file, element, field, "expected true, a theme shadow name or {\"color\", \"blur\", \"offset\"}");
        }
    }

    /// <summary>
    /// Accepts only an object, so unlike a shadow an outline cannot be cancelled with false or
    /// null. Members left out keep the values below, and a width of 0 is refused.
    /// </summary>
    private OutlineStyle Outline(JsonElement v, string file, string element, string field)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new LayoutException(file, element, field, "expected {\"color\": ..., \"width\": n}");
        Rgba color = Rgba.Black;
        float width = 4;
        foreach (var m in v.EnumerateObject())
        {
            switch (m.Name)
            {
                case "color": color = Theme.Color(m.Value, file, element, $"{field}.color"); break;
                case "width": width = Positive(m.Value, file, element, $"{field}.width"); break;
                default: throw new LayoutException(file, element, $"{field}.{m.Name}", "unknown field (expected color or width)");
            }
        }
        return new OutlineStyle(color, width);
    }

    /// <summary>
    /// A plain string is short for an object with only "op". The operation's name must not be
    /// empty, but whether such an operation exists is not checked here.
    /// </summary>
    private static TapBinding Binding(JsonElement v, string file, string element, string field)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string op = v.GetString()!;
            if (op.Length == 0) throw new LayoutException(file, element, field, "names no operation");
            return new TapBinding(op);
        }
        if (v.ValueKind != JsonValueKind.Object) throw new LayoutException(file, element, field, "expected an operation name or {\"op\": ..., \"arg\": ..., \"target\": ...}");
        string? opName = null, arg = null, target = null;
        foreach (var m in v.EnumerateObject())
        {
            switch (m.Name)
            {
                case "op": opName = LayoutJson.String(m.Value, file, element, $"{field}.op"); break;
                case "arg": arg = LayoutJson.Scalar(m.Value, file, element, $"{field}.arg"); break;
                case "target": target = LayoutJson.String(m.Value, file, element, $"{field}.target"); break;
                default: throw new LayoutException(file, element, $"{field}.{m.Name}", "unknown field (expected op, arg or target)");
            }
        }
        // Checked after the loop because members come in any order and "op" may be absent: {"arg":
        // 3} passes the loop and is refused here.
        if (string.IsNullOrEmpty(opName)) throw new LayoutException(file, element, $"{field}.op", "names no operation");
        return new TapBinding(opName, arg, target);
    }

    private AudioSource Audio(JsonElement v, string file, string element, string field)
    {
        // The device is optional for the loader and needed only once an element uses "audio", so
        // layouts without sound load without one.
        var device = audio ?? throw new LayoutException(file, element, field, "audio sources need an audio device");
        var source = new AudioSource(device);
        switch (v.ValueKind)
        {
            case JsonValueKind.True:
                break;
            case JsonValueKind.Object:
                foreach (var m in v.EnumerateObject())
                {
                    if (m.Name != "clip") throw new LayoutException(file, element, $"{field}.{m.Name}", "unknown field (expected clip)");
                    // Only the path is recorded on the source; this method does not open the clip
                    // or check that it exists.
                    source.LayoutClipPath = LayoutJson.String(m.Value, file, element, $"{field}.clip");
                }
                break;
            default:
                throw new LayoutException(file, element, field, "expected true or {\"clip\": \"path\"}");
        }
        return source;
    }

    /// <summary>
    /// Records a type name and its properties as text; nothing is created or looked up here, so a
    /// wrong type name is not noticed at this point.
    /// </summary>
    private static ControllerSpec Controller(JsonElement v, string file, string element, string field)
    {
        if (v.ValueKind == JsonValueKind.String) return new ControllerSpec(v.GetString()!, new Dictionary<string, string>());
        if (v.ValueKind != JsonValueKind.Object) throw new LayoutException(file, element, field, "expected a controller type name or {\"type\": ..., \"props\": {...}}");
        string? type = null;
        var props = new Dictionary<string, string>();
        foreach (var m in v.EnumerateObject())
        {
            switch (m.Name)
            {
                case "type": type = LayoutJson.String(m.Value, file, element, $"{field}.type"); break;
                case "props":
                    // Each value is kept as a string under its name, and a repeated name keeps the
                    // last value. A bad one is reported with its full path, such as
                    // controllers.props.speed.
                    foreach (var p in LayoutJson.Members(m.Value, file, element, $"{field}.props"))
                        props[p.Name] = LayoutJson.Scalar(p.Value, file, element, $"{field}.props.{p.Name}");
                    break;
                default: throw new LayoutException(file, element, $"{field}.{m.Name}", "unknown field (expected type or props)");
            }
        }
        if (string.IsNullOrEmpty(type)) throw new LayoutException(file, element, $"{field}.type", "names no controller type");
        return new ControllerSpec(type, props);
    }
}
