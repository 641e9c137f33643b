/*
 * Tests the coroutines of behaviours: when their steps run, how each kind of wait resumes, and
 * what ends them. Nearly all tests make a HeadlessHost, hang callbacks on objects with Hook.Make,
 * run a number of ticks with Step and compare what the routines recorded. Ticks count from 0 and
 * 60 make a second, so Step(5) on a new host runs ticks 0 to 4. A routine runs up to its first
 * yield inside StartCoroutine, and its later steps run within the ticks that follow.
 */
using System.Collections;

namespace Hazelpop.Platform.Tests;

[Collection("engine")]
public class RoutineTests
{
    /// <summary>
    /// Records the tick of each of its two steps, with a plain one-tick wait between them.
    /// </summary>
    static IEnumerator Steps(List<string> ev)
    {
        ev.Add($"step1@{T.Tick}");
        yield return null;
        ev.Add($"step2@{T.Tick}");
    }

    /// <summary>
    /// Calls the action once at the start and once in each later tick, so a counter in it tells for
    /// how many ticks the routine lived.
    /// </summary>
    static IEnumerator Forever(Action each)
    {
        while (true) { each(); yield return null; }
    }

    [Fact]
    public void A_routine_started_from_start_runs_its_first_step_at_once()
    {
        using var host = new HeadlessHost();
        var ev = new List<string>();
        Hook.Make("a", onStart: h => { h.StartCoroutine(Steps(ev)); ev.Add("returned"); });
        host.Step();
        // "step1@0" comes before "returned" because StartCoroutine runs the first step itself
        // before it gives control back.
        Assert.Equal(new[] { "step1@0", "returned" }, ev);
        host.Step();
        Assert.Equal(new[] { "step1@0", "returned", "step2@1" }, ev);
    }

    static IEnumerator Waits(List<string> ev, string name, float seconds)
    {
        ev.Add($"{name} begins@{T.Tick}");
        yield return new WaitForSeconds(seconds);
        ev.Add($"{name} ends@{T.Tick}");
    }

    [Fact]
    public void A_routine_started_again_in_its_old_object_runs_as_a_new_one_and_one_still_going_is_never_taken()
    {
        using var host = new HeadlessHost();
        var ev = new List<string>();
        var h = Hook.Make("runner");
        // Uses up tick 0, which is why the first routines below begin at tick 1.
        host.Step();
        var idle = h.IdleRoutine();
        Assert.True(idle.Finished);
        // The second argument offers a routine object for reuse. It is taken only if it has
        // finished and belongs to this behaviour; otherwise a new one is made.
        var a = h.StartCoroutine(Waits(ev, "a", 0.1f), idle);
        Assert.Same(idle, a);
        // Still waiting: a second start gets a routine of its own, and the first goes on.
        var b = h.StartCoroutine(Waits(ev, "b", 0.05f), a);
        Assert.NotSame(a, b);
        // Runs ticks 1 to 4. The 0.05 s of b are 3 ticks, so it ends at 4, while the 0.1 s of a
        // are 6 ticks and last until 7.
        host.Step(4);
        // Over: its object runs the next one, from its first step.
        Assert.True(b.Finished);
        var c = h.StartCoroutine(Waits(ev, "c", 0.05f), b);
        Assert.Same(b, c);
        // Runs ticks 5 to 14, in which a ends at 7 and c at 8, so the object of a is free when d
        // starts at 15.
        host.Step(10);
        var d = h.StartCoroutine(Waits(ev, "d", 0.05f), a);
        Assert.Same(a, d);
        Assert.False(d.Finished);
        host.Step(4);
        Assert.True(d.Finished);
        // Another behaviour's finished routine is not taken.
        var other = Hook.Make("other");
        host.Step();
        Assert.NotSame(d, other.StartCoroutine(Waits(ev, "e", 0.05f), d));
        Assert.Equal(new[] { "a begins@1", "b begins@1", "b ends@4", "c begins@5", "a ends@7", "c ends@8", "d begins@15", "d ends@18", "e begins@20" }, ev);
    }

