using System.Numerics;
using Wordbite.Engine.Audio;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Input;
using Wordbite.Engine.Layouts;
using Wordbite.Engine.Randomness;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Timing;
using Wordbite.Engine.Tweens;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Scenes;

/// <summary>What a stage is built from: the platform pieces that differ between the window and the headless host.</summary>
public sealed class StageServices
{
    public required IResources Resources { get; init; }
    public required IAudioDevice Audio { get; init; }
    public required ITextMeasurer TextMeasurer { get; init; }
    public required ControllerRegistry Controllers { get; init; }
    public ILog Log { get; init; } = NullLog.Instance;

    /// <summary>Work handed over from other threads; run at the start of every frame.</summary>
    public MainThreadQueue MainThread { get; init; } = new();

    /// <summary>The engine's random integers; a seeded one makes a run repeatable.</summary>
    public RandomSource Random { get; init; } = new();
}

/// <summary>
/// The engine's running game: the open scene and the overlay above it, the game clock, input and
/// drawing. A host (the window or the headless host) calls <see cref="RunFrame"/> once per frame
/// and, when it shows anything, <see cref="Draw"/>.
/// <para>
/// A frame runs, in order: the clock advances; work posted from other threads runs; input is
/// handled (taps call their buttons, the back key is noted); every controller steps; the back key
/// goes to the <see cref="Lifecycle"/> if no controller took it; due delayed
/// steps run; tweens are applied (and completed sequences call back); last, a requested scene
/// change takes effect. So a scene opened from anywhere in a frame replaces the current one after
/// that frame's step has ended.
/// </para>
/// </summary>
public sealed partial class Stage
{
    /// <summary>Width of the reference canvas in canvas units.</summary>
    public const float CanvasWidth = 1440;

    /// <summary>Height of the canvas at the design shape, 9:16.</summary>
    public const float DesignHeight = 2560;

    private const int MaxSceneChangesPerFrame = 8;

    private readonly Dictionary<string, LayoutDocument> layouts = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private Theme? theme;
    private LayoutLoader? loader;
    private Vector2 canvasSize = new(CanvasWidth, DesignHeight);

