/*
 * Checks Tweens against exact frame counts at 1/60 s a frame: where a move starts and lands, when
 * its named operation is called, and how time scale, delay, destruction and a newer move affect
 * it. Setup hangs a Dialog at y = 300 under a root at the origin, so its world and local positions
 * agree, and puts a Receiver on the Dialog itself. A tween finds its operation there by name, and
 * receiver.calls shows whether and how often it ran.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Tween;

namespace FactoryRescue.Tests.Animation;

public class TweenTests
{
    static (HeadlessHost, SceneObject, Receiver) Setup()
    {
        SceneObject? dialog = null;
        var host = AnimScene.Host(o =>
        {
            dialog = new SceneObject("Dialog", o.Transform);
            dialog.Transform.LocalPosition = new Vector3(0, 300, 0);
        });
        // The receiver is added once the scene is loaded, and one frame passes before any test
        // starts its tween.
        var r = dialog!.AddComponent<Receiver>();
        host.Step();
        return (host, dialog, r);
    }

    [Fact]
    public void Move_from_jumps_then_eases_out_exponentially_and_lands_at_two_seconds()
    {
        var (host, dialog, receiver) = Setup();
        using var _h = host;
        // MoveFrom puts the dialog at x = 1280 at once and brings it back to the 0 it had before,
        // so the new position can be checked without a step.
        Tweens.MoveFrom(dialog, TweenAxis.X, 1280f, 2f, "SkipCutScene");
        Assert.Equal(new Vector3(1280, 300, 0), dialog.Transform.Position);

        host.Step(60); // half way in time: 1 − 2^−5 of the way
        Assert.Equal(1280f / 32f, dialog.Transform.Position.X, 1);
        Assert.Equal(300f, dialog.Transform.Position.Y);
        // Frame 119 of 120 is still about 1.3 px short of the goal; the last frame must land on
        // exactly 0 and only then call the operation.
        host.Step(59);
        Assert.True(dialog.Transform.Position.X > 0f);
        Assert.Empty(receiver.calls);
        host.Step(); // 120 frames of 1/60 s
        Assert.Equal(0f, dialog.Transform.Position.X);
        Assert.Equal(new[] { "skip" }, receiver.calls);
        host.Step(60);
        Assert.Equal(new[] { "skip" }, receiver.calls);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void Prepared_tweens_start_without_allocating_and_run_as_usual()
    {
        var (host, dialog, _) = Setup();
        using var _h = host;
        // Has to come before the first reading, because what it allocates would otherwise count
        // against the start of the tween.
        Tweens.Prepare(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Tweens.MoveFrom(dialog, TweenAxis.Y, 0f, 2f);
        // Nothing but MoveFrom runs between the two readings, so any byte counted here comes from
        // starting the tween.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(0f, dialog.Transform.Position.Y);
        host.Step(121);
        Assert.Equal(300f, dialog.Transform.Position.Y);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void At_a_time_scale_of_one_hundred_thousandth_a_tween_crawls()
    {
        var (host, dialog, receiver) = Setup();
        using var _h = host;
        GameTime.Scale = 0.00001f;
        host.Step();
        Tweens.MoveFrom(dialog, TweenAxis.Y, 0f, 2f, "SkipCutScene");
        // RunFor counts the host's own seconds, not scaled ones, so only 0.00002 s of the tween's
        // 2 s go by.
        host.RunFor(2);
        float y = dialog.Transform.Position.Y;
        // 2e-5 s of game time: 1 − 2^(−1e-4) of 300 px, about 0.02 px.
        Assert.InRange(y, 0.01f, 0.05f);
        Assert.Empty(receiver.calls);
        Assert.Equal(1, Tweens.Count);
    }

    [Fact]
    public void Move_to_calls_its_operation_by_name_once_when_it_ends()
    {
        var (host, dialog, receiver) = Setup();
        using var _h = host;
        Tweens.MoveTo(dialog, TweenAxis.Y, -1440f, 1.25f, "hideObject");
        // 1.25 s is 75 frames, so after 74 the operation must not have run yet.
        host.Step(74);
        Assert.True(dialog.ActiveSelf);
        host.Step();
        Assert.Equal(-1440f, dialog.Transform.Position.Y);
        // hideObject switches the dialog off, so this shows that the call reached the method and
        // not just that the move ended.
        Assert.False(dialog.ActiveSelf);
        Assert.Equal(new[] { "hide" }, receiver.calls);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_ends_quietly()
    {
        var (host, dialog, receiver) = Setup();
        using var _h = host;
        var handle = Tweens.MoveTo(dialog, TweenAxis.X, 500f, 1f, "SkipCutScene");
        host.Step(10);
        EngineObject.Destroy(dialog);
        // Runs well past the 1 s the tween would have taken, so a late completion call or an error
        // would show up.
        host.RunFor(2);
        Assert.False(handle.IsRunning);
        Assert.Empty(receiver.calls);
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("Exception") || l.Contains("failed"));
    }

    [Fact]
    public void A_new_move_takes_over_from_the_running_one()
    {
        var (host, dialog, receiver) = Setup();
        using var _h = host;
        var first = Tweens.MoveTo(dialog, TweenAxis.X, 500f, 1f, "SkipCutScene");
        host.Step(30);
        // The new move is on another axis and still ends the first one: a running move is replaced
        // per object, not per axis.
        var second = Tweens.MoveTo(dialog, TweenAxis.Y, 0f, 0.5f, new TweenOptions { Ease = Ease.Linear, OnComplete = "SkipCutScene" });
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);
        float x = dialog.Transform.Position.X;
        host.Step(15);
        Assert.Equal(150f, dialog.Transform.Position.Y, 1); // linear: half way
        host.RunFor(1);
        Assert.Equal(x, dialog.Transform.Position.X);
        // Both moves name the same operation, so a single entry shows that the replaced one never
        // reported completion.
        Assert.Equal(new[] { "skip" }, receiver.calls);
    }

    [Fact]
    public void A_real_time_tween_with_a_delay_runs_while_game_time_stands_still()
    {
        var (host, dialog, receiver) = Setup();
        using var _h = host;
        GameTime.Scale = 0f;
        host.Step();
        Tweens.MoveTo(dialog, TweenAxis.Z, 6f, 1f, new TweenOptions { RealTime = true, Delay = 0.5f, Space = TweenSpace.Local, Ease = Ease.Linear, OnComplete = "SkipCutScene" });
        // The three half seconds are the delay, then half of the linear second (z = 3 of 6), then
        // the rest of it.
        host.RunFor(0.5);
        Assert.Equal(0f, dialog.Transform.LocalPosition.Z, 4);
        host.RunFor(0.5);
        Assert.Equal(3f, dialog.Transform.LocalPosition.Z, 2);
        host.RunFor(0.5);
        Assert.Equal(6f, dialog.Transform.LocalPosition.Z);
        Assert.Equal(new[] { "skip" }, receiver.calls);
    }
}
