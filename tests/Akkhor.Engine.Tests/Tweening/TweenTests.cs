/*
 * Checks the easing curves and the tweens built on them: moves, loops, sequences, shakes, kills
 * and waiting from a routine. Each timed test opens a GameHost, starts tweens, and lets time pass
 * with RunSeconds or Step before it reads the values. Values read in mid-flight are compared with
 * a range, since they depend on where the frames fall. End values are mostly compared exactly,
 * because a finished tween must land on its target.
 */
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Built from the enum itself, so an ease that is added later is tested without touching this
    /// list.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 4);
        // Just short of the end the curve must already be close to 1. This catches a curve that
        // reaches 1 only by a special case at the end and jumps there.
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 0.99999f), 1);
    }

    /// <summary>
    /// Samples the curve from 0.01 to 0.99 and needs at least one value above 1.01, so an overshoot
    /// within rounding error does not count.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void Overshooting_eases_pass_the_end_on_the_way(Ease ease)
        => Assert.Contains(Enumerable.Range(1, 99), i => EaseCurves.Evaluate(ease, i / 100f) > 1.01f);

    [Fact]
    public void Move_reaches_its_end_and_calls_back_once()
    {
        using var host = new GameHost();
        var t = new GameObject("box").Transform;
        int completed = 0;
        t.DOMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        host.RunSeconds(0.5f);
        // Half of the 1 s has passed, so X should be near 5 of 10, give or take a few frames.
        Assert.InRange(t.Position.X, 4.5f, 5.5f);
        host.RunSeconds(0.6f);
        Assert.Equal(10f, t.Position.X);
        // Runs on well past the end, to show that the callback does not fire again and that the
        // manager has let go of the tween.
        host.RunSeconds(1f);
        Assert.Equal(1, completed);
        Assert.Equal(0, TweenManager.Current.ActiveCount);
    }

    [Fact]
    public void Start_value_is_read_after_the_delay()
    {
        using var host = new GameHost();
        var t = new GameObject("box").Transform;
        t.DOLocalMoveY(4, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        host.RunSeconds(0.25f);
        t.LocalPosition = new Vector3(0, 2, 0); // moved during the delay
        host.RunSeconds(0.75f);                  // 0.5 s into the tween
        // 1 s has passed, less the 0.5 s delay, so the tween is half-way from 2 to 4, at 3. Had
        // the start been read when the tween was created, it would be half-way from 0 to 4, at 2.
        Assert.InRange(t.LocalPosition.Y, 2.9f, 3.1f);
    }

    [Fact]
    public void Yoyo_loops_go_there_and_back_and_infinite_loops_never_complete()
    {
        using var host = new GameHost();
        float v = 0;
        int steps = 0;
        DOTween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++);
        host.RunSeconds(1.5f);
        // The first loop takes 0 to 1 in one second, and the second is half-way back at 1.5 s.
        Assert.InRange(v, 0.45f, 0.55f);
        host.RunSeconds(0.6f);
        // Two yoyo loops end where they began, so the final value is 0 and not the target 1.
        Assert.Equal(0f, v);
        Assert.Equal(2, steps);

        float w = 0;
        // A loop count of -1 means no end. The 10 s below cover about twenty loops of 0.5 s.
        var endless = DOTween.To(() => w, x => w = x, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        host.RunSeconds(10f);
        Assert.True(endless.IsActive);
        Assert.False(endless.IsComplete);
    }

    [Fact]
    public void Incremental_loops_keep_adding_the_change()
    {
        using var host = new GameHost();
        float v = 1;
        DOTween.To(() => v, x => v = x, 2f, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        host.RunSeconds(2f);
        // The change per loop is 2 - 1 = 1, and each loop starts where the last one ended: 1 to 2,
        // 2 to 3, 3 to 4. All three take 1.5 s, inside the 2 s that were run.
        Assert.Equal(4f, v, 3);
    }

    [Fact]
    public void Time_scale_zero_freezes_tweens_unless_they_run_on_real_time()
    {
        using var host = new GameHost();
        float scaled = 0, real = 0;
        DOTween.To(() => scaled, x => scaled = x, 1f, 1f);
        DOTween.To(() => real, x => real = x, 1f, 1f).SetUpdate(true);
        Time.timeScale = 0;
        // Real time still advances at scale 0, so the tween with SetUpdate(true) finishes while
        // the other never leaves 0.
        host.RunSeconds(1.1f);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, real);
    }

    [Fact]
    public void Sequence_plays_appended_and_joined_tweens_in_order_with_callbacks()
    {
        using var host = new GameHost();
        var t = new GameObject("panel").Transform;
        var log = new List<string>();
        var seq = DOTween.Sequence();
        // Join starts together with the tween appended before it. The timeline is scale and X from
        // 0 to 0.5 s, a pause until 1 s, the callback, then Y until 1.5 s.
        seq.Append(t.DOScale(2f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("scaled")))
           .Join(t.DOLocalMoveX(3f, 0.5f).SetEase(Ease.Linear))
           .AppendInterval(0.5f)
           .AppendCallback(() => log.Add("callback"))
           .Append(t.DOLocalMoveY(1f, 0.5f).SetEase(Ease.Linear))
           .OnComplete(() => log.Add("done"));
        Assert.Equal(1.5f, seq.Duration, 3);
        host.RunSeconds(0.25f);
        // At 0.25 s both tweens are half-way: scale from 1 to 2 gives 1.5, and X from 0 to 3 gives
        // 1.5.
        Assert.InRange(t.LocalScale.X, 1.4f, 1.6f);
        Assert.InRange(t.LocalPosition.X, 1.3f, 1.7f);
        host.RunSeconds(0.5f);
        // At 0.75 s the sequence is inside the pause, so the callback has not run and Y has not
        // moved.
        Assert.Equal(new[] { "scaled" }, log);
        Assert.Equal(0f, t.LocalPosition.Y);
        host.RunSeconds(0.9f);
        // 1.65 s have now passed, beyond the full 1.5 s.
        Assert.Equal(new[] { "scaled", "callback", "done" }, log);
        Assert.Equal(new Vector3(3, 1, 0), t.LocalPosition);
    }

    [Fact]
    public void Kill_stops_in_place_or_completes_and_kill_all_clears_every_tween()
    {
        using var host = new GameHost();
        float a = 0, b = 0;
        int completed = 0;
        var ta = DOTween.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        var tb = DOTween.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        host.RunSeconds(0.5f);
        ta.Kill();
        // Completing on kill moves the value to its end and runs OnComplete, while the plain Kill
        // above leaves the value where it is and stays silent. That is why the count below is 1.
        tb.Kill(complete: true);
        host.RunSeconds(1f);
        Assert.InRange(a, 0.45f, 0.55f);
        Assert.Equal(1f, b);
        Assert.Equal(1, completed);

        float c = 0;
        DOTween.To(() => c, x => c = x, 1f, 1f);
        DOTween.To(() => c, x => c = x, 1f, 1f).SetLoops(-1);
        // The result is the number of tweens killed. It is 2 because the two earlier ones are
        // already gone. No frame has run since these were started, so c is still 0.
        Assert.Equal(2, DOTween.KillAll());
        host.RunSeconds(1f);
        Assert.Equal(0f, c);
    }

    [Fact]
    public void A_tween_whose_target_was_destroyed_is_killed_quietly()
    {
        using var host = new GameHost();
        var go = new GameObject("gem");
        var tween = go.Transform.DOScale(3f, 1f);
        host.Step();
        Object.Destroy(go);
        host.RunSeconds(0.2f);
        // Nothing here calls Kill, so the tween must notice by itself that its target is gone.
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Shake_moves_around_the_start_fading_out_and_ends_where_it_began()
    {
        using var host = new GameHost();
        var t = new GameObject("box").Transform;
        t.LocalScale = Vector3.One;
        var maxEarly = 0f; var maxLate = 0f;
        t.DOShakeScale(1f, 0.1f, 10, 90, true).SetEase(Ease.InFlash);
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            float d = Vector3.Distance(t.LocalScale, Vector3.One);
            // Compares the largest offset of frames 0 to 19 with that of frames 46 to 59. The
            // frames between are left out, so the two windows are well apart in the fade.
            if (i < 20) maxEarly = MathF.Max(maxEarly, d); else if (i > 45) maxLate = MathF.Max(maxLate, d);
            // Each axis may be off by up to 0.1, so the distance over three axes can reach 0.1
            // times the square root of 3, about 0.173. The small extra term allows for float
            // rounding.
            Assert.True(d <= 0.1f * MathF.Sqrt(3) + 1e-4f, $"offset {d} beyond the strength");
        }
        host.RunSeconds(0.2f);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.True(maxEarly > 0.01f && maxLate < maxEarly, $"early {maxEarly}, late {maxLate}");
    }

    [Fact]
    public void Rotate_fast_takes_the_short_way_round()
    {
        using var host = new GameHost();
        var t = new GameObject("r").Transform;
        t.EulerAngles = new Vector3(0, 350, 0);
        t.DORotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        host.RunSeconds(0.5f);
        var y = t.EulerAngles.Y;
        // From 350 to 10 the short way is 20 degrees through 0, so half-way is 0, which may read
        // as just above 0 or just below 360. The long way would be near 180 here.
        Assert.True(y < 1f || y > 359f, $"half-way should be near 0, was {y}");
        host.RunSeconds(0.6f);
        Assert.Equal(10f, t.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        using var host = new GameHost();
        var b = new GameObject("h").AddComponent<Waiter>();
        float v = 0;
        var tw = DOTween.To(() => v, x => v = x, 1f, 0.5f);
        bool after = false;
        System.Collections.IEnumerator R() { yield return tw.WaitForCompletion(); after = true; }
        b.StartRoutine(R());
        host.RunSeconds(0.4f);
        // 0.4 s is short of the tween's 0.5 s, so the routine must still be waiting; the next 0.2
        // s take it past the end.
        Assert.False(after);
        host.RunSeconds(0.2f);
        Assert.True(after);
    }

    /// <summary>
    /// Empty on purpose: it only gives the test a component to start the routine on.
    /// </summary>
    private sealed class Waiter : Behaviour { }
}
