using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hazelpop.Platform;

namespace Hazelpop.Bench;

/// <summary>
/// One engine tick of a busy scene: 1,000 sprite objects, 300 behaviours with an Update and 200 running
/// routines that wait on a cached WaitForSeconds or one tick. Steady state must not allocate.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EngineTickBench
{
    HeadlessHost _host = null!;

    /// <summary>Moves its object every tick; the first 200 also run a routine.</summary>
    sealed class Drifter : Behaviour
    {
        static readonly WaitForSeconds Pause = new(0.1f);
        public float Speed;
        public int Routine; // 0 none, 1 one tick, 2 a cached WaitForSeconds
        public int Beats;

        public override void Start()
        {
            if (Routine != 0) StartCoroutine(Beat());
        }

        public override void Update()
        {
            var p = Transform.LocalPosition;
            p.X += Speed * Engine.Time.DeltaTime;
            if (p.X > 2.2f || p.X < -2.24f) Speed = -Speed;
            Transform.LocalPosition = p;
        }

        IEnumerator Beat()
        {
            while (true)
            {
                Beats++;
                if (Routine == 2) yield return Pause;
                else yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 7);
        var engine = _host.Engine;
        var texture = new Texture2D("bubble", 32, 32);
        var sprite = Sprite.FromTexture(texture, 80);
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);

        var board = new GameObject("board");
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("bubble " + i);
            go.Transform.SetParent(board.Transform, worldPositionStays: false);
            go.Transform.LocalPosition = new Vector3(engine.Random.Range(-2.2f, 2.2f), engine.Random.Range(-4f, 4f), 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.SortingOrder = i % 4;
            if (i >= 300) continue;
            var d = go.AddComponent<Drifter>();
            d.Speed = engine.Random.Range(-1f, 1f);
            d.Routine = i >= 200 ? 0 : 1 + i % 2;
        }
        _host.Step(120); // past every Start and first routine step
    }

    [Benchmark]
    public void Tick() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
