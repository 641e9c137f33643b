/*
 * Checks MovingQueue, the component that carries its object to a point over a given time. Make
 * builds a headless host with one mover; a test then asks for a move, steps the host, and reads
 * the transform and TimeMoved. The test owns the host it gets back and disposes it through its
 * using line.
 */
using System.Collections;
using System.Numerics;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Play;

/// <summary>
/// xUnit runs the tests of one collection one after another, so no two of them work on the engine's
/// shared state at once.
/// </summary>
[Collection("engine")]
public class MovingQueueTests
{
    static (HeadlessHost host, MovingQueue q) Make(Vector3 at)
    {
        var host = new HeadlessHost(3);
        var go = new GameObject("Mover");
        go.Transform.Position = at;
        var q = go.AddComponent<MovingQueue>();
        host.Step();
        return (host, q);
    }

    [Fact]
    public void Time_moved_sums_a_full_move_and_one_cut_off()
    {
        var (host, q) = Make(Vector3.Zero);
        using var _ = host;
        q.moveTo(new Vector3(0, -10, 0), 2f, Vector3.Zero);
        // The extra 0.2 s makes sure the move has ended; TimeMoved still reads 2, so time at rest
        // is not counted.
        host.StepSeconds(2.2f);
        Assert.Equal(new Vector3(0, -10, 0), q.Transform.Position);
        Assert.Equal(2f, q.TimeMoved, 1);
        q.moveTo(new Vector3(0, 10, 0), 2f, Vector3.Zero);
        host.StepSeconds(0.5f);
        // A new move cuts the running one where it stands.
        q.moveTo(q.Transform.Position, 0f, Vector3.Zero);
        float y = q.Transform.Position.Y;
        host.Step(10);
        Assert.Equal(y, q.Transform.Position.Y);
        // 2 s of the full move plus 0.5 s of the cut one, give or take two ticks of 1/60 s.
        Assert.InRange(q.TimeMoved, 2.5f - 2f / 60f, 2.5f + 2f / 60f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_move_of_no_duration_ends_in_its_first_step_at_the_destination(float duration)
    {
        var (host, q) = Make(new Vector3(1, 1, 0));
        using var _ = host;
        q.moveTo(new Vector3(4, -2, 0), duration, new Vector3(5, 5, 0));
        // No host step comes before this, so moveTo itself must have placed the mover, without the
        // curve offset.
        Assert.Equal(new Vector3(4, -2, 0), q.Transform.Position);
        Assert.Equal(0f, q.TimeMoved);
    }

    [Fact]
    public void The_curve_offset_peaks_at_mid_move_scaled_by_half_the_duration()
    {
        var (host, q) = Make(Vector3.Zero);
        using var _ = host;
        float maxX = 0;
        q.moveTo(new Vector3(0, 2, 0), 0.5f, new Vector3(300, 0, 0));
        for (int i = 0; i < 40; i++) { maxX = MathF.Max(maxX, q.Transform.Position.X); host.Step(); }
        // Half of 0.5 s scales the 300 to 300 * 0.25 = 75 at mid move; a tick may miss the exact
        // peak, hence the lower bound of 74.
        Assert.InRange(maxX, 74f, 75.01f);
        Assert.Equal(new Vector3(0, 2, 0), q.Transform.Position);
    }

    [Fact]
    public void A_local_move_starts_its_follow_up_once_after_arriving_and_a_world_move_never()
    {
        var (host, q) = Make(Vector3.Zero);
        using var _ = host;
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        q.Transform.SetParent(parent.Transform, worldPositionStays: false);
        int runs = 0;
        Vector3 seenAt = default;
        IEnumerator After() { runs++; seenAt = q.Transform.LocalPosition; yield break; }
        q.moveToLocal(new Vector3(1, 1, 0), 0.3f, Vector3.Zero, After());
        host.StepSeconds(1);
        Assert.Equal(1, runs);
        // An iterator body runs only once it is started, so finding the arrived position here
        // proves the order.
        Assert.Equal(new Vector3(1, 1, 0), seenAt);
        Assert.Equal(new Vector3(11, 1, 0), q.Transform.Position);

        q.moveTo(new Vector3(0, 0, 0), 0.3f, Vector3.Zero, After());
        host.StepSeconds(1);
        Assert.Equal(1, runs);
        Assert.Equal(Vector3.Zero, q.Transform.Position);
    }

    /// <summary>
    /// With h = 1 the wave repeats every 2: t = 1.5 is 0.5 past the top, which gives 1 - 0.5 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1.5f, 1f, 0.5f)]
    [InlineData(2f, 1f, 0f)]
    [InlineData(2.5f, 1f, 0.5f)]
    public void Triangle_wave_rises_to_h_and_falls_back(float t, float h, float v) =>
        Assert.Equal(v, MovingQueue.Tri(t, h), 5);
}
