/*
 * Checks OrvTimer by stepping a simulated frame loop and comparing the callbacks that ran, and the
 * times they saw, with an expected list. A test registers a timer through the static OrvTimer
 * methods, moves FrameDriver forward by known steps, then reads _calls, so the results do not
 * depend on real time. xUnit builds a new instance per test, so _calls starts empty, while
 * OrvTimer.manager is static and is read for its Count or identity.
 */
using Tilevale.Framework;

namespace Tilevale.Tests.Time;

public sealed class OrvTimerTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    private readonly FrameDriver _driver = new();
    private readonly List<string> _calls = new();

    private double Now => _driver.Now;

    [Fact]
    public void A_one_shot_timer_fires_once_in_the_first_update_at_or_after_its_deadline()
    {
        _driver.Steps(40, 0.25); // time 10
        OrvTimer.RegisterOnceTime(2, () => _calls.Add("at " + Now));
        // Seven quarter steps reach 11.75, just short of the deadline 10 + 2 = 12. A quarter is
        // exact in binary, so the sums carry no rounding error and the eighth step lands on 12
        // itself.
        _driver.Steps(7, 0.25);
        Assert.Empty(_calls);
        _driver.Step(0.25); // 12
        _driver.Steps(8, 0.25);
        Assert.Equal(new[] { "at 12" }, _calls);
        Assert.Equal(0, OrvTimer.manager!.Count);
        Assert.Equal(OrvTimerManager.ObjectName, OrvTimer.manager.Name);
    }

    [Fact]
    public void A_repeating_timer_catches_up_one_period_per_update_after_a_stall()
    {
        OrvTimer.RepeaterTime(1, () => _calls.Add(Now.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        _driver.Steps(8, 0.25); // 2
        Assert.Equal(new[] { "1", "2" }, _calls);
        _driver.Step(3.5); // 5.5: deadlines 3, 4 and 5 are due
        // A call moves the deadline on by one period, not to the current time plus one: the stall
        // step runs the call due at 3, the next two run those due at 4 and 5, and the last finds 6
        // still ahead.
        _driver.Step(0.01);
        _driver.Step(0.01);
        _driver.Step(0.01);
        Assert.Equal(new[] { "1", "2", "5.5", "5.51", "5.52" }, _calls);
    }

    [Fact]
    public void Time_scale_does_not_slow_timers()
    {
        _driver.Loop.Time.TimeScale = 0;
        OrvTimer.RegisterOnceTime(1, () => _calls.Add("done"));
        _driver.Steps(4, 0.25);
        Assert.Equal(new[] { "done" }, _calls);
    }

    [Fact]
    public void Cancel_stops_a_timer_from_its_own_callback_or_before_it_fires()
    {
        OrvTimer? repeat = null;
        // The variable is declared before the lambda so that the callback can reach its own timer;
        // it is assigned by the time an update runs the callback. Ticks come at 0.5 and 1, and the
        // second one cancels the eight that would follow within the 5 seconds.
        repeat = OrvTimer.RepeaterTime(0.5f, () => { _calls.Add("tick"); if (_calls.Count == 2) repeat!.Cancel(); });
        var never = OrvTimer.RegisterOnceTime(0.5f, () => _calls.Add("never"));
        never.Cancel();
        _driver.Steps(20, 0.25);
        Assert.Equal(new[] { "tick", "tick" }, _calls);
        Assert.Equal(0, OrvTimer.manager!.Count);
    }

    [Fact]
    public void Restart_runs_a_finished_timer_a_full_duration_later()
    {
        var t = OrvTimer.RegisterOnceTime(1, () => _calls.Add("at " + Now));
        _driver.Steps(4, 0.25);
        _driver.Steps(4, 0.25); // 2
        // Restart counts from the current time 2, not from the old deadline 1, so the next call is
        // due at 3.
        t.Restart();
        _driver.Steps(8, 0.25);
        Assert.Equal(new[] { "at 1", "at 3" }, _calls);
    }

    [Fact]
    public void Restart_from_the_completing_callback_keeps_a_single_entry()
    {
        OrvTimer? t = null;
        t = OrvTimer.RegisterOnceTime(1, () => { _calls.Add("at " + Now); if (_calls.Count < 3) t!.Restart(); });
        // A second entry left behind by Restart would show as a doubled time in the list. The
        // third call does not restart, so the manager ends empty.
        _driver.Steps(16, 0.25);
        Assert.Equal(new[] { "at 1", "at 2", "at 3" }, _calls);
        Assert.Equal(0, OrvTimer.manager!.Count);
    }

    [Fact]
    public void A_progress_timer_reports_quarters_then_completes_without_a_last_report()
    {
        var progress = new List<float>();
        OrvTimer.RegisterIntervalTimer(1, 0.25f, p => progress.Add(p), () => _calls.Add("done"));
        _driver.Steps(6, 0.25);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f }, progress);
        Assert.Equal(new[] { "done" }, _calls);
    }

    [Fact]
    public void A_timer_without_callbacks_still_runs_out_and_is_dropped()
    {
        var progressOnly = OrvTimer.RegisterIntervalTimer(0.5f, 0.1f, null, null);
        var endOnly = OrvTimer.RegisterIntervalTimer(0.5f, 0.1f, null, () => _calls.Add("end"));
        var silent = OrvTimer.RegisterOnceTime(0.2f, null);
        _driver.Steps(8, 0.1);
        Assert.True(progressOnly.IsDone && endOnly.IsDone && silent.IsDone);
        Assert.Equal(new[] { "end" }, _calls);
        Assert.Equal(0, OrvTimer.manager!.Count);
    }

    [Fact]
    public void Duration_zero_fires_at_the_first_update_and_repeats_every_update()
    {
        OrvTimer.RegisterOnceTime(0, () => _calls.Add("once"));
        OrvTimer.RepeaterTime(0, () => _calls.Add("each"));
        // With a zero period the next deadline is already due, yet one call per update is the
        // limit, so three steps give three calls and not an endless loop.
        _driver.Steps(3);
        Assert.Equal(new[] { "once", "each", "each", "each" }, _calls);
    }

    [Fact]
    public void Timers_made_in_a_callback_wait_for_the_next_frame()
    {
        OrvTimer.RegisterOnceTime(0, () =>
        {
            _calls.Add("outer");
            OrvTimer.RegisterOnceTime(0, () => _calls.Add("inner"));
        });
        _driver.Step();
        Assert.Equal(new[] { "outer" }, _calls);
        _driver.Step();
        Assert.Equal(new[] { "outer", "inner" }, _calls);
    }

    [Fact]
    public void A_failing_callback_ends_that_update_and_the_manager_goes_on_next_frame()
    {
        OrvTimer.RegisterOnceTime(0, () => throw new InvalidOperationException("boom"));
        OrvTimer.RegisterOnceTime(0, () => _calls.Add("second"));
        _driver.Step();
        Assert.Empty(_calls);
        Assert.Single(_driver.Loop.TakeErrors());
        // If the throwing timer fired again it would end this update too, ahead of the second
        // timer, so seeing "second" shows that a failed one-shot timer is not retried.
        _driver.Step();
        Assert.Equal(new[] { "second" }, _calls);
    }

    [Fact]
    public void A_scene_load_destroys_the_manager_with_its_timers_and_the_next_timer_makes_a_new_one()
    {
        OrvTimer.RegisterOnceTime(1, () => _calls.Add("old"));
        _driver.Step();
        var first = OrvTimer.manager;
        _driver.Loop.Scene.Load(s => s.CreateRoot("Home"));
        OrvTimer.RegisterOnceTime(0.5f, () => _calls.Add("new"));
        _driver.Steps(8, 0.25);
        Assert.NotSame(first, OrvTimer.manager);
        Assert.Equal(new[] { "new" }, _calls);
    }
}
