/*
 * Follows an analytics event from AnalyticsCallEvent to the SDK, to the local file of JSON lines
 * and, after an opt-in, to an upload. The first tests put FakeAnalytics behind GameServices;
 * others load a scene and read what reached the host's data directory, or drive a
 * LocalAnalyticsSink directly. The upload tests swap the static GameEntry.Settings and must
 * restore it in a finally block, since later tests read the same value. ShareSwitchTests reaches
 * the opt-in by clicking the switch in the home options.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Hazelpop.Game.Services;
using Hazelpop.Game.Services.Local;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Ads;

[Collection("engine")]
public class AnalyticsTests
{
    /// <summary>
    /// An empty value sends nothing, and ParameterName.none sends the bare event name: value "x"
    /// arrives as "GamePlay". The expected strings use the fake's format, name then
    /// parameter=value. The debug line is checked in all rows, including the two that send nothing.
    /// </summary>
    [Theory]
    [InlineData(EventName.Home, ParameterName.puzzel, "", null)]
    [InlineData(EventName.Login, ParameterName.login, "", null)]
    [InlineData(EventName.GamePlay, ParameterName.none, "x", "GamePlay")]
    [InlineData(EventName.GamePlay, ParameterName.puzzel, "win_level_12_star_3_score_4500", "GamePlay puzzel=win_level_12_star_3_score_4500")]
    [InlineData(EventName.Home, ParameterName.endless, "started", "Home endless=started")]
    public void A_call_always_writes_its_debug_line_and_sends_only_a_value_without_a_parameter_for_none(EventName e, ParameterName p, string value, string? sent)
    {
        using var h = new HeadlessHost();
        var sdk = new FakeAnalytics();
        GameServices.Use(analytics: sdk);
        AnalyticsEventManager.AnalyticsCallEvent(e, p, value);
        Assert.True(h.Log.Contains($"Analytics {e} {p} {value}"));
        if (sent == null) Assert.Empty(sdk.Sent); else Assert.Equal(sent, Assert.Single(sdk.Sent));
    }

    [Fact]
    public void The_manager_switches_collection_on_when_the_dependency_check_answers_whatever_it_says()
    {
        using var h = new HeadlessHost();
        var sdk = new FakeAnalytics();
        GameServices.Use(analytics: sdk);
        new GameObject("AnalyticsEventManager").AddComponent<AnalyticsEventManager>();
        // AddComponent has already asked for the dependency check, but the fake holds the
        // callback. Collection is a nullable bool, so null here means it has not been set either
        // way.
        Assert.Null(sdk.Collection);
        // Even the answer false switches collection on; the manager waits for the check to finish,
        // not for it to succeed.
        sdk.PendingCheck!(false);
        Assert.True(sdk.Collection);
    }

    [Fact]
    public void An_analytics_sdk_that_throws_never_reaches_the_caller()
    {
        using var h = new HeadlessHost();
        GameServices.Use(analytics: new FakeAnalytics { Throw = true });
        AnalyticsEventManager.AnalyticsCallEvent(EventName.GamePlay, ParameterName.puzzel, "a");
        AnalyticsEventManager.AnalyticsCallEvent(EventName.GamePlay, ParameterName.puzzel, "b");
        // A count of 2 shows that the second call still tried the SDK after the first had failed.
        Assert.Equal(2, ServiceGuard.Failures("AnalyticsCallEvent"));
    }

    [Fact]
    public void Winning_level_12_with_3_stars_and_4500_points_appends_its_line_to_the_local_file()
    {
        Scenes.Register();
        using var h = new HeadlessHost();
        h.LoadScene(Scenes.Plain);
        h.Step();
        // As the puzzle victory sends it.
        AnalyticsEventManager.AnalyticsCallEvent(EventName.GamePlay, ParameterName.puzzel, string.Format(System.Globalization.CultureInfo.InvariantCulture, "win_level_{0}_star_{1}_score_{2}", 12, 3, 4500));
        var line = Assert.Single(LocalAnalyticsSink.ReadAll(h.DataDirectory));
        Assert.Equal("GamePlay", line.GetProperty("event").GetString());
        Assert.Equal("puzzel", line.GetProperty("parameter").GetString());
        Assert.Equal("win_level_12_star_3_score_4500", line.GetProperty("value").GetString());
        var time = line.GetProperty("time").GetString()!;
        Assert.EndsWith("Z", time);
        // AdjustToUniversal keeps the parsed time in UTC. Without it DateTime.Parse would turn a
        // "Z" time into local time, and the comparison with UtcNow would be off by the zone's
        // offset.
        Assert.InRange(DateTime.Parse(time, null, System.Globalization.DateTimeStyles.AdjustToUniversal), DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(1));
    }

    [Fact]
    public void With_collection_off_in_the_settings_nothing_is_written()
    {
        Scenes.Register();
        // Declared before the host so that the settings are in force while the host and scene are
        // built. Using declarations are disposed in reverse order, so the old settings return only
        // after the host is gone.
        using var s = new WithServices(new ServiceSettings { AnalyticsEnabled = false });
        using var h = new HeadlessHost();
        h.LoadScene(Scenes.Plain);
        h.Step();
        AnalyticsEventManager.AnalyticsCallEvent(EventName.GamePlay, ParameterName.puzzel, "v");
        Assert.False(File.Exists(Path.Combine(h.DataDirectory, LocalAnalyticsSink.FileName)));
    }

    /// <summary>
    /// The sink holds early events in memory: the file reads as empty until collection is switched
    /// on, and that call itself writes what was waiting.
    /// </summary>
    [Fact]
    public void Events_sent_before_collection_is_switched_on_are_written_when_it_is()
    {
        using var h = new HeadlessHost();
        var sink = new LocalAnalyticsSink(h.DataDirectory, h.Log);
        sink.LogEvent("GamePlay", "puzzel", "early");
        Assert.Empty(LocalAnalyticsSink.ReadAll(h.DataDirectory));
        sink.SetCollectionEnabled(true);
        Assert.Equal("early", Assert.Single(LocalAnalyticsSink.ReadAll(h.DataDirectory)).GetProperty("value").GetString());
    }

    [Fact]
    public void Past_one_megabyte_the_file_moves_aside_and_every_event_stays_whole()
    {
        using var h = new HeadlessHost();
        var sink = new LocalAnalyticsSink(h.DataDirectory, h.Log);
        sink.SetCollectionEnabled(true);
        // Each line carries just over 1000 characters of value, so 1200 of them pass the limit
        // once. The number added to the value makes each event distinguishable.
        var value = new string('v', 1000);
        int n = 1200; // about 1.2 MB of lines
        for (int i = 0; i < n; i++) sink.LogEvent("GamePlay", "puzzel", value + i);
        var path = Path.Combine(h.DataDirectory, LocalAnalyticsSink.FileName);
        Assert.True(File.Exists(path + ".1"));
        Assert.True(new FileInfo(path + ".1").Length <= LocalAnalyticsSink.RotateBytes);
        var all = LocalAnalyticsSink.ReadAll(h.DataDirectory);
        // ReadAll has to join the moved file and the current one to reach 1200. The last entry
        // being number 1199 shows that the older file is read first.
        Assert.Equal(n, all.Count);
        Assert.Equal(value + (n - 1), all[^1].GetProperty("value").GetString());
    }

    [Fact]
    public void A_torn_last_line_left_by_a_crash_is_cut_before_the_next_event()
    {
        using var h = new HeadlessHost();
        var path = Path.Combine(h.DataDirectory, LocalAnalyticsSink.FileName);
        // One whole line, then a fragment with no line end. Encoding.UTF8 also makes WriteAllText
        // put a byte order mark at the start, which ReadAllLines removes before the lines are
        // parsed.
        File.WriteAllText(path, "{\"time\":\"2026-12-24T05:00:00.000Z\",\"event\":\"GamePlay\"}\n{\"time\":\"2026-12-24T05:01", Encoding.UTF8);
        var sink = new LocalAnalyticsSink(h.DataDirectory, h.Log);
        sink.SetCollectionEnabled(true);
        sink.LogEvent("Home");
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        // Parse throws on a fragment, so this fails if the torn text was kept or joined to the new
        // event. The two lines left are the old whole one and "Home".
        Assert.All(lines, l => JsonDocument.Parse(l));
        // The closing line end is what lets the next append start on a line of its own.
        Assert.EndsWith("\n", File.ReadAllText(path));
    }

    /// <summary>Ticks while a real transfer runs beside them (up to 15 s of wall time).</summary>
    static bool StepUntilReal(HeadlessHost h, Func<bool> done) => h.StepUntilReal(done, 15);

    [Fact]
    public void An_opted_in_player_s_events_are_posted_in_a_batch_to_the_account_server()
    {
        using var server = new LoopbackHttpServer(_ => (200, "text/plain", ""));
        var old = GameEntry.Settings;
        GameEntry.Settings = old with { AccountServerUrl = server.Url("") };
        // The request list is shared with the running server, so its count is read under a lock.
        bool Served() { lock (server.Requests) return server.Requests.Count > 0; }
        try
        {
            Scenes.Register();
            using var h = new HeadlessHost();
            // The opt-in is stored before the scene loads, so the uploader sees it from the start.
            h.Engine.Prefs.SetString(AnalyticsUploader.OptInKey, "true");
            h.LoadScene(Scenes.Plain);
            h.Step();
            AnalyticsEventManager.AnalyticsCallEvent(EventName.GamePlay, ParameterName.puzzel, "win_level_1_star_2_score_900");
            AnalyticsEventManager.AnalyticsCallEvent(EventName.GamePlay, ParameterName.none, "x");
            var up = h.Find<AnalyticsUploader>();
            Assert.Equal(2, up.Queued);
            // Simulated time passes the send delay here, but the transfer itself takes real time,
            // so the wait below goes by the wall clock.
            h.StepSeconds(AnalyticsUploader.SendAfterSeconds + 0.1f);
            // The server has the request before the uploader has dealt with the answer. Waiting
            // for Sending to end as well keeps the Queued check below from running too early.
            Assert.True(StepUntilReal(h, () => Served() && !up.Sending));
            var request = Assert.Single(server.Requests);
            Assert.Equal("/analytics", request.Path);
            Assert.StartsWith("application/json", request.Headers["Content-Type"]);
            var events = JsonDocument.Parse(System.Text.Encoding.UTF8.GetString(request.Body)).RootElement.GetProperty("events");
            Assert.Equal(2, events.GetArrayLength());
            Assert.Equal("puzzel", events[0].GetProperty("parameter").GetString());
            Assert.Equal("win_level_1_star_2_score_900", events[0].GetProperty("value").GetString());
            // An event sent with ParameterName.none leaves the property out instead of sending it
            // empty.
            Assert.False(events[1].TryGetProperty("parameter", out _));
            Assert.Equal(0, up.Queued);
        }
        finally { GameEntry.Settings = old; }
    }

    [Fact]
    public void A_failed_upload_keeps_the_batch_and_drops_nothing_from_the_local_file()
    {
        var old = GameEntry.Settings;
        // A port that nothing listens on makes the connection fail without needing an outside
        // host.
        GameEntry.Settings = old with { AccountServerUrl = $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/" }; // nobody listens
        try
        {
            Scenes.Register();
            using var h = new HeadlessHost();
            h.Engine.Prefs.SetString(AnalyticsUploader.OptInKey, "true");
            h.LoadScene(Scenes.Plain);
            h.Step();
            AnalyticsEventManager.AnalyticsCallEvent(EventName.GamePlay, ParameterName.puzzel, "a");
            var up = h.Find<AnalyticsUploader>();
            // Starts the upload without stepping through the send delay.
            up.SendNow();
            Assert.True(StepUntilReal(h, () => !up.Sending));
            // The event stays queued after the failure, so a later send can still carry it. The
            // local file is written separately and keeps its own copy.
            Assert.Equal(1, up.Queued);
            Assert.Contains(h.Log.Lines, l => l.Text.StartsWith("Analytics upload to", StringComparison.Ordinal));
            Assert.Single(LocalAnalyticsSink.ReadAll(h.DataDirectory));
        }
        finally { GameEntry.Settings = old; }
    }

    /// <summary>
    /// The opt-in governs the upload queue only: the same event is still written to the local file.
    /// </summary>
    [Fact]
    public void Without_the_opt_in_nothing_is_queued_for_upload()
    {
        Scenes.Register();
        using var h = new HeadlessHost();
        h.LoadScene(Scenes.Plain);
        h.Step();
        AnalyticsEventManager.AnalyticsCallEvent(EventName.GamePlay, ParameterName.puzzel, "a");
        Assert.Equal(0, h.Find<AnalyticsUploader>().Queued);
        Assert.Single(LocalAnalyticsSink.ReadAll(h.DataDirectory));
    }
}

[Collection("engine")]
public class ShareSwitchTests
{
    [Fact]
    public void The_home_options_switch_stores_the_opt_in_and_switching_off_drops_what_waits()
    {
        GameEntry.RegisterScenes();
        using var h = new HeadlessHost();
        h.LoadScene("HomeScene");
        // The menu appears some ticks after the scene loads. The button serves as the sign that it
        // is there, with a limit of 600 so that a missing menu fails the test instead of hanging
        // it.
        Assert.True(h.StepUntil(() => h.FindObject("BestsButton") != null, 600), "no menu");
        h.Find<Hazelpop.Game.Screens.Home.HomeScene>().ShowOptionMenu();
        h.Step();
        var sw = h.FindObject("Share statisticsSwitch")!;
        Assert.False(AnalyticsUploader.OptedIn);
        // Clicks the middle of the switch's scaled area, so the test goes through the same input
        // path as a player.
        h.Click(sw.GetComponent<UIRect>()!.ScaledArea.Center);
        Assert.Equal("true", h.Engine.Prefs.GetString(AnalyticsUploader.OptInKey));
        AnalyticsEventManager.AnalyticsCallEvent(EventName.GamePlay, ParameterName.puzzel, "a");
        var up = h.Find<AnalyticsUploader>();
        Assert.Equal(1, up.Queued);
        // Switching off does two things: it stores "false" and empties the queue, which held one
        // event a moment before. Without the second, an event collected earlier could still be
        // sent after the player had withdrawn.
        h.Click(sw.GetComponent<UIRect>()!.ScaledArea.Center);
        Assert.Equal("false", h.Engine.Prefs.GetString(AnalyticsUploader.OptInKey));
        Assert.Equal(0, up.Queued);
    }
}
