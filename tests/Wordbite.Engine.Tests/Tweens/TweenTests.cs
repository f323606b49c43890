/*
 * Checks punches, moves and sequences by advancing simulated time and reading the element at
 * chosen moments. The punch curve is sampled directly; the other tests build a sequence on the
 * open scene, start it with Restart, advance the host and compare. A sequence is built paused, so
 * time that passes before Restart or Play changes nothing.
 */
using System.Numerics;
using Wordbite.Engine.Testing;
using Wordbite.Engine.Tweens;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Tests.Tweens;

public class TweenTests
{
    private static (HeadlessHost Game, Element Img, Element Txt) Start()
    {
        var game = TestHost.Start(null, ("s", """
            { "elements": [ { "name": "img", "kind": "image", "scale": [1, 1] },
                            { "name": "txt", "kind": "text", "pos": [100, 200] } ] }
            """));
        game.Open("s");
        return (game, game.Element("img"), game.Element("txt"));
    }

    [Theory]
    [InlineData(1, 0.1f)]
    [InlineData(5, 0.4f)]
    [InlineData(1, 0.5f)]
    [InlineData(10, 1f)]
    [InlineData(0, 0f)]
    public void A_punch_reaches_its_full_size_early_swings_back_no_further_than_elasticity_allows_and_ends_at_rest(int vibrato, float elasticity)
    {
        float peak = 0, trough = 0;
        // Samples the inside of the curve only; both ends are checked below for exact zeros,
        // without a tolerance.
        for (int i = 1; i < 1000; i++)
        {
            float f = PunchScaleTween.Offset(i / 1000f, vibrato, elasticity);
            peak = MathF.Max(peak, f);
            trough = MathF.Min(trough, f);
        }
        Assert.InRange(peak, 0.99f, 1f);
        // The trough is zero or negative, hence the sign change. With elasticity 0 the curve may
        // dip below rest by no more than the 0.0001 tolerance.
        Assert.InRange(-trough, 0, elasticity + 1e-4f);
        Assert.Equal(0, PunchScaleTween.Offset(0, vibrato, elasticity));
        Assert.Equal(0, PunchScaleTween.Offset(1, vibrato, elasticity));
        // The motion dies out: the last tenth stays within a tenth of the punch.
        for (int i = 900; i < 1000; i++) Assert.InRange(MathF.Abs(PunchScaleTween.Offset(i / 1000f, vibrato, elasticity)), 0, 0.1f);
    }

