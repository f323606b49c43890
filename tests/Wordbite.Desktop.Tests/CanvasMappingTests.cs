/*
 * Checks how CanvasMapping.For fits a canvas at least 1440 by 2560 units into a window, and how
 * points travel between the two. Each test builds a mapping from a window size and then reads its
 * scale, offset and canvas size, or sends points through ToWindow and ToCanvas. The last test ties
 * the result to the engine's own canvas calculation, since layout and drawing must agree.
 */
using System.Numerics;
using Wordbite.Desktop;

namespace Wordbite.Desktop.Tests;

public class CanvasMappingTests
{
    [Theory]
    // 9:16 windows show exactly the reference canvas, filling the window.
    [InlineData(540, 960, 1440, 2560, 0.375, 0, 0)]
    [InlineData(1440, 2560, 1440, 2560, 1, 0, 0)]
    // Taller than 9:16: more canvas below, no bars.
    [InlineData(500, 1000, 1440, 2880, 0.347222, 0, 0)]
    // Rounded to whole canvas units: a hair of bar remains.
    [InlineData(333, 1001, 1440, 4329, 0.231231, 0.01, 0)]
    // Wider than 9:16 (even landscape): the canvas keeps 2560 and bars fill left and right.
    [InlineData(1200, 1000, 1440, 2560, 0.390625, 318.75, 0)]
    [InlineData(1000, 1000, 1440, 2560, 0.390625, 218.75, 0)]
    public void Canvas_fits_the_window(float w, float h, float canvasW, float canvasH, float scale, float offsetX, float offsetY)
    {
        // For 500x1000 the scale is 500/1440 = 0.347222 and the height 1000/0.347222 = 2880. For
        // 1200x1000 the height limits instead: 1000/2560 = 0.390625, the canvas is 562.5 pixels
        // wide, and (1200 - 562.5)/2 leaves 318.75 on each side.
        var m = CanvasMapping.For(w, h);
        Assert.Equal(new Vector2(canvasW, canvasH), m.CanvasSize);
        Assert.Equal(scale, m.Scale, 5);
        Assert.Equal(offsetX, m.Offset.X, 0.01f);
        Assert.Equal(offsetY, m.Offset.Y, 0.01f);
        // The canvas never spills out of the window.
        Assert.True(m.CanvasInWindow.Right <= w + 0.01f && m.CanvasInWindow.Bottom <= h + 0.01f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1200, 1000)]
    [InlineData(333, 1001)]
    public void Pointer_mapping_is_the_inverse_of_drawing(float w, float h)
    {
        var m = CanvasMapping.For(w, h);
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(720, 1280), new Vector2(1439, 2559), new Vector2(12.5f, 2000) })
        {
            var back = m.ToCanvas(m.ToWindow(p));
            Assert.NotNull(back);
            Assert.Equal(p.X, back.Value.X, 2);
            Assert.Equal(p.Y, back.Value.Y, 2);
        }
    }

    [Fact]
    public void Pointer_on_the_letterbox_bars_is_off_the_canvas()
    {
        // The canvas spans x 318.75 to 881.25 here, so 100 and 1100 land on the bars and 600 lands
        // inside.
        var m = CanvasMapping.For(1200, 1000);
        Assert.Null(m.ToCanvas(new Vector2(100, 500)));
        Assert.Null(m.ToCanvas(new Vector2(1100, 500)));
        Assert.Null(m.ToCanvas(new Vector2(600, -1)));
        Assert.NotNull(m.ToCanvas(new Vector2(600, 500)));
    }

    [Fact]
    public void A_collapsed_window_still_gives_a_usable_mapping()
    {
        var m = CanvasMapping.For(0, 0);
        Assert.True(m.Scale > 0 && float.IsFinite(m.Scale));
        Assert.True(m.CanvasSize.Y >= CanvasMapping.MinCanvasHeight);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(541, 960)]
    [InlineData(333, 1001)]
    [InlineData(1920, 1080)]
    [InlineData(719, 1600)]
    public void The_window_draws_the_same_canvas_the_stage_lays_out(int w, int h)
    {
        // Equality is exact, so both sides must round alike: 719x1600 gives 3204.45 units,
        // 333x1001 gives 4328.65.
        Assert.Equal(Wordbite.Engine.Scenes.Stage.CanvasFor(w, h), CanvasMapping.For(w, h).CanvasSize);
    }
}
