using System.Numerics;
using System.Text;
using Raylib_cs;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Input;

namespace Wordbite.Desktop;

/// <summary>
/// Reads the mouse and keyboard into <see cref="InputFrame"/>s in canvas units, losing nothing
/// between two frames: key presses come from Raylib's queue of them, typed characters from its
/// queue of characters, and the primary button and the wheel from an <see cref="IPointerEventSource"/>
/// that hears each press, release and notch (Raylib's once-a-frame state where the system offers none).
/// Several taps since the last frame become one input frame each, in order.
/// </summary>
public sealed class RaylibInput : IDisposable
{
    // The keys the game knows, by a switch rather than a dictionary keyed by a library's enum
    // (whose code would be compiled on the window's thread at the first key).
    private static bool TryMap(KeyboardKey raylibKey, out Key key)
    {
        Key? mapped = raylibKey switch
        {
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Tab => Key.Tab,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.Space => Key.Space,
            KeyboardKey.PageUp => Key.PageUp,
            KeyboardKey.PageDown => Key.PageDown,
            KeyboardKey.Home => Key.Home,
            KeyboardKey.End => Key.End,
            KeyboardKey.One or KeyboardKey.Kp1 => Key.Digit1,
            KeyboardKey.Two or KeyboardKey.Kp2 => Key.Digit2,
            KeyboardKey.Three or KeyboardKey.Kp3 => Key.Digit3,
            KeyboardKey.Four or KeyboardKey.Kp4 => Key.Digit4,
            KeyboardKey.Five or KeyboardKey.Kp5 => Key.Digit5,
            KeyboardKey.Six or KeyboardKey.Kp6 => Key.Digit6,
            KeyboardKey.Seven or KeyboardKey.Kp7 => Key.Digit7,
            KeyboardKey.Eight or KeyboardKey.Kp8 => Key.Digit8,
            KeyboardKey.Nine or KeyboardKey.Kp9 => Key.Digit9,
            KeyboardKey.Zero or KeyboardKey.Kp0 => Key.Digit0,
            _ => null,
        };
        key = mapped.GetValueOrDefault();
        return mapped.HasValue;
    }

    // Held keys that repeat: deleting a typed name, scrolling a list and moving the focus by keyboard.
    private static readonly KeyboardKey[] Repeating =
    [
        KeyboardKey.Backspace, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right,
        KeyboardKey.Tab, KeyboardKey.PageUp, KeyboardKey.PageDown,
    ];

    private readonly List<PointerEvent> events = new();
    private IPointerEventSource? source;
    private ILog? log;
    private bool down;
    private int pressesSeen, pressesHeard;

    /// <summary>Starts hearing the button and the wheel event by event (once the window is open).</summary>
    public void Listen(ILog log)
    {
        this.log = log;
        source ??= PointerEventSource.Open(log);
        glfw ??= GlfwEvents.Open(log);
    }

