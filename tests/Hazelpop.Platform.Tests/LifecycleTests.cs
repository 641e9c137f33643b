/*
 * Pins down the order and timing of the engine's tick: start, update, coroutines, invokes,
 * destruction and scene loads. Most tests attach Hook behaviours with callbacks, advance a
 * HeadlessHost by a set number of ticks and compare what was recorded. Ticks count from 0 and last
 * 1/60 s, so Step(60) runs ticks 0 to 59 and a delay of one second from tick 0 falls on tick 60.
 * Scene registrations and Single.Instance are static and not tied to one host, so the scene test
 * uses its own scene names and resets the instance first.
 */
using System.Collections;

namespace Hazelpop.Platform.Tests;

[Collection("engine")]
public class LifecycleTests
{
    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        var before = Hook.Make("before");
        var bad = Hook.Make("bad", onUpdate: _ => throw new InvalidOperationException("update failed"));
        var after = Hook.Make("after");
        host.Step(3);
        Assert.Equal(3, before.Updates);
        Assert.Equal(3, bad.Updates); // it is not switched off either
        Assert.Equal(3, after.Updates);
        // One error line for each of the three ticks, naming both the object and the exception's
        // message.
        Assert.Equal(3, host.LogLines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("\"bad\"") && l.Text.Contains("update failed")));
    }

    [Fact]
    public void Updates_run_in_object_order_then_component_order_when_behaviours_are_added_later_to_older_objects()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var older = Hook.Make("older", onUpdate: _ => order.Add("older.1"));
        var newer = Hook.Make("newer", onUpdate: _ => order.Add("newer.1"));
        host.Step();
        // Added after "newer" started, on the older object: still updates before "newer", after its own first one.
        var late = older.GameObject.AddComponent<Hook>();
        late.OnUpdate = _ => order.Add("older.2");
        // Made active and switched off before any tick, so it has a place in the object order but
        // does not update yet.
        var inactive = Hook.Make("inactive", onUpdate: _ => order.Add("inactive"));
        inactive.GameObject.SetActive(false);
        // A tick for the late behaviour to settle in; the order is cleared after it, so the
        // comparison covers one ordinary tick.
        host.Step();
        order.Clear();
        host.Step();
        Assert.Equal(new[] { "older.1", "older.2", "newer.1" }, order);
        inactive.GameObject.SetActive(true);
        GameObject.Destroy(late);
        order.Clear();
        host.Step(2);
        // Once switched on, the object takes its place by creation, after "newer", and the
        // destroyed behaviour is gone from the first of these ticks.
        Assert.Equal(new[] { "older.1", "newer.1", "inactive", "older.1", "newer.1", "inactive" }, order);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_objects_made_in_a_tick_update_from_the_next()
    {
        using var host = new HeadlessHost();
        Hook? spawned = null;
        var maker = Hook.Make("maker", onUpdate: h =>
        {
            // Spawned during the update of tick 0, so it neither starts nor updates until tick 1.
            // Its start then sees a count of 0, and ticks 1 and 2 give the two updates.
            if (h.Updates == 1) spawned = Hook.Make("spawned", onStart: s => s.Calls.Add($"start@{T.Tick} updates={s.Updates}"));
        });
        host.Step();
        Assert.Equal(0, spawned!.Updates);
        Assert.Empty(spawned.Calls);
        host.Step(2);
        Assert.Equal(new[] { "start@1 updates=0" }, spawned.Calls);
        Assert.Equal(1, spawned.Starts);
        Assert.Equal(2, spawned.Updates);
    }

    [Fact]
    public void An_object_destroyed_in_a_tick_is_skipped_by_every_later_pass_of_that_tick()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        Hook? victim = null;
        // Made before the victim, so its update comes first: on tick 2 the victim dies before its
        // own update and the passes that follow.
        Hook.Make("killer", onUpdate: h => { if (T.Tick == 2) GameObject.Destroy(victim!.GameObject); });
        victim = Hook.Make("victim", onUpdate: _ => seen.Add($"update@{T.Tick}"));
        // A dynamic body, so the physics step has something it could go on moving after the
        // object's death.
        var body = victim.GameObject.AddComponent<Rigidbody2D>();
        body.BodyType = BodyType.Dynamic;
        victim.OnStart = h =>
        {
            h.StartCoroutine(Each(() => seen.Add($"routine@{T.Tick}"), null));
            h.StartCoroutine(Each(() => seen.Add($"end@{T.Tick}"), WaitForEndOfFrame.Instance));
            // First due at 2/60 s, which is tick 2, the very tick of the destruction; the call
            // must be dropped even though it has come due.
            h.InvokeRepeating("Fire", 2 / 60f, 1 / 60f);
        };
        var held = new List<GameObject> { victim.GameObject }; // a list may still hold it

        host.Step(2);
        // Read after ticks 0 and 1, the last ones the victim lives through; ticks 2 to 4 must
        // leave it unchanged.
        var y = victim.Transform.Position.Y;
        host.Step(3);

        Assert.Contains("update@1", seen);
        Assert.Contains("end@1", seen);
        Assert.DoesNotContain(seen, s => s.EndsWith("@2") || s.EndsWith("@3"));
        Assert.Empty(victim.FiredAt); // first due on tick 2
        Assert.Equal(y, victim.Transform.Position.Y); // the body was not moved after it died
        Assert.False(held[0].IsAlive());
        Assert.False(victim.IsAlive());
        Assert.Null(host.Engine.Find("victim"));
        Assert.DoesNotContain(victim, host.Engine.FindObjectsOfType<Hook>());

        static IEnumerator Each(Action a, object? wait)
        {
            // Waits before acting, so nothing is recorded while StartCoroutine runs the first
            // part. A null wait resumes on the next tick, WaitForEndOfFrame at the end of the
            // current one.
            while (true) { yield return wait; a(); }
        }
    }

    [Fact]
    public void Delayed_destroy_keeps_the_object_until_its_time_and_destroy_calls_on_destroy_once()
    {
        using var host = new HeadlessHost();
        int destroyed = 0;
        var h = Hook.Make("later");
        h.OnDestroyed = _ => destroyed++;
        var child = Hook.Make("child");
        child.Transform.SetParent(h.Transform);
        host.Step();
        GameObject.Destroy(h.GameObject, 0.5f); // asked at 1/60 s: due at 31/60 s
        // Runs ticks 1 to 30, the last at 30/60 s, so the object is still one tick away from its
        // due time.
        host.Step(30);
        Assert.True(h.IsAlive());
        host.Step();
        Assert.False(h.IsAlive());
        Assert.False(child.IsAlive()); // children go with their parent
        // Destroying an object that is already dead does nothing, so the count stays at 1.
        GameObject.Destroy(h.GameObject);
        Assert.Equal(1, destroyed);
    }

    sealed class Single : Behaviour
    {
        public static Single? Instance;
        public override void Awake()
        {
            // A second live instance destroys its own object and returns before touching Instance.
            // An instance that has died fails IsAlive, so the next one may take its place.
            if (Instance.IsAlive() && Instance != this) { GameObject.Destroy(GameObject); return; }
            Instance = this;
            GameObject.DontDestroyOnLoad(GameObject);
        }
    }

    [Fact]
    public void Loading_a_scene_keeps_only_survivors_and_a_second_single_instance_removes_itself()
    {
        // The static field outlives any one test, so a leftover value must not decide which
        // instance counts as first.
        Single.Instance = null;
        SceneManager.Register("LifecycleTests.First", _ =>
        {
            new GameObject("single").AddComponent<Single>();
            var keep = new GameObject("keep");
            new GameObject("keep-child").Transform.SetParent(keep.Transform);
            GameObject.DontDestroyOnLoad(keep);
            new GameObject("drop");
        });
        SceneManager.Register("LifecycleTests.Second", _ =>
        {
            new GameObject("single").AddComponent<Single>();
            new GameObject("fresh");
        });
        using var host = new HeadlessHost();
        host.LoadScene("LifecycleTests.First");
        var first = Single.Instance!;
        var drop = host.FindObject("drop")!;
        host.Step();

        // LoadScene only files a request: the old scene stays whole for the rest of this tick, and
        // the switch comes at the start of the next. The loader is not marked to survive, so it
        // goes with the old scene.
        Hook.Make("loader", onUpdate: h => { if (h.Updates == 1) host.Engine.Scenes.LoadScene("LifecycleTests.Second"); });
        host.Step(); // asked during this tick
        Assert.True(drop.IsAlive());
        host.Step(); // loaded before this tick's updates
        Assert.Equal("LifecycleTests.Second", host.Engine.Scenes.ActiveScene);
        Assert.False(drop.IsAlive());
        Assert.Null(host.FindObject("loader"));
        Assert.NotNull(host.FindObject("keep"));
        Assert.NotNull(host.FindObject("keep-child"));
        Assert.NotNull(host.FindObject("fresh"));
        Assert.Same(first, Single.Instance);
        Assert.Single(host.Engine.FindObjectsOfType<Single>());
        Assert.Same(first, host.Engine.FindObjectOfType<Single>());
    }

    [Fact]
    public void Invoke_fires_on_the_first_tick_at_or_after_its_delay_and_cancel_stops_it()
    {
        using var host = new HeadlessHost();
        var once = Hook.Make("once", onStart: h => h.Invoke("Fire", 1f));
        // The delay counts from the call and not from the start: asked on tick 7, it fires on tick
        // 67.
        var late = Hook.Make("late", onUpdate: h => { if (T.Tick == 7) h.Invoke("Fire", 1f); });
        var cancelled = Hook.Make("cancelled", onStart: h => h.Invoke("Fire", 1f),
            onUpdate: h => { if (T.Tick == 30) h.CancelInvoke("Fire"); });
        // Fires at 0.5 s and then every 0.25 s, or 15 ticks: 30, 45 and 60. The next would be tick
        // 75, but the cancel on tick 61 stops it.
        var repeating = Hook.Make("repeating", onStart: h => h.InvokeRepeating("Fire", 0.5f, 0.25f),
            onUpdate: h => { if (T.Tick == 61) h.CancelInvoke(); });
        var failing = Hook.Make("failing", onStart: h => h.Invoke("Boom", 0.1f));

        // Ends with tick 59, one short of the due tick, so "once" must still be pending.
        host.Step(60);
        Assert.Empty(once.FiredAt);
        Assert.True(once.IsInvoking("Fire"));
        Assert.True(cancelled.FiredAt.Count == 0 && !cancelled.IsInvoking());
        host.Step(100);
        Assert.Equal(new long[] { 60 }, once.FiredAt);
        Assert.False(once.IsInvoking());
        Assert.Equal(new long[] { 67 }, late.FiredAt);
        Assert.Empty(cancelled.FiredAt);
        Assert.Equal(new long[] { 30, 45, 60 }, repeating.FiredAt);
        Assert.True(T.Errors(host, "boom"));
        // A wrong method name fails at the call itself, not when the delay runs out.
        Assert.Throws<MissingMethodException>(() => once.Invoke("NoSuchMethod", 1));
    }

    [Fact]
    public void Find_first_object_of_type_goes_in_creation_order_and_skips_inactive()
    {
        using var host = new HeadlessHost();
        var a = Hook.Make("a");
        var b = Hook.Make("b");
        Assert.Same(a, host.Engine.FindObjectOfType<Hook>());
        a.GameObject.SetActive(false);
        Assert.Same(b, host.Engine.FindObjectOfType<Hook>());
        Assert.Same(a, host.Engine.FindObjectOfType<Hook>(includeInactive: true));
        GameObject.Destroy(b.GameObject);
        // b is destroyed and a is inactive, so nothing matches; the search returns null and does
        // not throw.
        Assert.Null(host.Engine.FindObjectOfType<Hook>());
        var tpl = GameObject.CreateTemplate("tpl");
        tpl.AddComponent<Hook>();
        Assert.Null(host.Engine.FindObjectOfType<Hook>()); // templates are not in the scene
    }
}