    public Stage(StageServices services)
    {
        Resources = services.Resources;
        Audio = services.Audio;
        TextMeasurer = services.TextMeasurer;
        Controllers = services.Controllers;
        Log = services.Log;
        MainThread = services.MainThread;
        Random = services.Random;
        var overlayRoot = new Element("overlay")
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.One,
            Pivot = Vector2.Zero,
            SizeDelta = canvasSize,
        };
        Overlay = new Scene(this, "overlay", overlayRoot, new List<Element>());
        Overlay.LoadAndOpen("overlay");
    }

    public IResources Resources { get; }
    public IAudioDevice Audio { get; }
    public ITextMeasurer TextMeasurer { get; }
    public ControllerRegistry Controllers { get; }
    public ILog Log { get; }
    public MainThreadQueue MainThread { get; }

    /// <summary>Random integers: <c>Random.Range(1, 5)</c> draws 1 to 4.</summary>
    public RandomSource Random { get; }

    public GameClock Clock { get; } = new();

    /// <summary>Frames run so far.</summary>
    public long FrameNumber { get; private set; }

    /// <summary>Operations every scene's buttons can bind to when no controller of the scene offers them.</summary>
    public Operations Operations { get; } = new();

    /// <summary>The open scene, or null before the first one opens.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Name of the open scene ("start", "learn", ...), or null before the first one opens.</summary>
    public string? CurrentSceneName => Scene?.Name;

    /// <summary>The scene asked for and not yet opened.</summary>
    public string? PendingScene { get; private set; }

    /// <summary>The layer above every scene, kept across scene changes: banner, interstitial, share sheet, toasts.</summary>
    public Scene Overlay { get; }

    /// <summary>The back key went down in this frame (and no modal overlay, text input or controller took it).</summary>
    public bool BackPressed { get; private set; }

    /// <summary>
    /// A controller that answers the back key itself in this frame (closing a panel of its screen)
    /// takes it: later controllers and the <see cref="Lifecycle"/> no longer see it.
    /// </summary>
    public void TakeBackKey() => BackPressed = false;

    /// <summary>What the game does as each scene opens and on the back key; none: nothing.</summary>
    public ISceneLifecycle? Lifecycle { get; set; }

    /// <summary>This frame's input as the host gave it.</summary>
    public InputFrame Input { get; private set; } = new();

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Colour behind everything (under the scene's own background).</summary>
    public Rgba ClearColor { get; set; } = new(244, 241, 234);

    /// <summary>The canvas: 1440 wide; its height follows the window's shape (2560 at 9:16).</summary>
    public Vector2 CanvasSize
    {
        get => canvasSize;
        set
        {
            if (!(value.X > 0 && value.Y > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "the canvas needs a positive size");
            canvasSize = value;
            Overlay.Root.SizeDelta = value;
            if (Scene is not null) Scene.Root.SizeDelta = value;
        }
    }

    /// <summary>The canvas for a window of the given pixel size: always 1440 wide, at least 2560 high, taller for windows narrower than 9:16.</summary>
    public static Vector2 CanvasFor(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Vector2(CanvasWidth, DesignHeight);
        float height = CanvasWidth * windowHeight / windowWidth;
        return new Vector2(CanvasWidth, MathF.Max(DesignHeight, MathF.Round(height)));
    }

    /// <summary>
    /// Asks for the scene <paramref name="sceneName"/> (layout "layouts/<paramref name="sceneName"/>");
    /// it replaces the open one at the end of the current frame (or of the next frame, when called between frames).
    /// </summary>
    public void Open(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        // Scene names become file names: only plain names, never a path.
        if (!sceneName.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            throw new ArgumentException($"\"{sceneName}\" is not a scene name (letters, digits, '_' and '-' only)", nameof(sceneName));
        PendingScene = sceneName;
    }

    /// <summary>Asks the host to end the program.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Asked before a quit the player asks for (the game's own quit, closing the window): false
    /// keeps the game running, as when something unsaved must be asked about first.
    /// </summary>
    public Func<bool>? QuitGuard { get; set; }

    /// <summary>Whether a quit the player asked for may go ahead now (see <see cref="QuitGuard"/>).</summary>
    public bool MayQuit() => QuitGuard?.Invoke() != false;

    /// <summary>One frame: see the class summary for the order of its parts.</summary>
    public void RunFrame(InputFrame input, double deltaSeconds)
    {
        Clock.Advance(deltaSeconds);
        FrameNumber++;
        MainThread.RunPending();
        Input = input;
        HandleInput(input);

        Overlay.StepControllers();
        Scene?.StepControllers();
        if (BackPressed && Scene is { IsClosed: false } stepped) Lifecycle?.BackKey(stepped);
        Overlay.RunTimers();
        if (Scene is { IsClosed: false } s) s.RunTimers();

        ApplyPendingScene();
    }

    private void ApplyPendingScene()
    {
        for (int i = 0; i < MaxSceneChangesPerFrame && PendingScene is { } name; i++)
        {
            PendingScene = null;
            bool wide = Landscape && HasLandscapeLayout(name);
            var doc = wide ? LandscapeLayout(name) : Layout(name);
            RequireControllerTypes(doc);
            // The scene opens on the canvas of its arrangement, so that it lays itself out on the one it is shown on.
            if ((wide ? LandscapeCanvasSize : PortraitCanvasSize) is { X: > 0, Y: > 0 } canvas) CanvasSize = canvas;
            var (root, templates) = doc.Instantiate();
            Translate(root);
            foreach (var t in templates) Translate(t);
            root.SizeDelta = canvasSize;
            var old = Scene;
            old?.Close();
            ResetPointer();
            var scene = new Scene(this, name, root, templates) { Landscape = wide };
            Scene = scene;
            scene.CreateControllers(new[] { root }, doc.File);
            scene.LoadAndOpen(doc.File, Lifecycle);
        }
    }

    // Checked before the open scene closes, so that a layout naming a controller nobody registered
    // fails with the open scene still there, as a missing layout does.
    private void RequireControllerTypes(LayoutDocument doc)
    {
        foreach (var e in doc.Root.SelfAndDescendants())
            foreach (var declared in e.ControllerSpecs)
                if (!Controllers.Contains(declared.Type))
                    throw new LayoutException(doc.File, e.Name, "controllers", $"no controller type \"{declared.Type}\" is registered");
    }

    /// <summary>
    /// Whether the window is wider than it is tall. A scene that has a landscape arrangement (its
    /// elements, every one, placed for a wide screen in layouts/landscape/NAME.json) opens in that
    /// arrangement then; every other scene keeps its portrait one. The host sets this before a frame.
    /// </summary>
    public bool Landscape { get; set; }

    /// <summary>The canvases of the window in either arrangement, set by the host (none: the scene opens on <see cref="CanvasSize"/>).</summary>
    public Vector2 PortraitCanvasSize { get; set; }

    /// <inheritdoc cref="PortraitCanvasSize"/>
    public Vector2 LandscapeCanvasSize { get; set; }

    private readonly Dictionary<string, bool> hasLandscape = new(StringComparer.Ordinal);

    /// <summary>Whether scene <paramref name="scene"/> has a landscape arrangement.</summary>
    public bool HasLandscapeLayout(string scene)
    {
        if (!hasLandscape.TryGetValue(scene, out bool has))
            hasLandscape[scene] = has = Resources.LoadText($"layouts/{LandscapeFolder}/{scene}") is not null;
        return has;
    }

    /// <summary>The folder under layouts/ of the landscape arrangements.</summary>
    public const string LandscapeFolder = "landscape";

    /// <summary>The landscape arrangement of scene <paramref name="scene"/>, read once and kept.</summary>
    public LayoutDocument LandscapeLayout(string scene)
    {
        string key = LandscapeFolder + "/" + scene;
        if (layouts.TryGetValue(key, out var doc)) return doc;
        string file = $"{LandscapeFolder}/{scene}.json";
        string text = Resources.LoadText($"layouts/{key}")
            ?? throw new LayoutException(file, null, null, $"no landscape layout for scene \"{scene}\" (expected assets/layouts/{file})");
        doc = LayoutLoader.Parse(text, file, scene);
        layouts[key] = doc;
        return doc;
    }

    /// <summary>
    /// Opens the open scene again when it has a landscape arrangement and shows the other one than
    /// <see cref="Landscape"/> asks for (the window was turned wide or tall). Returns whether it did.
    /// </summary>
    public bool RearrangeIfTurned()
    {
        if (Scene is not { } scene || PendingScene is not null || scene.Landscape == Landscape) return false;
        if (!HasLandscapeLayout(scene.Name)) return false;
        Open(scene.Name);
        return true;
    }

    /// <summary>The checked layout named <paramref name="name"/> (file layouts/<paramref name="name"/>.json), read once and kept.</summary>
    public LayoutDocument Layout(string name)
    {
        if (layouts.TryGetValue(name, out var doc)) return doc;
        string file = $"{name}.json";
        string text = Resources.LoadText($"layouts/{name}")
            ?? throw new LayoutException(file, null, null, $"no layout for scene \"{name}\" (expected assets/layouts/{file})");
        doc = LayoutLoader.Parse(text, file, name);
        layouts[name] = doc;
        return doc;
    }

    /// <summary>The theme from layouts/theme.json in the look <see cref="ThemeName"/> (empty when there is no file).</summary>
    public Theme Theme => theme ??= Resources.LoadText(Theme.DefaultPath) is { } json ? Theme.Parse(json, "theme.json", themeName) : Theme.Empty;

    private string themeName = Theme.DefaultVariant;

    /// <summary>
    /// Which of the theme file's looks the screens use ("light", the file's own colours, by default).
    /// A change takes effect for every layout read afterwards: the game reopens the screen to show it.
    /// </summary>
    public string ThemeName
    {
        get => themeName;
        set
        {
            if (value == themeName) return;
            string previous = themeName;
            themeName = value;
            theme = null;
            try
            {
                _ = Theme;
            }
            catch (LayoutException)
            {
                themeName = previous;
                theme = null;
                throw;
            }
            loader = null;
            markupColors = null;
            layouts.Clear();
            if (Theme.Colors.TryGetValue("paper", out var paper)) ClearColor = paper;
            Overlay.Recolour();
        }
    }

    /// <summary>Text sizes offered to players, as factors of the layouts' sizes.</summary>
    public static readonly float[] TextScales = [1f, 1.25f, 1.5f];

    private float textScale = 1;

    /// <summary>
    /// How much larger than its layout's size every text is drawn (1: as designed). The layouts'
    /// shrink-to-fit still applies, so a text that no longer fits its box shrinks back inside it.
    /// </summary>
    public float TextScale
    {
        get => textScale;
        set => textScale = value >= 1 && value <= 2 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "text scale runs from 1 to 2");
    }

    /// <summary>The height one line of grown text needs, as a multiple of its size: its glyphs, without the spacing between lines.</summary>
    public const float GrownLineHeight = 1.05f;

    /// <summary>Punches and shakes are shown as short fades (the player asked for less motion).</summary>
    public bool ReducedMotion { get; set; }

    private LayoutLoader LayoutLoader => loader ??= new LayoutLoader(Theme, Audio);

    /// <summary>The picture at <paramref name="path"/>; null (and a warning in the log, once) when there is none.</summary>
    public IPicture? LoadPicture(string path)
    {
        var picture = Resources.LoadPicture(path);
        if (picture is null) ReportMissing("picture", path);
        return picture;
    }

    /// <summary>The sound at <paramref name="path"/>; null (and a warning in the log, once) when there is none.</summary>
    public ISoundClip? LoadSound(string path)
    {
        var clip = Resources.LoadSound(path);
        if (clip is null) ReportMissing("sound", path);
        return clip;
    }

    /// <summary>The slowed form of <paramref name="clip"/> (same pitch, <see cref="IResources.SlowSpeed"/> times the speed); null when the platform has none.</summary>
    public ISoundClip? LoadSlowSound(ISoundClip clip) => Resources.LoadSlowSound(clip.Path);

    private void ReportMissing(string kind, string path)
    {
        if (reportedMissing.Add($"{kind}:{path}")) Log.Warning($"no {kind} at \"{path}\"; left empty");
    }

    /// <summary>
    /// Game time, in seconds, until the next delayed step of the scene or the overlay falls due (0
    /// when one is due now), or null when none waits: a host that sleeps while nothing changes
    /// wakes by then, so the step runs on time.
    /// </summary>
    public double? SecondsToNextDelay
    {
        get
        {
            long? due = Overlay.Scheduler.NextDue;
            if (Scene is { IsClosed: false } s && s.Scheduler.NextDue is long sceneDue && (due is null || sceneDue < due)) due = sceneDue;
            return due is long d ? Math.Max(0, d - Clock.Ticks) / (double)GameClock.TicksPerSecond : null;
        }
    }

    /// <summary>A new paused sequence on the overlay's clock (it survives scene changes).</summary>
    public Sequence Sequence() => Overlay.Sequence();

    /// <summary>A delayed step that survives scene changes (for the overlay's pieces).</summary>
    public DelayHandle Delay(double seconds, Action action) => Overlay.Delay(seconds, action);

    /// <summary>The first element named <paramref name="name"/> in the open scene, else in the overlay.</summary>
    public Element? Find(string name, string? parent = null)
    {
        foreach (var scene in Scenes())
        {
            var found = parent is null ? scene.Find(name) : scene.Find(name, parent);
            if (found is not null) return found;
        }
        return null;
    }

    private IEnumerable<Scene> Scenes()
    {
        if (Scene is not null) yield return Scene;
        yield return Overlay;
    }

    /// <summary>The element's rectangle on the canvas (origin top-left, y down) as drawn, scale included.</summary>
    public RectF ScreenRect(Element element)
    {
        var chain = new List<Element>();
        for (var e = element; e is not null; e = e.Parent) chain.Add(e);
        chain.Reverse();
        var xf = UiTransform.Identity;
        var rect = new UiRect(0, 0, chain[0].SizeDelta.X, chain[0].SizeDelta.Y);
        for (int i = 1; i < chain.Count; i++)
        {
            var e = chain[i];
            var r = Place(e, rect.Size);
            xf = xf.Child(r, e.Pivot, ToVec2(e.EffectiveScale));
            rect = r;
        }
        return ToScreen(xf, rect.Size);
    }

    internal RectF ToScreen(UiTransform xf, Vector2 size)
    {
        var a = xf.Apply(Vector2.Zero);
        var b = xf.Apply(size);
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X);
        float y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        return new RectF(x0, canvasSize.Y - y1, x1 - x0, y1 - y0);
    }

    internal static Vector2 ToVec2(Vector3 v) => new(v.X, v.Y);

    /// <summary>Whether the interface reads right to left: a text with right-to-left letters is then a right-to-left paragraph whatever its first word.</summary>
    public bool RightToLeft { get; set; }

    private Strings strings = Strings.None;

    /// <summary>The interface's language: layouts opened from now on show its texts, and it sets <see cref="RightToLeft"/>.</summary>
    public Strings Strings
    {
        get => strings;
        set
        {
            strings = value;
            RightToLeft = value.RightToLeft;
        }
    }

    /// <summary>Puts the texts of elements just made from a layout in the interface's language, and the pictures whose direction means something its way round.</summary>
    internal void Translate(Element root)
    {
        if (ReferenceEquals(strings, Strings.None)) return;
        foreach (var e in root.SelfAndDescendants())
        {
            if (e.Text.Length > 0) e.Text = strings.Text(e.Text);
            if (e.Placeholder.Length > 0) e.Placeholder = strings.Text(e.Placeholder);
            if (e.PicturePath is { Length: > 0 } picture && strings.Picture(picture) is var shown && shown != picture) e.PicturePath = shown;
        }
    }

    /// <summary>
    /// Where <paramref name="child"/> lies in its parent: its layout rectangle, mirrored across the
    /// parent when the interface reads right to left (a right-anchored element then sits on the
    /// left, a bar filling from the left fills from the right), unless it keeps its direction.
    /// </summary>
    internal UiRect Place(Element child, Vector2 parentSize)
    {
        var r = child.RectIn(parentSize);
        return RightToLeft && Mirrored(child) ? r with { X = parentSize.X - r.Right } : r;
    }

    /// <summary>Whether the element is mirrored in a right-to-left interface: it is, unless it or an ancestor keeps its direction.</summary>
    internal static bool Mirrored(Element element)
    {
        for (var e = element; e is not null; e = e.Parent)
            if (e.KeepsDirection) return false;
        return true;
    }

    /// <summary>Lays out the text of <paramref name="element"/> the way it is drawn (font size after shrinking, lines).</summary>
    public TextBlock LayoutText(Element element, string? text = null)
    {
        var box = element.Size - new Vector2(2 * element.Padding);
        box = Vector2.Max(box, Vector2.Zero);
        string t = text ?? element.Text;
        // Larger text grows up to what fits: a text that never shrinks shrinks back as far as its designed size.
        float size = element.FontSize * textScale;
        float min = textScale == 1 || element.AutoShrink ? element.MinFontSize : element.FontSize;
        bool shrink = element.AutoShrink || textScale != 1;
        var key = (t, size, min, box, element.Weight, element.Wrap, shrink, element.RichText, RightToLeft);
        if (element.CachedText is { } cached && cached.Key == key) return cached;
        // Grown text may take a single line's unshared spacing as well; at the designed size nothing changes.
        var block = TextLayout.Fit(t, size, min, box, element.Weight, element.Wrap, shrink, element.RichText, TextMeasurer,
            textScale == 1 ? TextLayout.LineSpacing : GrownLineHeight, RightToLeft);
        // Shrinking goes in steps: never end below what the designed size gives.
        if (textScale != 1 && block.FontSize < element.FontSize)
        {
            var designed = TextLayout.Fit(t, element.FontSize, element.MinFontSize, box, element.Weight, element.Wrap, element.AutoShrink, element.RichText, TextMeasurer, rightToLeft: RightToLeft);
            if (designed.FontSize > block.FontSize || (block.Overflows && !designed.Overflows)) block = designed with { Key = block.Key };
        }
        element.CachedText = block;
        return block;
    }
}
