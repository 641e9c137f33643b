using System.Collections;
using System.Numerics;
using Hazelpop.Platform;

namespace Hazelpop.Game.Play;

/// <summary>Moves its object to a destination in a given time, along a line bent by an optional curve offset.</summary>
public class MovingQueue : Behaviour
{
    /// <summary>Seconds spent in moves, over all moves; the camera pan reads it to know how far it got.</summary>
    public float TimeMoved;

    /// <summary>World-space move. A running move is cut off where it stands. The follow-up action is never started.</summary>
    public void moveTo(Vector3 destination, float duration, Vector3 manipulate, IEnumerator? nextAction = null)
    {
        StopAllCoroutines();
        StartCoroutine(Move(destination, duration, manipulate, null, local: false));
    }

    /// <summary>The same in the parent's space; nextAction, if given, starts once the object stands at the destination.</summary>
    public void moveToLocal(Vector3 destination, float duration, Vector3 manipulate, IEnumerator? nextAction = null)
    {
        StopAllCoroutines();
        StartCoroutine(Move(destination, duration, manipulate, nextAction, local: true));
    }

    IEnumerator Move(Vector3 destination, float duration, Vector3 manipulate, IEnumerator? nextAction, bool local)
    {
        float t = 0;
        var tr = Transform;
        Vector3 p0 = local ? tr.LocalPosition : tr.Position;
        while (true)
        {
            Vector3 p = local ? tr.LocalPosition : tr.Position;
            if (Vector3.Distance(p, destination) < 0.05f || t >= duration)
            {
                if (local) tr.LocalPosition = destination; else tr.Position = destination;
                if (local && nextAction != null) StartCoroutine(nextAction);
                yield break;
            }
            float dt = Engine.Time.DeltaTime;
            t += dt;
            TimeMoved += dt;
            Vector3 next = Lerp(p0, destination, t / duration) + Lerp(Vector3.Zero, manipulate, Tri(t, duration * 0.5f));
            if (local) tr.LocalPosition = next; else tr.Position = next;
            yield return null;
        }
    }

    /// <summary>Triangle wave of period 2h: 0 at t = 0, h at t = h, 0 again at t = 2h.</summary>
    public static float Tri(float t, float h)
    {
        if (h <= 0) return 0;
        float period = 2 * h;
        float m = t % period;
        if (m < 0) m += period;
        return m <= h ? m : period - m;
    }

    /// <summary>a + (b - a) × f with f clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float f)
    {
        f = Math.Clamp(f, 0f, 1f);
        return a + (b - a) * f;
    }
}
