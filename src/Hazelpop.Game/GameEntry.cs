using System.Reflection;
using Hazelpop.Platform;

namespace Hazelpop.Game;

/// <summary>Marks a static method (Engine) → void that builds the scene of this name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SceneBuilderAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>What the executable, the tests and the tools call to get the game's scenes.</summary>
public static class GameEntry
{
    static bool _registered;

    /// <summary>Registers every scene builder of this assembly with the scene manager.</summary>
    public static void RegisterScenes()
    {
        if (_registered) return;
        foreach (var type in typeof(GameEntry).Assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var attr = m.GetCustomAttribute<SceneBuilderAttribute>();
                if (attr == null) continue;
                var build = (Action<Engine>)Delegate.CreateDelegate(typeof(Action<Engine>), m);
                SceneManager.Register(attr.Name, build);
            }
        _registered = true;
    }
}
