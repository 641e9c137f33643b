/*
 * Records each object it marks to survive scene loads, so that DestroyAll can later remove them
 * together.
 */
using Hazelpop.Platform;

namespace Hazelpop.Game.App;

/// <summary>The registry of objects kept across scene loads.</summary>
public static class DontDestroyOnLoadManager
{
    static List<GameObject> _ddolObjects = new();

    static DontDestroyOnLoadManager() => Engine.ResettingStatics += () => _ddolObjects = new();

    public static IReadOnlyList<GameObject> Objects => _ddolObjects;

    public static void DontDestroyOnLoad(GameObject go)
    {
        GameObject.DontDestroyOnLoad(go);
        _ddolObjects.Add(go);
    }

    public static void DestroyAll()
    {
        // An object destroyed elsewhere stays in the list, so dead entries are skipped here.
        foreach (var go in _ddolObjects)
            if (go.IsAlive()) GameObject.Destroy(go);
        _ddolObjects.Clear();
    }
}
