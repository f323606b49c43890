using System.Numerics;

namespace Wordbite.Engine.Input;

/// <summary>Keys the game reacts to besides typed characters.</summary>
public enum Key
{
    Escape,
    Backspace,
    Enter,
    Tab,
    Up,
    Down,
    Left,
    Right,
    Space,
    PageUp,
    PageDown,
    Home,
    End,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
    Digit0,
}

/// <summary>
/// What the player did since the last frame, already mapped to canvas units (origin top-left, y down).
/// The window fills one per frame from the mouse and keyboard; the headless host builds them by hand.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Where the pointer is, or null when it is outside the canvas.</summary>
    public Vector2? Pointer { get; set; }

    /// <summary>The primary button went down this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The primary button is held.</summary>
    public bool PointerDown { get; set; }

    /// <summary>The primary button went up this frame (a tap ends here).</summary>
    public bool PointerReleased { get; set; }

    /// <summary>Mouse wheel movement this frame, in notches; positive scrolls towards the top.</summary>
    public float Wheel { get; set; }

    /// <summary>Keys that went down this frame (key repeats included).</summary>
    public List<Key> KeysPressed { get; } = new();

    /// <summary>Characters typed this frame, in order.</summary>
    public List<char> Typed { get; } = new();

    /// <summary>A Shift key was held when this frame's keys went down (Shift+Tab moves the focus back).</summary>
    public bool Shift { get; set; }

    public void Clear()
    {
        Pointer = null;
        PointerPressed = PointerDown = PointerReleased = false;
        Wheel = 0;
        Shift = false;
        KeysPressed.Clear();
        Typed.Clear();
    }
}
