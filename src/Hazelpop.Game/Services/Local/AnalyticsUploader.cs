using System.Collections;
using System.Text.Json;
using Hazelpop.Platform;

namespace Hazelpop.Game.Services.Local;

/// <summary>
/// The second analytics sink, for players who opted in (the preference "AnalyticsShare" holds "true"):
/// events are posted in batches to the account server's {BaseURL}analytics as {"events":[...]}.
/// A batch that fails stays for the next try (up to <see cref="MaxKept"/> events); the local file
/// never depends on it.
/// </summary>
public sealed class AnalyticsUploader : Behaviour
{
    public const string OptInKey = "AnalyticsShare";
    public const int BatchSize = 20;
    public const int MaxKept = 500;
    public const float SendAfterSeconds = 30f;
    public const float RetryAfterSeconds = 60f;

    readonly List<AnalyticsRecord> _queue = new();
    float _firstQueuedAt = -1, _notBefore;
    bool _sending, _failing;

    public int Queued => _queue.Count;
    public bool Sending => _sending;

    public static bool OptedIn => Engine.HasCurrent
        && string.Equals(Engine.Current.Prefs.GetString(OptInKey, "false"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The player's choice, stored at once; switching off drops what waits to be sent.</summary>
    public static void SetOptIn(bool on)
    {
        if (!Engine.HasCurrent) return;
        Engine.Current.Prefs.SetString(OptInKey, on ? "true" : "false");
        if (!on) foreach (var u in Engine.Current.FindObjectsOfType<AnalyticsUploader>()) u._queue.Clear();
    }

    /// <summary>Made once per engine, kept across scenes.</summary>
    public static AnalyticsUploader Create()
    {
        var go = new GameObject("AnalyticsUploader");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<AnalyticsUploader>();
    }

    public static string Url => GameEntry.Settings.AccountServerUrl.TrimEnd('/') + "/analytics";

    public void Add(AnalyticsRecord r)
    {
        if (!OptedIn) return;
        if (_queue.Count >= MaxKept) _queue.RemoveAt(0);
        _queue.Add(r);
        if (_firstQueuedAt < 0) _firstQueuedAt = Engine.Time.TimeSinceStart;
    }

    public override void Update()
    {
        if (_sending || _queue.Count == 0) return;
        if (!OptedIn) { _queue.Clear(); _firstQueuedAt = -1; return; }
        float now = Engine.Time.TimeSinceStart;
        if (now < _notBefore) return;
        if (_queue.Count >= BatchSize || now - _firstQueuedAt >= SendAfterSeconds) SendNow();
    }

    /// <summary>Posts what is queued (one batch) at once.</summary>
    public void SendNow()
    {
        if (_sending || _queue.Count == 0) return;
        var batch = _queue.Take(BatchSize).ToList();
        _queue.RemoveRange(0, batch.Count);
        _sending = true;
        StartCoroutine(Post(batch));
    }

    public static string Body(IEnumerable<AnalyticsRecord> batch)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("events");
            foreach (var r in batch) r.WriteTo(w);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    IEnumerator Post(List<AnalyticsRecord> batch)
    {
        var request = WebRequest.Post(Url, Body(batch), "application/json");
        request.TimeoutSeconds = 10;
        yield return request.Send();
        _sending = false;
        bool ok = !request.IsNetworkError && request.ResponseCode >= 200 && request.ResponseCode < 300;
        if (ok)
        {
            if (_failing) Engine.Log.Info("Analytics upload works again");
            _failing = false;
            _firstQueuedAt = _queue.Count > 0 ? Engine.Time.TimeSinceStart : -1;
            yield break;
        }
        if (!_failing)
            Engine.Log.Warning($"Analytics upload to {Url} failed: {(request.IsNetworkError ? request.Error : "HTTP " + request.ResponseCode)}; kept for a later try");
        _failing = true;
        _queue.InsertRange(0, batch);
        if (_queue.Count > MaxKept) _queue.RemoveRange(0, _queue.Count - MaxKept);
        _notBefore = Engine.Time.TimeSinceStart + RetryAfterSeconds;
        _firstQueuedAt = Engine.Time.TimeSinceStart;
    }
}
