/*
 * Checks how settings are built up: AppSettings.Load reads a JSON file, ApplyEnvironment overrides
 * the same object from a table of variables, and ResolveDataDir settles the data folder last,
 * where a flag can win. Bad input at each stage must surface as a SettingsException. xUnit builds
 * a new instance for every test case, so each case works in its own temporary folder, which
 * Dispose removes. Variables are passed in as a Hashtable, so the cases don't alter the test
 * process's real environment. Command-line parsing and the settings file beside the built
 * executable are covered too.
 */
using System.Collections;

namespace Hazelpop.Window.Tests;

public sealed class SettingsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("hazelpop-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Saves the JSON under the name the program itself uses and returns the full path, which
    /// callers pass to Load and can look for in error messages.
    /// </summary>
    string Write(string json)
    {
        var path = Path.Combine(_dir, AppSettings.FileName);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void File_then_environment_then_flags_decide()
    {
        // The comma after the last property is deliberate: Load has to accept trailing commas as
        // well as comments.
        var s = AppSettings.Load(Write("""
            {
              // comments are allowed
              "AccountServerUrl": "https://accounts.example.test/api/",
              "ProbeHost": "probe.example.test",
              "Leaderboards": { "Puzzle": "lb_p", "Endless": "lb_e" },
              "Ads": { "BannerPlacement": "b1" },
              "DataDir": "saves",
              "Width": 600, "Height": 900,
            }
            """));
        Assert.Equal("https://accounts.example.test/api/", s.AccountServerUrl);
        Assert.Equal(600, s.Width);

        // Overrides merge key by key: Height goes from 900 to 1000, while the Puzzle leaderboard
        // and the banner placement keep their values from the file. UNRELATED has to pass without
        // an error.
        s.ApplyEnvironment(new Hashtable
        {
            ["HAZELPOP_PROBE_HOST"] = "10.1.2.3",
            ["HAZELPOP_HEIGHT"] = "1000",
            ["HAZELPOP_FULLSCREEN"] = "yes",
            ["HAZELPOP_LEADERBOARD_ENDLESS"] = "lb_env",
            ["HAZELPOP_AD_INTERSTITIAL_PLACEMENT"] = "i9",
            ["UNRELATED"] = "x",
        });
        Assert.Equal("10.1.2.3", s.ProbeHost);
        Assert.Equal(1000, s.Height);
        Assert.True(s.Fullscreen);
        Assert.Equal("lb_p", s.Leaderboards["Puzzle"]);
        Assert.Equal("lb_env", s.Leaderboards["Endless"]);
        Assert.Equal("i9", s.Ads["InterstitialPlacement"]);
        Assert.Equal("b1", s.Ads["BannerPlacement"]);

        // The data folder of the file is relative to the executable; a flag wins over it.
        Assert.Equal(Path.GetFullPath(Path.Combine(_dir, "saves")), s.ResolveDataDir(null, _dir, () => "default"));
        // A relative flag resolves against the current directory, unlike the file's value, which
        // resolves against the folder passed in.
        Assert.Equal(Path.GetFullPath("elsewhere"), s.ResolveDataDir("elsewhere", _dir, () => "default"));
        // With neither flag nor setting, the callback's result comes back unchanged, not made into
        // a full path.
        Assert.Equal("default", new AppSettings().ResolveDataDir(null, _dir, () => "default"));
    }

    [Fact]
    public void No_file_gives_the_defaults()
    {
        var s = AppSettings.Load(Path.Combine(_dir, "missing.json"));
        Assert.Equal(480, s.Width);
        Assert.Equal(800, s.Height);
        Assert.False(s.Fullscreen);
        Assert.Equal("http://localhost:5080/api/", s.AccountServerUrl);
    }

    /// <summary>
    /// The first three rows name the loopback host by name, IPv4 and bracketed IPv6; the last shows
    /// that another host is accepted over https.
    /// </summary>
    [Theory]
    [InlineData("http://localhost:5080/api/")]
    [InlineData("http://127.0.0.1:5080/api/")]
    [InlineData("http://[::1]:5080/api/")]
    [InlineData("https://accounts.example.test/api/")]
    public void Plain_http_is_accepted_for_this_machine_only(string url)
    {
        var path = Write($"{{ \"AccountServerUrl\": \"{url}\" }}");
        Assert.Equal(url, AppSettings.Load(path).AccountServerUrl);
    }

    /// <summary>
    /// Each row pairs a file's content with a fragment its error message must contain. The doubled
    /// backslashes put a JSON escape in the file, so a control character appears only once the JSON
    /// is parsed.
    /// </summary>
    [Theory]
    [InlineData("{ \"AccountServerUrl\": ", "AccountServerUrl")]                 // cut short
    [InlineData("{ \"AcountServerUrl\": \"http://x/\" }", "AcountServerUrl")]     // a misspelt key is not ignored
    [InlineData("{ \"AccountServerUrl\": \"ftp://x/\" }", "http or https")]
    [InlineData("{ \"AccountServerUrl\": \"https://accounts.example.test/api\" }", "must end with \"/\"")]  // operation names are appended to it
    [InlineData("{ \"AccountServerUrl\": \"http://accounts.example.test/api/\" }", "https://")]               // passwords in clear
    [InlineData("{ \"AccountServerUrl\": \"http://10.0.0.5:5080/api/\" }", "https://")]
    [InlineData("{ \"ProbeHost\": \"no such host!\" }", "probe host")]
    [InlineData("{ \"Width\": 10 }", "window size")]
    [InlineData("{ \"PrimaryAdFailureRate\": 1.5 }", "PrimaryAdFailureRate")]
    [InlineData("{ \"SecondaryAdLoadSeconds\": -1 }", "SecondaryAdLoadSeconds")]
    [InlineData("{ \"InterstitialMinutes\": 5000 }", "InterstitialMinutes")]
    [InlineData("{ \"EndlessSeedWaitMilliseconds\": 5000 }", "EndlessSeedWaitMilliseconds")]     // ENDLESS never waits long
    [InlineData("{ \"DataDir\": \"sa\\u0000ves\" }", "DataDir holds the character U+0000")]      // NUL
    [InlineData("{ \"DataDir\": \"saves\\n2\" }", "DataDir holds the character U+000A")]
    [InlineData("{ \"DataDir\": \"sa\\ud800ves\" }", "DataDir")]       // half a surrogate pair: the JSON reader already refuses it
    [InlineData("{ \"DataDir\": \"   \" }", "DataDir is blank")]
    [InlineData("{ \"Ads\": { \"BannerPlacement\": \"\" } }", "Ads.BannerPlacement")]
    [InlineData("{ \"Leaderboards\": { \"Puzzle\": \"lb\\u0007\" } }", "Leaderboards.Puzzle")]
    [InlineData("{ \"Leaderboards\": { \"Puzzle\": null } }", "Leaderboards.Puzzle")]
    public void A_broken_file_is_reported_with_its_name(string json, string expected)
    {
        var path = Write(json);
        // Assert.Throws demands this exact type, so a raw JSON parser exception escaping from Load
        // would fail the test.
        var e = Assert.Throws<SettingsException>(() => AppSettings.Load(path));
        Assert.Contains(expected, e.Message);
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void A_data_folder_that_is_no_path_is_a_settings_error_wherever_it_comes_from()
    {
        // One past the limit. The message below spells out 1025, so this test is tied to a
        // MaxPathLength of 1024.
        var tooLong = new string('d', AppSettings.MaxPathLength + 1);
        var s = new AppSettings();
        var e = Assert.Throws<SettingsException>(() => s.ApplyEnvironment(new Hashtable { ["HAZELPOP_DATA_DIR"] = tooLong }));
        Assert.Contains("the environment: DataDir is 1025 characters long", e.Message);
        // The escape takes exactly four hex digits, so this is "a", U+0001, "b". The message must
        // open with the flag's name, as the value came from there.
        e = Assert.Throws<SettingsException>(() => new AppSettings().ResolveDataDir("a\u0001b", _dir, () => "default"));
        Assert.StartsWith("--data-dir holds the character U+0001", e.Message);
    }

    /// <summary>
    /// Each variable is applied to fresh defaults, so the error can only come from it. The failure
    /// rate "2" is a valid number and is refused for its range.
    /// </summary>
    [Theory]
    [InlineData("HAZELPOP_WIDTH", "wide")]
    [InlineData("HAZELPOP_FULLSCREEN", "maybe")]
    [InlineData("HAZELPOP_ADS_ENABLED", "sometimes")]
    [InlineData("HAZELPOP_INTERSTITIAL_MINUTES", "three")]
    [InlineData("HAZELPOP_SECONDARY_AD_FAILURE_RATE", "2")]
    [InlineData("HAZELPOP_ACCOUNT_SERVER_URL", "not a url")]
    public void A_bad_environment_value_is_an_error(string name, string value)
    {
        var s = new AppSettings();
        var e = Assert.Throws<SettingsException>(() => s.ApplyEnvironment(new Hashtable { [name] = value }));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    [Fact]
    public void The_shipped_settings_file_loads()
    {
        var shipped = Path.Combine(Path.GetDirectoryName(new GameWindowPaths().ExePath)!, AppSettings.FileName);
        // Load accepts a missing file and returns defaults, so existence is asserted first.
        Assert.True(File.Exists(shipped), shipped);
        var s = AppSettings.Load(shipped);
        Assert.Contains("Puzzle", s.Leaderboards.Keys);
        Assert.Contains("Endless", s.Leaderboards.Keys);
    }

    /// <summary>
    /// Covers both "--name value" and "--name=value"; "-4" must be read as the seed's value, not as
    /// another flag. Flags not given stay null, as the second row expects.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "Demo", "--frames", "30", "--seed", "-4" }, "Demo", 30, -4)]
    [InlineData(new[] { "--level=12", "--width", "600", "--height", "900", "--fullscreen" }, null, null, null)]
    public void Flags_parse(string[] args, string? scene, int? frames, int? seed)
    {
        var cl = CommandLine.Parse(args);
        Assert.Equal(scene, cl.Scene);
        Assert.Equal(frames, cl.Frames);
        Assert.Equal(seed, cl.Seed);
        if (cl.Level != null)
        {
            Assert.Equal(12, cl.Level);
            Assert.Equal(600, cl.Width);
            Assert.Equal(900, cl.Height);
            Assert.True(cl.Fullscreen);
        }
    }
}

/// <summary>The executable's location without starting a display.</summary>
sealed class GameWindowPaths
{
    /// <summary>
    /// The path comes from assembly metadata that the build must embed under the key HazelpopExe;
    /// without it, First throws.
    /// </summary>
    public string ExePath => typeof(GameWindowPaths).Assembly
        .GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
        .Cast<System.Reflection.AssemblyMetadataAttribute>().First(a => a.Key == "HazelpopExe").Value!;
}
