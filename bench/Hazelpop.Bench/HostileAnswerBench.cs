using System.Text;
using BenchmarkDotNet.Attributes;
using Hazelpop.Game;
using Hazelpop.Game.App;
using Hazelpop.Game.Online;
using Hazelpop.Platform;

namespace Hazelpop.Bench;

/// <summary>
/// Hostile answers as large as the web client lets through (just under 1 MB). Read: what reading one as
/// JSON costs the transfer's worker. Handle: what handling it then costs the tick (the lists read, names
/// and messages cut for showing, the log line).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class HostileAnswerBench
{
    HeadlessHost _host = null!;
    HttpRequest _runner = null!;
    readonly Dictionary<string, (string Text, JsonData? Json, string? Problem)> _answers = new();

    const int Size = WebRequest.MaxAnswerBytes - 4096;

    [Params("names", "refusal", "nested", "small values")]
    public string Answer { get; set; } = "names";

    HTTP_STATE State => Answer == "refusal" ? HTTP_STATE.LOGIN_API : HTTP_STATE.GET_LEADERBOARD;

    static string Build(string kind)
    {
        switch (kind)
        {
            case "names": // fifty names of 20,000 characters
                var name = new string('W', 20_000);
                return "{\"status\":true,\"message\":\"\",\"data\":{\"endless_json\":[" +
                    string.Join(",", Enumerable.Range(1, 50).Select(i => $"{{\"Rank\":{i},\"UserName\":\"{name}\",\"Score\":{5000 - i}}}")) +
                    "],\"puzzle_json\":[]}}";
            case "refusal": // a message of a megabyte after LOG IN
                return "{\"status\":false,\"message\":\"" + new string('w', Size) + "\",\"data\":null}";
            case "nested": // half a million arrays one inside the other
                return new string('[', Size / 2) + new string(']', Size / 2);
            default: // 350,000 small arrays and objects where the rows belong
                var wide = new StringBuilder("{\"status\":true,\"message\":\"\",\"data\":{\"endless_json\":[");
                while (wide.Length < Size) wide.Append("[1,{\"a\":[2]}],");
                return wide.Append("0],\"puzzle_json\":[]}}").ToString();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        GameEntry.RegisterScenes();
        _host = new HeadlessHost(1);
        GameEntry.Settings = new GameSettings { AccountServerUrl = "http://127.0.0.1:9/api/", ProbeHost = "127.0.0.1" };
        GameData.Ensure();
        _runner = HttpRequestHandler.Ensure().requestList!;
        var text = Build(Answer);
        JsonData.TryParse(text, out var json);
        string? problem = null;
        try { JsonData.Parse(text); } catch (JsonReadException e) { problem = e.Message; }
        _answers[Answer] = (text, json, problem);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool Read() => JsonData.TryParse(_answers[Answer].Text, out _);

    [Benchmark]
    public void Handle()
    {
        var (text, json, problem) = _answers[Answer];
        _runner.Handle(text, State, json, problem);
    }
}
