using Hazelpop.Platform;

namespace Hazelpop.Game.Services;

// Enumerator names are sent as they are spelled, so they stay exactly so.
public enum EventName { Login = 0, Register = 1, Level = 2, Home = 3, GamePlay = 4 }
public enum ParameterName { none = 0, login = 1, register = 2, level = 3, puzzel = 4, endless = 5 }

/// <summary>Analytics events; the class-wide call works whether or not a manager object exists.</summary>
public class AnalyticsEventManager : Behaviour
{
    static IAnalyticsSdk Sdk => GameServices.Analytics;

    /// <summary>Checks the SDK's dependencies, then switches collection on whatever the answer.</summary>
    public override void Awake() => ServiceGuard.Run("AnalyticsEventManager.Awake", () =>
        Sdk.CheckAndFixDependencies(_ => ServiceGuard.Run("Analytics collection switch", () => Sdk.SetCollectionEnabled(true))));

    /// <summary>Writes a debug line; sends the event only with a value, without a parameter for <c>none</c>.</summary>
    public static void AnalyticsCallEvent(EventName e, ParameterName p, string value)
    {
        if (!Engine.HasCurrent) return;
        Engine.Current.Log.Info($"Analytics {e} {p} {value}");
        if (string.IsNullOrEmpty(value)) return;
        ServiceGuard.Run("AnalyticsCallEvent", () =>
        {
            if (p == ParameterName.none) Sdk.LogEvent(e.ToString());
            else Sdk.LogEvent(e.ToString(), p.ToString(), value);
        });
    }
}