    [Fact]
    public void A_behaviour_started_again_starts_at_the_next_tick_and_updates_once_a_tick()
    {
        using var host = new HeadlessHost();
        var h = Hook.Make("again");
        host.Step(2);
        Assert.Equal((1, 2), (h.Starts, h.Updates));
        h.GameObject.SetActive(false);
        // Asked for while the object is inactive, so the step below changes neither count; the new
        // start waits until the object is active again.
        h.StartAgain();
        host.Step();
        Assert.Equal((1, 2), (h.Starts, h.Updates));
        h.GameObject.SetActive(true);
        host.Step(2);
        // Two ticks give one more start and two more updates. An object registered twice by the
        // restart would show 6 updates instead of 4.
        Assert.Equal((2, 4), (h.Starts, h.Updates));
    }

    [Fact]
    public void A_throwing_routine_stops_alone_and_the_next_ticks_still_run()
    {
        using var host = new HeadlessHost();
        int counted = 0;
        Routine? bad = null, badFirst = null;
        var h = Hook.Make("thrower", onStart: self =>
        {
            bad = self.StartCoroutine(ThrowsOnSecondStep());
            // The exception of this first step is caught and logged inside StartCoroutine. If it
            // came through, the counting routine on the next line would never start.
            badFirst = self.StartCoroutine(ThrowsAtOnce()); // the caller is not hit by it
            self.StartCoroutine(Forever(() => counted++));
        });
        var other = Hook.Make("other");
        host.Step(4);
        Assert.True(bad!.Finished);
        Assert.True(badFirst!.Finished);
        // One count from the start in tick 0 and one from each of ticks 1 to 3.
        Assert.Equal(4, counted);
        Assert.Equal(4, h.Updates);
        Assert.Equal(4, other.Updates);
        Assert.True(T.Errors(host, "second step failed"));
        Assert.True(T.Errors(host, "first step failed"));
        // A routine that threw is dropped, so its error is not logged again in the later ticks.
        Assert.Equal(1, host.LogLines.Count(l => l.Text.Contains("second step failed")));

        static IEnumerator ThrowsOnSecondStep() { yield return null; throw new InvalidOperationException("second step failed"); }
        static IEnumerator ThrowsAtOnce()
        {
            if (T.Tick >= 0) throw new InvalidOperationException("first step failed");
            // The yield break makes this method an iterator, so the throw happens when the routine
            // takes its first step and not when ThrowsAtOnce is called.
            yield break;
        }
    }

    /// <summary>
    /// The routine starts in tick 0, so half a second ends at tick 30. A wait of 0 seconds or on a
    /// condition already true still costs one tick. For "nested" and "routine" the outer body goes
    /// on in the same tick in which the inner one ends, so they add no tick of their own.
    /// </summary>
    [Theory]
    [InlineData("null", 1)]
    [InlineData("seconds 0.5", 30)]
    [InlineData("seconds 1", 60)]
    [InlineData("seconds 0", 1)]
    [InlineData("until flag", 5)]
    [InlineData("until true", 1)]
    [InlineData("nested", 1)]
    [InlineData("routine", 30)]
    public void Waits_resume_on_the_expected_tick(string wait, long expectedTick)
    {
        using var host = new HeadlessHost();
        bool flag = false;
        // Stays -1 if the wait never ends, which no expected tick equals.
        long resumed = -1;
        Hook.Make("w", onStart: h => h.StartCoroutine(Body(h)));
        // Runs ticks 0 to 4 with the flag still down.
        host.Step(5);
        flag = true; // seen by the wait on tick 5
        // Runs on to tick 64, enough for the longest wait, which ends at 60.
        host.Step(60);
        Assert.Equal(expectedTick, resumed);

        IEnumerator Body(Hook h)
        {
            switch (wait)
            {
                case "null": yield return null; break;
                case "seconds 0.5": yield return new WaitForSeconds(0.5f); break;
                case "seconds 1": yield return new WaitForSeconds(1f); break;
                case "seconds 0": yield return new WaitForSeconds(0f); break;
                case "until flag": yield return new WaitUntil(() => flag); break;
                case "until true": yield return new WaitUntil(() => true); break;
                case "nested": yield return Inner(); break;
                case "routine": yield return h.StartCoroutine(HalfSecond()); break;
            }
            resumed = T.Tick;
        }
        static IEnumerator Inner() { yield return null; }
        static IEnumerator HalfSecond() { yield return new WaitForSeconds(0.5f); }
    }

