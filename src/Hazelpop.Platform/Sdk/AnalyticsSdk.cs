namespace Hazelpop.Platform;

/// <summary>An analytics SDK: events with at most one text parameter.</summary>
public interface IAnalyticsSdk
{
    /// <summary>Checks (and repairs) what the SDK needs; the answer comes later, on the main thread.</summary>
    void CheckAndFixDependencies(Action<bool> completed);
    void SetCollectionEnabled(bool enabled);
    void LogEvent(string name);
    void LogEvent(string name, string parameterName, string parameterValue);
}