    [Fact]
    public void A_punch_in_a_sequence_scales_the_element_and_leaves_it_exactly_at_its_scale()
    {
        var (game, img, _) = Start();
        img.Scale = new Vector3(0.8f, 0.8f, 1);
        var seq = game.Stage.Scene!.Sequence().Append(img.PunchScale(new Vector3(0.4f, 0.4f, 0), 0.6, 1, 0.1f));
        seq.Restart();

        game.Advance(0.15); // the first peak: a quarter of the one oscillation
        // The punch is added to the layout scale, 0.8 + 0.4 = 1.2; multiplying would give 0.8 ×
        // 1.4 = 1.12 and fail.
        Assert.Equal(1.2f, img.EffectiveScale.X, 2);
        Assert.Equal(0.8f, img.Scale.X); // the layout scale itself is untouched
        Assert.True(seq.IsPlaying);

        // 0.15 + 0.45 reaches the full 0.6 seconds, where the scale must be exact, with no
        // rounding left over.
        game.Advance(0.45);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1), img.EffectiveScale);
        Assert.True(seq.IsComplete);
        Assert.False(seq.IsPlaying);
    }

    [Fact]
    public void Restarting_mid_punch_or_punching_twice_at_once_never_drifts_from_the_start_scale()
    {
        var (game, img, _) = Start();
        var seq = game.Stage.Scene!.Sequence().Append(img.PunchScale(new Vector3(-0.1f, -0.1f, 0), 0.2, 1, 0.1f));
        seq.Restart();
        game.Advance(0.05);
        // Proves that the restart below really interrupts a punch in motion; at rest the final
        // check would show nothing.
        Assert.NotEqual(1f, img.EffectiveScale.X);

        seq.Restart();
        // Both punches act on the same image. The second starts 0.1 seconds into the first one's
        // 0.2, so they overlap for 0.1 seconds, and a start scale captured then from the punched
        // value would leave a lasting error.
        var second = game.Stage.Scene!.Sequence().Append(img.PunchScale(new Vector3(-0.1f, -0.1f, 0), 0.2, 1, 0.1f));
        game.Advance(0.1);
        second.Restart();
        game.Advance(0.5);

        Assert.Equal(Vector3.One, img.EffectiveScale);
    }

    [Fact]
    public void A_move_goes_to_its_target_and_a_restart_starts_again_from_where_it_first_began()
    {
        var (game, _, txt) = Start();
        var seq = game.Stage.Scene!.Sequence().Append(txt.MoveAnchored(new Vector2(-360, -850), 0.5));
        int completions = 0;
        seq.OnComplete(() => completions++);

        seq.Restart();
        game.Advance(0.25);
        var halfway = txt.AnchoredPosition;
        Assert.True(halfway.X < 100 && halfway.X > -360);
        game.Advance(0.25);
        Assert.Equal(new Vector2(-360, -850), txt.AnchoredPosition);

        seq.Restart();
        game.Frame();
        // The move began at X = 100, so one frame after the restart X is still positive; starting
        // from the current place would leave it at -360.
        Assert.True(txt.AnchoredPosition.X > 0, "restarted from the original position");
        game.Advance(1);
        Assert.Equal(new Vector2(-360, -850), txt.AnchoredPosition);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void Snapping_moves_through_whole_units()
    {
        var (game, _, txt) = Start();
        var seq = game.Stage.Scene!.Sequence().Append(txt.MoveAnchored(new Vector2(0, 0), 0.7, snapping: true));
        seq.Restart();
        // Ten steps of 0.05 cover 0.5 of the 0.7 seconds, so the samples fall while the text is
        // still moving from 100 towards 0.
        for (int i = 0; i < 10; i++)
        {
            game.Advance(0.05);
            Assert.Equal(MathF.Round(txt.AnchoredPosition.X), txt.AnchoredPosition.X);
        }
    }

    [Fact]
    public void Insert_and_join_run_tweens_together_and_append_after_them()
    {
        var (game, img, txt) = Start();
        // The joined punch starts together with the move before it, at 0, and the last move
        // follows at 0.7, so the length is 0.7 + 0.3 = 1.0 and not the sum of all three.
        var seq = game.Stage.Scene!.Sequence()
            .Append(txt.MoveAnchored(new Vector2(-652, -1313), 0.7))
            .Join(img.PunchScale(new Vector3(0.3f, 0.3f, 0), 0.7, 1, 0.5f))
            .Append(txt.MoveAnchored(new Vector2(0, 0), 0.3));
        Assert.Equal(1.0, seq.Duration, 6);

        seq.Restart();
        game.Advance(0.7);
        Assert.Equal(new Vector2(-652, -1313), txt.AnchoredPosition);
        Assert.Equal(Vector3.One, img.EffectiveScale);
        game.Advance(0.3);
        Assert.Equal(Vector2.Zero, txt.AnchoredPosition);

        // An inserted tween that ends at 0.5 lies inside the one-second move and must not lengthen
        // the sequence.
        var other = game.Stage.Scene!.Sequence().Append(txt.MoveAnchored(new Vector2(10, 10), 1)).Insert(0, img.PunchScale(new Vector3(1, 1, 0), 0.5, 1, 0));
        Assert.Equal(1.0, other.Duration, 6);
    }

    [Fact]
    public void A_completion_fires_exactly_at_the_end_once_per_play_and_pause_holds_time()
    {
        var (game, img, _) = Start();
        var fired = new List<double>();
        var seq = game.Stage.Scene!.Sequence().Append(img.PunchScale(new Vector3(0.1f, 0.1f, 0), 1.2, 5, 0.4f));
        seq.OnComplete(() => fired.Add(game.Time));
        double start = game.Time;

        game.Advance(5);
        Assert.Empty(fired); // built paused: nothing happens until it is played

        seq.Restart();
        start = game.Time;
        game.Advance(0.5);
        seq.Pause();
        game.Advance(3);
        Assert.Empty(fired);
        seq.Play();
        game.Advance(0.69);
        Assert.Empty(fired);
        game.Advance(0.01);
        // The 3 paused seconds pass on the game clock but not in the tween: 0.5 + 0.7 played makes
        // its 1.2, and 0.5 + 3 + 0.69 + 0.01 = 4.2 is when it fires.
        Assert.Equal(new[] { start + 4.2 }, fired.Select(t => Math.Round(t, 6)));
        game.Advance(3);
        Assert.Single(fired);
    }
}