    [Fact]
    public void End_of_tick_wait_resumes_after_every_update_of_that_tick()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        // The routine belongs to the first object, yet its "end" lines must come after the update
        // of the second one, which shows that the wait spans all objects and not just its own.
        Hook.Make("first", onStart: h => h.StartCoroutine(AtEnd()), onUpdate: _ => order.Add($"update first@{T.Tick}"));
        Hook.Make("second", onUpdate: _ => order.Add($"update second@{T.Tick}"));
        host.Step(2);
        Assert.Equal(new[]
        {
            "update first@0", "update second@0", "end@0",
            "update first@1", "update second@1", "end@1",
        }, order);

        IEnumerator AtEnd()
        {
            // The first wait begins in the start of tick 0 and already ends in that same tick, so
            // "end@0" is expected.
            while (true) { yield return WaitForEndOfFrame.Instance; order.Add($"end@{T.Tick}"); }
        }
    }

    [Fact]
    public void Stop_one_or_all_routines()
    {
        using var host = new HeadlessHost();
        int a = 0, b = 0, c = 0;
        Routine? ra = null, rb = null;
        var h = Hook.Make("h", onStart: self =>
        {
            ra = self.StartCoroutine(Forever(() => a++));
            rb = self.StartCoroutine(Forever(() => b++));
        });
        var other = Hook.Make("other", onStart: self => self.StartCoroutine(Forever(() => c++)));
        host.Step(3);
        Assert.Equal((3, 3, 3), (a, b, c));
        Assert.Equal(2, h.RunningRoutineCount);

        h.StopCoroutine(ra);
        host.Step(2);
        // The counter a stands still at 3 while b and c gain one in each of the two ticks.
        Assert.Equal((3, 5, 5), (a, b, c));
        Assert.True(ra!.Finished);
        Assert.Equal(1, h.RunningRoutineCount);

        h.StopAllCoroutines();
        host.Step(2);
        Assert.Equal((3, 5, 7), (a, b, c)); // another behaviour's routines go on
        Assert.True(rb!.Finished);
        Assert.Equal(0, h.RunningRoutineCount);
    }

    /// <summary>
    /// Three ways to end: h stops itself from inside a step, the object of doomed is destroyed, and
    /// that of sleeper is deactivated.
    /// </summary>
    [Fact]
    public void A_routine_can_stop_itself_and_routines_end_with_their_object()
    {
        using var host = new HeadlessHost();
        int selfStopped = 0, destroyedCount = 0, inactiveCount = 0;
        var h = Hook.Make("h", onStart: self => self.StartCoroutine(StopsItself(self)));
        var doomed = Hook.Make("doomed", onStart: self => self.StartCoroutine(Forever(() => destroyedCount++)));
        var sleeper = Hook.Make("sleeper", onStart: self => self.StartCoroutine(Forever(() => inactiveCount++)));
        host.Step(2);
        // Both objects have run ticks 0 and 1 by now, so each of their counters must stay at 2.
        GameObject.Destroy(doomed.GameObject);
        sleeper.GameObject.SetActive(false);
        host.Step(3);
        sleeper.GameObject.SetActive(true); // a deactivated object's routines do not come back
        host.Step(3);
        Assert.Equal(1, selfStopped);
        Assert.Equal(2, destroyedCount);
        Assert.Equal(2, inactiveCount);
        Assert.Equal(0, h.RunningRoutineCount);

        IEnumerator StopsItself(Hook self)
        {
            yield return null;
            selfStopped++;
            // Stopping does not break off the step that is running; the body goes on to the next
            // yield and is then never resumed, so selfStopped stays at 1.
            self.StopAllCoroutines();
            yield return null;
            selfStopped++;
        }
    }

    [Fact]
    public void Switching_off_only_the_behaviour_keeps_its_routines_running()
    {
        using var host = new HeadlessHost();
        int count = 0;
        var h = Hook.Make("h", onStart: self => self.StartCoroutine(Forever(() => count++)));
        host.Step(2);
        // Disabling the behaviour differs from deactivating its object, which ends the routines:
        // the count goes on from 2 to 5.
        h.Enabled = false;
        host.Step(3);
        Assert.Equal(5, count);
        Assert.Equal(1, h.RunningRoutineCount);
    }
}
