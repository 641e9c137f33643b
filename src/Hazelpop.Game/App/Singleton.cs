using Hazelpop.Platform;

namespace Hazelpop.Game.App;

/// <summary>Single-instance base: one recorded live component per type, kept across scene loads.
/// A second one made while one is recorded destroys its own object.</summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour
{
    static T? _instance;
    static readonly object _lock = new();

    static Singleton() => Engine.ResettingStatics += () => { lock (_lock) _instance = null; };

    /// <summary>The recorded instance, found among the loaded objects the first time; never creates one.</summary>
    public static T? Instance
    {
        get
        {
            lock (_lock)
            {
                if (!_instance.IsAlive()) _instance = null;
                if (_instance == null && Engine.HasCurrent) _instance = Engine.Current.FindObjectOfType<T>();
                return _instance;
            }
        }
    }

    public override void Awake() => OnCreated();

    /// <summary>The creation step; a derived class may replace it with its own.</summary>
    protected virtual void OnCreated()
    {
        lock (_lock)
        {
            if (!_instance.IsAlive()) _instance = null;
            var live = Engine.FindObjectsOfType<T>().Count(c => c.IsAlive());
            if (live >= 2 && !ReferenceEquals(_instance, this))
            {
                GameObject.Destroy(GameObject);
                return;
            }
            if (_instance == null)
            {
                _instance = (T)(object)this;
                GameObject.DontDestroyOnLoad(GameObject);
            }
        }
    }

    /// <summary>Records this component as the instance without the creation step's checks (for derived creation steps).</summary>
    protected void RecordAsInstance()
    {
        lock (_lock) if (!_instance.IsAlive()) _instance = (T)(object)this;
    }
}
