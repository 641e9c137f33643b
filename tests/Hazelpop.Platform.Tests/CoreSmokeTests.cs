/*
 * Runs the engine's basic cycle once from end to end: start, update, a timed coroutine, then
 * copying and destroying an object tree. Counter records what the engine calls, and HeadlessHost
 * advances time only when Step is called, so tick counts are exact.
 */
using System.Collections;
using System.Numerics;
using Hazelpop.Platform;

namespace Hazelpop.Platform.Tests;

[Collection("engine")]
public class CoreSmokeTests
{
    sealed class Counter : Behaviour
    {
        public int Starts, Updates, Steps;
        public GameObject? Other;
        public List<int> Values = new();
        public override void Start() { Starts++; StartCoroutine(Run()); }
        public override void Update() => Updates++;
        /// <summary>
        /// The first part runs inside StartCoroutine; the rest resumes once half a second, 30 ticks
        /// of 1/60 s, has passed.
        /// </summary>
        IEnumerator Run() { Steps++; yield return new WaitForSeconds(0.5f); Steps++; }
    }

    [Fact]
    public void Lifecycle_routines_and_instantiate()
    {
        using var host = new HeadlessHost(seed: 3);
        var go = new GameObject("a");
        var c = go.AddComponent<Counter>();
        host.Step();
        Assert.Equal(1, c.Starts);
        Assert.Equal(1, c.Steps); // first step ran inside Start
        Assert.Equal(1, c.Updates);
        // That makes 30 ticks in all, one short of the resume on the 31st.
        host.Step(29);
        Assert.Equal(1, c.Steps);
        host.Step(1);
        Assert.Equal(2, c.Steps);

        var template = GameObject.CreateTemplate("t");
        var child = GameObject.CreateTemplate("child");
        child.Transform.SetParent(template.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 0);
        var tc = template.AddComponent<Counter>();
        // Points inside the template's own tree, so the copy must point at its own child and not
        // at this one.
        tc.Other = child;
        tc.Values.Add(5);
        var copy = GameObject.Instantiate(template);
        var cc = copy.GetComponent<Counter>()!;
        Assert.NotSame(tc, cc);
        Assert.Same(copy.Transform.GetChild(0).GameObject, cc.Other);
        Assert.NotSame(tc.Values, cc.Values);
        // The copy's root stands at the origin, so the child's world position equals its local
        // one.
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.GetChild(0).Position);
        GameObject.Destroy(copy);
        Assert.False(copy.IsAlive());
        Assert.False(cc.IsAlive());
    }
}
