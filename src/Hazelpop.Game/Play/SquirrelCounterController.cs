using System.Collections;
using System.Numerics;
using Hazelpop.Platform;

namespace Hazelpop.Game.Play;

/// <summary>The squirrel counter that a freed squirrel's face flies to.</summary>
public class SquirrelCounterController : Behaviour
{
    public GameObject? faceTemplate;
    /// <summary>The freed squirrel's figure that drops to the bottom of the screen (none: no figure).</summary>
    public GameObject? littleSquirrelTemplate;
    public static SquirrelCounterController? instance;

    static SquirrelCounterController() => Engine.ResettingStatics += () => instance = null;

    public override void Start() => instance = this;

    /// <summary>Makes a face at a world point that flies to the counter, if a counter is there.</summary>
    public static void CreateSquirrelFace(Vector3 worldPos)
    {
        if (instance.IsAlive()) instance!.CreateSquirrelFaceAt(worldPos);
    }

    public void CreateSquirrelFaceAt(Vector3 worldPos)
    {
        if (faceTemplate == null) return;
        var face = GameObject.Instantiate(faceTemplate, Transform, worldPositionStays: false);
        face.Transform.Position = worldPos;
        face.SetActive(true);
        LittleSquirrelController.CreateFigure(littleSquirrelTemplate, worldPos);
    }
}

/// <summary>A squirrel face: about one second to the counter whatever the distance, then "End" and gone.</summary>
public class SquirrelFaceController : Behaviour
{
    public Vector3 targetPosition;

    public override void OnEnable() => StartCoroutine(Fly());

    IEnumerator Fly()
    {
        float t = 0;
        var start = Transform.LocalPosition;
        while (Vector3.Distance(Transform.LocalPosition, targetPosition) >= 0.1f)
        {
            t += Engine.Time.DeltaTime;
            Transform.LocalPosition = MovingQueue.Lerp(start, targetPosition, t);
            yield return null;
        }
        Transform.LocalPosition = targetPosition;
        GetComponent<Animation>()?.Play("End");
        GetComponent<Animator>()?.Play("End");
        yield return new WaitForSeconds(5f);
        GameObject.Destroy(GameObject);
    }
}
