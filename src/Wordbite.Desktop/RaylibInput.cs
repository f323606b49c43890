using System.Text;
using Raylib_cs;
using Wordbite.Engine.Input;

namespace Wordbite.Desktop;

/// <summary>Reads the mouse and keyboard once per frame into an <see cref="InputFrame"/> in canvas units.</summary>
public sealed class RaylibInput
{
    private static readonly (KeyboardKey Raylib, Key Key)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.One, Key.Digit1), (KeyboardKey.Kp1, Key.Digit1),
        (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Kp2, Key.Digit2),
        (KeyboardKey.Three, Key.Digit3), (KeyboardKey.Kp3, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Kp4, Key.Digit4),
        (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Kp5, Key.Digit5),
        (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Kp6, Key.Digit6),
        (KeyboardKey.Seven, Key.Digit7), (KeyboardKey.Kp7, Key.Digit7),
        (KeyboardKey.Eight, Key.Digit8), (KeyboardKey.Kp8, Key.Digit8),
        (KeyboardKey.Nine, Key.Digit9), (KeyboardKey.Kp9, Key.Digit9),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.Kp0, Key.Digit0),
    ];

    // Held keys that repeat: deleting a typed name and scrolling a list by keyboard.
    private static readonly HashSet<Key> Repeating = [Key.Backspace, Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.PageUp, Key.PageDown];

    /// <summary>Fills <paramref name="frame"/> (cleared first) with what happened since the last frame.</summary>
    public void Read(InputFrame frame, CanvasMapping mapping)
    {
        frame.Clear();
        frame.Pointer = Raylib.IsCursorOnScreen() ? mapping.ToCanvas(Raylib.GetMousePosition()) : null;
        frame.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        frame.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        frame.Wheel = Raylib.GetMouseWheelMove();
        frame.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

        foreach (var (raylibKey, key) in Keys)
        {
            bool pressed = Raylib.IsKeyPressed(raylibKey) || (Repeating.Contains(key) && Raylib.IsKeyPressedRepeat(raylibKey));
            if (pressed) frame.KeysPressed.Add(key);
        }

        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            AppendTyped(frame.Typed, cp);
    }

    /// <summary>Adds a typed codepoint as UTF-16 (a pair for characters beyond the basic plane); control characters are dropped.</summary>
    internal static void AppendTyped(List<char> typed, int codepoint)
    {
        if (!Rune.TryCreate(codepoint, out var rune) || Rune.IsControl(rune)) return;
        Span<char> buffer = stackalloc char[2];
        int n = rune.EncodeToUtf16(buffer);
        for (int i = 0; i < n; i++) typed.Add(buffer[i]);
    }
}
