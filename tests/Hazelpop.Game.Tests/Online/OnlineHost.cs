using System.Diagnostics;
using Hazelpop.Game.App;
using Hazelpop.Game.Online;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Online;

/// <summary>A headless engine with GameData and the web API handler pointed at a base URL.</summary>
public sealed class OnlineHost : IDisposable
{
    public HeadlessHost Host { get; }
    public HttpRequestHandler Handler { get; }
    public HttpRequest Runner => Handler.requestList!;
    public GameData Gd { get; }
    public Engine Engine => Host.Engine;
    public Prefs Prefs => Host.Engine.Prefs;

    public OnlineHost(string baseUrl, string? dataDirectory = null, Action<HeadlessHost>? beforeHandler = null)
    {
        GameEntry.RegisterScenes();
        Host = new HeadlessHost(1, dataDirectory);
        GameEntry.Settings = new GameSettings { AccountServerUrl = baseUrl, ProbeHost = "127.0.0.1" };
        // Runs with the engine up but before GameData and the handler are requested, so a test can
        // prepare stored values for them.
        beforeHandler?.Invoke(Host);
        Gd = GameData.Ensure();
        Handler = HttpRequestHandler.Ensure();
    }

    /// <summary>Steps ticks until the condition holds, letting real time pass for transfers (bounded).</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10) => Host.StepUntilReal(condition, seconds);

    public bool Logged(string text) => Host.LogLines.Any(l => l.Text == text);
    public IEnumerable<string> Lines => Host.LogLines.Select(l => l.Text);

    public void Dispose()
    {
        Host.Dispose();
        GameEntry.Settings = new GameSettings();
    }
}