    // A source that hears no press at all while Raylib has seen several is deaf on this system
    // (a window server that keeps its events from other clients): Raylib's state serves instead.
    private void CheckSourceHears()
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) pressesSeen++;
        foreach (var e in events) if (e.Down) pressesHeard++;
        if (pressesHeard > 0 || pressesSeen < 3) return;
        log?.Warning("the window system's button events do not arrive; mouse buttons are read once a frame (a very quick click may be missed)");
        source!.Dispose();
        source = null;
    }

    /// <summary>F11 or Alt+Enter was pressed in the last read: the window's own keys, never handed to the game.</summary>
    public bool FullscreenAsked { get; private set; }

    /// <summary>Fills <paramref name="batch"/> (cleared first) with what happened since the last read: one frame, or more when the button went down more than once.</summary>
    public void Read(InputBatch batch, CanvasMapping mapping)
    {
        batch.Clear();
        events.Clear();
        FullscreenAsked = false;
        float? heardWheel = null;
        if (source != null)
        {
            heardWheel = source.Drain(events);
            CheckSourceHears();
        }
        if (source == null)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) events.Add(new PointerEvent(true, Raylib.GetMousePosition()));
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) events.Add(new PointerEvent(false, Raylib.GetMousePosition()));
        }
        Vector2? pointer = Raylib.IsCursorOnScreen() ? mapping.ToCanvas(Raylib.GetMousePosition()) : null;
        down = Split(batch, events, down, mapping, pointer);

        var first = batch[0];
        float raylibWheel = Raylib.GetMouseWheelMove();
        first.Wheel = source != null && heardWheel is float w ? w : raylibWheel;
        ReadKeys(batch, pointer);
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            AppendTyped(first.Typed, cp);
    }

    private readonly List<KeyEvent> keys = new();
    private GlfwEvents? glfw;
    // Whether each modifier was held when the last read ended (for reading without the window library's key events).
    private bool shiftHeld, altHeld;

    /// <summary>Whether the window system asked for the window to be painted again since the last read (it was uncovered, restored, or its pixels were lost).</summary>
    public bool RepaintAsked { get; private set; }

    // Each key with the modifiers held when it went down: from the window library where it can be
    // heard, otherwise from Raylib's queue of pressed keys with the modifiers of now, of the last
    // read's end, or pressed since (a Shift let go again before this read still counts for the
    // keys after it).
    private void ReadKeys(InputBatch batch, Vector2? pointer)
    {
        keys.Clear();
        RepaintAsked = glfw?.TakeRepaintAsked() == true;
        if (glfw != null)
        {
            glfw.Drain(keys);
            // Raylib's own queue holds the same keys: emptied, so that it does not fill up.
            while (Raylib.GetKeyPressed() != 0) { }
        }
        else
        {
            bool shift = shiftHeld || IsDown(KeyboardKey.LeftShift, KeyboardKey.RightShift);
            bool alt = altHeld || IsDown(KeyboardKey.LeftAlt, KeyboardKey.RightAlt);
            for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            {
                var raylibKey = (KeyboardKey)k;
                if (raylibKey is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) alt = true;
                if (raylibKey is KeyboardKey.LeftShift or KeyboardKey.RightShift) shift = true;
                keys.Add(new KeyEvent(raylibKey, Repeat: false, shift, alt));
            }
            foreach (var raylibKey in Repeating)
                if (Raylib.IsKeyPressedRepeat(raylibKey)) keys.Add(new KeyEvent(raylibKey, Repeat: true, shift, alt));
            shiftHeld = IsDown(KeyboardKey.LeftShift, KeyboardKey.RightShift);
            altHeld = IsDown(KeyboardKey.LeftAlt, KeyboardKey.RightAlt);
        }
        Place(batch, keys, pointer, out bool fullscreen);
        FullscreenAsked = fullscreen;
    }

    private static bool IsDown(KeyboardKey left, KeyboardKey right) => Raylib.IsKeyDown(left) || Raylib.IsKeyDown(right);

    /// <summary>
    /// Puts <paramref name="keys"/> into the batch's frames in order: into its last frame while the
    /// Shift of each key is that frame's, otherwise into a new frame after it, so that Shift+Tab and
    /// Tab in one read still move the focus back and then forward. F11 and Alt+Enter are the
    /// window's (<paramref name="fullscreen"/>); a repeat counts only for the keys that repeat.
    /// </summary>
    internal static void Place(InputBatch batch, List<KeyEvent> keys, Vector2? pointer, out bool fullscreen)
    {
        fullscreen = false;
        var frame = batch[batch.Count - 1];
        // By index: a foreach over the list's interface would box an enumerator every frame.
        for (int i = 0; i < keys.Count; i++)
        {
            var e = keys[i];
            if (e.Repeat && !Repeats(e.Key)) continue;
            if (e.Key == KeyboardKey.F11 || (e.Alt && e.Key is KeyboardKey.Enter or KeyboardKey.KpEnter))
            {
                if (!e.Repeat) fullscreen = true;
                continue;
            }
            if (!TryMap(e.Key, out var key)) continue;
            if (frame.KeysPressed.Count > 0 && frame.Shift != e.Shift) frame = Next(batch, frame, frame.PointerDown, pointer);
            frame.Shift = e.Shift;
            frame.KeysPressed.Add(key);
        }
    }

    private static bool Repeats(KeyboardKey key)
    {
        foreach (var repeating in Repeating)
            if (repeating == key) return true;
        return false;
    }

    /// <summary>
    /// Spreads button events over input frames, in order: a press and the release that follows it
    /// share a frame (a tap at the press position); another press starts the next frame. Every
    /// frame says whether the button is held at its end. Returns whether it is held after all of them.
    /// </summary>
    internal static bool Split(InputBatch batch, List<PointerEvent> events, bool wasDown, CanvasMapping mapping, Vector2? pointer)
    {
        var frame = batch.Add();
        frame.Pointer = pointer;
        bool held = wasDown;
        // By index: a foreach over the list's interface would box an enumerator every frame.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Down)
            {
                if (frame.PointerPressed || frame.PointerReleased) frame = Next(batch, frame, held, pointer);
                frame.PointerPressed = true;
                frame.Pointer = mapping.ToCanvas(e.Position);
                held = true;
            }
            else
            {
                if (frame.PointerReleased) frame = Next(batch, frame, held, pointer);
                if (!frame.PointerPressed) frame.Pointer = mapping.ToCanvas(e.Position);
                frame.PointerReleased = true;
                held = false;
            }
        }
        frame.PointerDown = held;
        return held;
    }

    private static InputFrame Next(InputBatch batch, InputFrame done, bool held, Vector2? pointer)
    {
        done.PointerDown = held;
        var next = batch.Add();
        next.Pointer = pointer;
        next.PointerDown = held;
        return next;
    }

    /// <summary>Adds a typed codepoint as UTF-16 (a pair for characters beyond the basic plane); control characters are dropped.</summary>
    internal static void AppendTyped(List<char> typed, int codepoint)
    {
        if (!Rune.TryCreate(codepoint, out var rune) || Rune.IsControl(rune)) return;
        Span<char> buffer = stackalloc char[2];
        int n = rune.EncodeToUtf16(buffer);
        for (int i = 0; i < n; i++) typed.Add(buffer[i]);
    }

    public void Dispose()
    {
        source?.Dispose();
        source = null;
        glfw?.Dispose();
        glfw = null;
    }
}

/// <summary>The input frames of one read, reused from read to read.</summary>
public sealed class InputBatch
{
    private readonly List<InputFrame> frames = new();

    public int Count { get; private set; }

    public InputFrame this[int index] => index < Count ? frames[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal InputFrame Add()
    {
        if (Count == frames.Count) frames.Add(new InputFrame());
        var frame = frames[Count++];
        frame.Clear();
        return frame;
    }

    internal void Clear() => Count = 0;
}
