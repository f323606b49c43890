using System.Numerics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.UI;

namespace Wordbite.Game.UI;

/// <summary>
/// The look of the cards the game builds in code rather than from a layout (the house ads, the
/// share sheet): the theme's colours, with the usual ones when a theme leaves one out, and their
/// buttons.
/// </summary>
public sealed record OverlayStyle(Rgba Ink, Rgba InkSoft, Rgba Action, Rgba Card, Rgba Line, Rgba Shade, Rgba Success, Rgba OnAccent)
{
    /// <summary>The style from <paramref name="colors"/> (the theme's), each missing colour replaced by the usual one.</summary>
    public static OverlayStyle From(IReadOnlyDictionary<string, Rgba> colors)
    {
        Rgba Color(string name, Rgba fallback) => colors.TryGetValue(name, out var c) ? c : fallback;
        return new OverlayStyle(
            Ink: Color("ink", new Rgba(51, 48, 74)),
            InkSoft: Color("inkSoft", new Rgba(111, 106, 134)),
            Action: Color("action", new Rgba(255, 138, 61)),
            Card: Color("card", Rgba.White),
            Line: Color("line", new Rgba(227, 221, 208)),
            Shade: Color("shade", new Rgba(0, 0, 0, 136)),
            Success: Color("success", new Rgba(60, 179, 113)),
            OnAccent: Color("onAccent", Rgba.White));
    }

    /// <summary>
    /// The shaded layer over the whole screen that holds an overlay's card: it takes every tap and
    /// the back key (<paramref name="onBack"/>) so nothing under it reacts.
    /// </summary>
    public Element Scrim(string name, Action onBack) => new(name)
    {
        AnchorMin = Vector2.Zero,
        AnchorMax = Vector2.One,
        SizeDelta = Vector2.Zero,
        Fill = Shade,
        BlocksInput = true,
        Modal = true,
        OnBack = onBack,
    };

    /// <summary>
    /// A rounded button 160 high with bold 60-point text, centred on <paramref name="position"/>
    /// from the middle of its card's bottom edge.
    /// </summary>
    public static Element Button(string name, string text, Rgba fill, Rgba textColor, Vector2 position, float width) => new(name, ElementKind.Button)
    {
        AnchorMin = new Vector2(0.5f, 0),
        AnchorMax = new Vector2(0.5f, 0),
        Pivot = new Vector2(0.5f, 0.5f),
        AnchoredPosition = position,
        SizeDelta = new Vector2(width, 160),
        Fill = fill,
        CornerRadius = 60,
        Text = text,
        FontSize = 60,
        Weight = FontWeight.Bold,
        TextColor = textColor,
    };

    /// <summary>A light button: card-coloured with a thin outline, for close and other quiet choices.</summary>
    public Element QuietButton(string name, string text, Vector2 position, float width)
    {
        var button = Button(name, text, Card, Ink, position, width);
        button.Outline = new OutlineStyle(Line, 4);
        return button;
    }

    /// <summary>The main choice: action-coloured, its text in the colour the theme puts on accents (white in the light look).</summary>
    public Element ActionButton(string name, string text, Vector2 position, float width) => Button(name, text, Action, OnAccent, position, width);
}
