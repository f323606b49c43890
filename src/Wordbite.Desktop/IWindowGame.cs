using System.Numerics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Input;

namespace Wordbite.Desktop;

/// <summary>What the window runs each frame: the game, seen from the platform's side.</summary>
public interface IWindowGame : IDisposable
{
    /// <summary>True once the first scene is open (screenshots and scripts start counting from here).</summary>
    bool IsReady { get; }

    /// <summary>True when the game asked to end the program.</summary>
    bool QuitRequested { get; }

    /// <summary>Advances the game by one frame of <paramref name="deltaSeconds"/> with what the player did.</summary>
    void Update(InputFrame input, double deltaSeconds, Vector2 canvasSize);

    /// <summary>Paints the current frame.</summary>
    void Draw(IRenderer renderer, Vector2 canvasSize);

    /// <summary>Taps the element named <paramref name="name"/> (under <paramref name="parent"/> when given); an error message when it cannot be tapped, else null.</summary>
    string? Tap(string name, string? parent);
}
