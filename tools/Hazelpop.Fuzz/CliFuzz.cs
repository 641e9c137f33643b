/*
 * Feeds random arguments, settings text and environment entries to CommandLine and AppSettings and
 * counts how each case ends. Run draws all its input from one seeded generator, writes each
 * settings text over the same file in a temporary folder, and hands the parsed data folder option
 * to the last resolving step. A case ends as accepted, refused or a stack trace, so those three
 * counts add up to the number of command lines. The temporary folder is deleted even when the run
 * itself throws.
 */
using System.Collections;
using System.Text;
using Hazelpop;

namespace Hazelpop.Fuzz;

public sealed record CliFuzzResult(int CommandLines, int SettingsFiles, int Environments, int Accepted, int Refused, int StackTraces, IReadOnlyList<string> Failures)
{
    public bool Clean => StackTraces == 0;
}

/// <summary>
/// Random command lines, settings files and environments through the executable's own readers, as its start
/// reads them (flags, then the file, then the environment, then the data folder). A reader may accept or refuse
/// with its own message; any other exception is a stack trace the player would see.
/// </summary>
public static class CliFuzz
{
    static readonly string[] Flags =
    {
        "--data-dir", "--width", "--height", "--fullscreen", "--scene", "--level", "--endless", "--autoplay", "--seed", "--frames",
        "--screenshot", "--demo-shots", "--help", "-h", "-?", "--bogus", "-", "--", "--level=", "--width=", "--frames=0", "--scene=Demo",
    };
    /// <summary>
    /// Used as flag values, as stray arguments and as environment values, so a number may land
    /// where a path is expected and the other way round.
    /// </summary>
    static readonly string[] Values =
    {
        "", " ", "0", "1", "-1", "12", "300", "301", "480", "800", "16384", "16385", "32767", "2147483647", "-2147483648", "99999999999",
        "x", "Demo", "GameScene", "NoSuchScene", "shot.png", "shot.jpg", "/tmp/a b/c.png", "a\u0000b", "\u0001", "\ud800", "~/saves",
        "../../..", new string('d', 5000), "1e3", "0x10", "\u0663", "true", "--level",
    };
    static readonly string[] Keys = { "AccountServerUrl", "ProbeHost", "Ads", "Leaderboards", "DataDir", "Width", "Height", "Fullscreen", "Unknown" };
    /// <summary>
    /// Raw JSON fragments pasted as they are after a key, so strings carry their own quotes. The
    /// doubled backslashes leave the escape in the file, for the JSON reader to decode.
    /// </summary>
    static readonly string[] JsonValues =
    {
        "\"http://localhost:5080/api/\"", "\"https://a.test/api/\"", "\"ftp://x/\"", "\"\"", "null", "0", "-5", "480", "1e308", "true", "\"yes\"",
        "{}", "[]", "{ \"Puzzle\": \"p\" }", "{ \"\": \"x\" }", "{ \"P\": null }", "\"sa\\u0000ves\"", "\"\\ud800\"", "\"~/saves\"", "\"a\\nb\"",
        "\"" + new string('q', 3000) + "\"", "{ \"Puzzle\": 5 }",
    };
    static readonly string[] EnvNames =
    {
        "HAZELPOP_ACCOUNT_SERVER_URL", "HAZELPOP_PROBE_HOST", "HAZELPOP_DATA_DIR", "HAZELPOP_WIDTH", "HAZELPOP_HEIGHT", "HAZELPOP_FULLSCREEN",
        "HAZELPOP_AD_BANNER_PLACEMENT", "HAZELPOP_LEADERBOARD_PUZZLE", "HAZELPOP_AD_", "HAZELPOP_LEADERBOARD__X_",
    };

    public static CliFuzzResult Run(int seed, int count)
    {
        var rnd = new Random(seed);
        var dir = Directory.CreateTempSubdirectory("hazelpop-clifuzz-").FullName;
        int accepted = 0, refused = 0, traces = 0, files = 0, envs = 0;
        var failures = new List<string>();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var args = new List<string>();
                int n = rnd.Next(6);
                for (int k = 0; k < n; k++)
                {
                    // One time in four a value stands where a flag would. The next line may add a
                    // value whether or not the flag takes one, so five rounds give at most ten
                    // arguments.
                    args.Add(rnd.Next(4) == 0 ? Values[rnd.Next(Values.Length)] : Flags[rnd.Next(Flags.Length)]);
                    if (rnd.Next(2) == 0) args.Add(Values[rnd.Next(Values.Length)]);
                }
                string json = SettingsJson(rnd);
                files++;
                var env = new Hashtable();
                if (rnd.Next(2) == 0)
                {
                    envs++;
                    // One to three draws. The indexer lets a repeated name overwrite its earlier
                    // value, where Add would throw.
                    for (int k = 1 + rnd.Next(3); k > 0; k--) env[EnvNames[rnd.Next(EnvNames.Length)]] = Values[rnd.Next(Values.Length)];
                }
                var path = Path.Combine(dir, "hazelpop.settings.json");
                File.WriteAllText(path, json);
                try
                {
                    var cl = CommandLine.Parse(args.ToArray());
                    var s = AppSettings.Load(path);
                    s.ApplyEnvironment(env);
                    s.ResolveDataDir(cl.DataDir, dir, () => Path.Combine(dir, "data"));
                    // GetFileName drops the folders, so "/tmp/a b/c.png" is checked as c.png under
                    // shots. The answer is ignored, because only an exception counts against the
                    // case.
                    if (cl.Screenshot != null) ScreenshotTarget.Problem(Path.Combine(dir, "shots", Path.GetFileName(cl.Screenshot)));
                    accepted++;
                }
                catch (UsageException) { refused++; }
                catch (SettingsException) { refused++; }
                catch (Exception e)
                {
                    traces++;
                    // Only the messages are capped; the count goes on. Long arguments are cut to
                    // 40 characters to keep the 5000-character value out of the report.
                    if (failures.Count < 30) failures.Add($"{e.GetType().Name}: {e.Message} for [{string.Join(' ', args.Select(a => a.Length > 40 ? a[..40] + "..." : a))}] and {Short(json)}");
                }
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
        return new CliFuzzResult(count, files, envs, accepted, refused, traces, failures);
    }

    static string Short(string s) => s.Length > 120 ? s[..120] + "..." : s;

    static string SettingsJson(Random rnd)
    {
        // Cases 0 to 3 return text that is empty, cut off or odd; 4 to 7 match nothing and fall
        // through to the object built below, so half the files are well-formed JSON.
        switch (rnd.Next(8))
        {
            case 0: return "";
            case 1: return "{ \"Width\": ";
            case 2: return "\uFEFF{ }";
            case 3: return new string((char)rnd.Next(1, 0x3000), rnd.Next(1, 40));
        }
        var sb = new StringBuilder("{ ");
        // Zero to four members, and a key may come up twice. The syntax stays valid, so what gets
        // tested is wrong types, unknown names and extreme values.
        int n = rnd.Next(5);
        for (int k = 0; k < n; k++)
        {
            if (k > 0) sb.Append(", ");
            sb.Append('"').Append(Keys[rnd.Next(Keys.Length)]).Append("\": ").Append(JsonValues[rnd.Next(JsonValues.Length)]);
        }
        return sb.Append(" }").ToString();
    }
}
