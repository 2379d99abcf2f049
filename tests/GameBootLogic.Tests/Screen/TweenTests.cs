/*
 * Checks three UI components by exact numbers: a position tween, a fill that scales one rectangle
 * to cover another, and an outline that multiplies the vertices of a text mesh. The tests step the
 * fixture's host once before they build their objects. The tween tests get a one-second move from
 * X 0 to 10 out of Tween and advance it by hand with Step, directly or through Run, so the test
 * picks the time steps.
 */
using System.Collections.Generic;
using System.Drawing;
using System.Numerics;
using Engine;
using Engine.UI;

namespace GameBootLogic.Tests;

public class TweenTests : BootFixture
{
    private (TransformTweenAnimation Tween, List<float> Xs) Tween(int loops, TweenAnimationLoopType type, float delay = 0)
    {
        Host.Step();
        var go = new GameObject("t");
        var tween = go.AddComponent<TransformTweenAnimation>();
        tween.Enabled = false;
        tween.from = Vector3.Zero;
        tween.to = new Vector3(10, 0, 0);
        tween.duration = 1;
        tween.delay = delay;
        tween.loops = loops;
        tween.loopType = type;
        tween.property = TransformTweenAnimation.Property.Position;
        tween.Restart();
        return (tween, new List<float>());
    }

    /// <summary>
    /// Stops once the tween falls back to STATE_NONE, so the list ends with the value left by the
    /// finishing step. The step limit keeps a tween that does not finish from hanging the test.
    /// </summary>
    private static List<float> Run(TransformTweenAnimation tween, int steps, float dt)
    {
        var xs = new List<float>();
        for (int i = 0; i < steps && tween.State != TransformTweenAnimation.STATE_NONE; i++)
        {
            tween.Step(dt);
            xs.Add(tween.Transform.Position.X);
        }
        return xs;
    }

    /// <summary>
    /// A loop count of 0 still plays one pass, the same as 1. The limit of 100 half-second steps is
    /// far above the longest case of three one-second passes.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Loops_end_after_their_passes(int loops, int passes)
    {
        var (tween, _) = Tween(loops, TweenAnimationLoopType.Yoyo);
        int completed = 0;
        tween.OnComplete += () => completed++;
        Run(tween, 100, 0.5f);
        Assert.Equal(passes, tween.LoopCount);
        Assert.Equal(1, completed);
        Assert.False(tween.Enabled);
    }

    /// <summary>
    /// Two half-second steps make a pass, so three passes give six readings. Under Restart the
    /// second and third pass read 5 and then 0, because their end already shows the start value.
    /// Under Yoyo the second pass runs down (5, 0) and the third up (5, 10).
    /// </summary>
    [Theory]
    [InlineData(TweenAnimationLoopType.Restart, new float[] { 0, 10, 5, 0, 5, 0 })]
    [InlineData(TweenAnimationLoopType.Yoyo, new float[] { 0, 10, 5, 0, 5, 10 })]
    public void Passes_after_the_first_run_by_the_loop_type(TweenAnimationLoopType type, float[] xs)
    {
        var (tween, _) = Tween(3, type);
        var seen = Run(tween, 100, 0.5f);
        // The first frame ends the zero delay and carries its time into the first pass.
        Assert.Equal(xs, seen);
    }

    [Fact]
    public void A_delay_applies_no_value_and_play_does_not_restart_a_running_tween()
    {
        var (tween, _) = Tween(-1, TweenAnimationLoopType.Yoyo, delay: 1);
        // A position outside the 0 to 10 path makes a write during the delay visible.
        tween.Transform.Position = new Vector3(-7, 0, 0);
        tween.Step(0.5f);
        tween.Step(0.5f);
        Assert.Equal(-7, tween.Transform.Position.X);
        // The one-second delay is used up by now, so this step is half of the pass: X is 5. After
        // Play, another 0.25 gives 7.5; a restart would have lost that progress.
        tween.Step(0.5f);
        Assert.Equal(5, tween.Transform.Position.X);
        tween.Play();
        tween.Step(0.25f);
        Assert.Equal(7.5f, tween.Transform.Position.X);
        tween.Restart();
        Assert.Equal(TransformTweenAnimation.STATE_WAIT, tween.State);
    }

    /// <summary>
    /// The larger of the two ratios scales both axes: 2/1 and 1/1 give 2 in the second row. Z stays
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(200, 200, 100, 100, 2)]
    [InlineData(2, 1, 1, 1, 2)]
    public void The_fill_covers_the_reference(float refW, float refH, float ownW, float ownH, float scale)
    {
        Host.Step();
        var reference = new GameObject("ref").AddComponent<RectLayout>();
        reference.Size = new Vector2(refW, refH);
        var own = new GameObject("own");
        own.AddComponent<RectLayout>().Size = new Vector2(ownW, ownH);
        var fill = own.AddComponent<EqualProportionsFill>();
        fill.reference = reference;
        fill.Fill();
        Assert.Equal(new Vector3(scale, scale, 1), own.Transform.LocalScale);
    }

    [Theory]
    [InlineData(false, 9)]
    [InlineData(true, 17)]
    public void The_outline_adds_eight_copies_or_sixteen_with_the_shadow(bool shadow, int copies)
    {
        Host.Step();
        var outline = new GameObject("logo").AddComponent<LogoOutline>();
        outline.bShadow = shadow;
        outline.textScale = new Vector2(2, 2);
        outline.textScaleUV = Vector2.Zero;
        var mesh = new List<LogoVertex>
        {
            new(new Vector3(1, 1, 0), Color.White), new(new Vector3(3, 1, 0), Color.White), new(new Vector3(3, 2, 0), Color.White),
        };
        outline.ModifyMesh(mesh);
        // The extra copy is the text itself: 8 + 1 or 16 + 1, with three vertices in each. Its
        // second vertex starts at (3, 1), so with the corner at (1, 1) and scale 2 its X is 1 + (3
        // - 1) * 2 = 5.
        Assert.Equal(3 * copies, mesh.Count);
        // Scaled around the lower-left corner; the text itself comes last.
        Assert.Equal(new Vector3(5, 1, 0), mesh[^2].Position);
        Assert.Equal(Color.White.ToArgb(), mesh[^1].Color.ToArgb());
        Assert.Equal(outline.effectColor.R, mesh[0].Color.R);
    }
}
