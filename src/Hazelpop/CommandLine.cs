/*
 * Turns the argument list into one CommandLine whose properties record what was asked, and throws
 * UsageException for anything it cannot accept. Parse walks the arguments once; its local
 * functions share the current position, flag and inline value, so each case only has to say what
 * kind of value its flag takes. Rules that involve two flags are checked after the walk, so the
 * order of the flags does not matter to them. Program.Main reads the result and falls back to the
 * settings or a default where a flag was left out.
 */
using System.Globalization;

namespace Hazelpop;

/// <summary>The executable's flags. Parse errors carry the message shown above the usage text.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Null, here and in the other nullable properties, means the flag was not given. A relative
    /// folder from this flag is resolved against the current directory, while the setting of the
    /// same name is relative to the executable (see AppSettings.ResolveDataDir).
    /// </summary>
    public string? DataDir { get; private set; }
    /// <summary>
    /// Parse accepts this only together with Height, so Main never mixes one dimension from the
    /// flags with the other from the settings.
    /// </summary>
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    /// <summary>
    /// Can only switch full screen on: Main joins it to the setting with a logical or, so leaving
    /// the flag out does not turn the setting off. FullRedraw works the same way.
    /// </summary>
    public bool Fullscreen { get; private set; }
    public string? Scene { get; private set; }
    public int? Level { get; private set; }
    public int? Seed { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public bool FullRedraw { get; private set; }
    /// <summary>Hidden test flag: window changes at given frames (a new size, or full screen on or off).</summary>
    public List<(int Frame, int Width, int Height)> WindowChanges { get; } = new();
    public bool Endless { get; private set; }
    public bool AutoPlay { get; private set; }
    /// <summary>A recorded game to watch.</summary>
    public string? Replay { get; private set; }
    /// <summary>A replay file, or a folder of them, to check headless.</summary>
    public string? CheckReplay { get; private set; }
    /// <summary>Hidden debug flag: the game scene fires this many shots by itself (screenshots, smoke runs).</summary>
    public int? DemoShots { get; private set; }
    /// <summary>Hidden debug flag: an endless game opens at this stage, where the field sinks faster (screenshots of the danger countdown).</summary>
    public int? EndlessStage { get; private set; }

    /// <summary>
    /// Parse also accepts --window-at, --demo-shots and --endless-stage, which this text leaves
    /// out. The level range is written out here, while Parse takes its upper limit from
    /// GlobalData.LAST_LEVEL, so a change there has to be repeated here.
    /// </summary>
    public const string Usage = """
        Usage: Hazelpop [options]

          --data-dir DIR      keep progress, preferences and the log in DIR
          --width W           window width in pixels (with --height)
          --height H          window height in pixels (with --width)
          --fullscreen        start full screen (F11 toggles it while playing)
          --scene NAME        open the scene NAME first
          --level N           play puzzle level N (1-300) straight away
          --endless           play an endless game straight away
          --autoplay          let the auto-player play every level that is opened
          --replay FILE       watch a recorded game (a .hzr file from the data folder's replays)
          --check-replay PATH replay a recorded game (or every one in a folder) without a window and
                              say whether each gives its recorded result; exit 1 if one does not
          --seed N            fix the random seed, for repeatable runs
          --frames N          run N frames (one game tick each) and exit
          --screenshot FILE   write a PNG of the window after the last frame
          --full-redraw       redraw the whole window every frame, not only what changed
          --version           print the version and exit
          --help              show this text
        """;

    /// <summary>
    /// A repeated flag overwrites its earlier value, except --window-at, which adds to a list.
    /// --help and --version are only recorded, so a bad argument after them still throws.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            string? inlineValue = null;
            int eq = flag.IndexOf('=');
            // Splits "--width=500" at the first equals sign, so the value may itself contain more
            // of them. With eq > 2 there must be a name after the dashes: "--=x" stays whole and
            // ends up as an unknown option, and so does "-h=1", which has a single dash.
            if (flag.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inlineValue = flag[(eq + 1)..]; flag = flag[..eq]; }

            // An inline value wins even when it is empty, which is why the text flags test for
            // empty or blank values afterwards. Otherwise the next argument is consumed by
            // advancing the loop's own i, so the loop does not read it again as a flag.
            string Value()
            {
                if (inlineValue != null) return inlineValue;
                // "--data-dir --endless" is reported as a missing value instead of taking the
                // second flag as a folder; a value that really starts with two dashes must be
                // given inline. A single dash is let through, so "--seed -5" works.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{flag} needs a value.");
                return args[++i];
            }
            // Both bounds are inclusive. A number too large for an int fails TryParse and gets the
            // same message as one out of range.
            int Int(int min, int max)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                    throw new UsageException($"{flag} wants a whole number from {min} to {max}, not \"{v}\".");
                return n;
            }
            // Refuses "--endless=no", which would otherwise switch the flag on.
            void NoValue() { if (inlineValue != null) throw new UsageException($"{flag} takes no value."); }

            switch (flag)
            {
                case "--data-dir":
                    cl.DataDir = Value();
                    if (cl.DataDir.Trim().Length == 0) throw new UsageException("--data-dir needs a folder.");
                    break;
                case "--width": cl.Width = Int(120, 16384); break;
                case "--height": cl.Height = Int(200, 16384); break;
                case "--fullscreen": NoValue(); cl.Fullscreen = true; break;
                case "--scene":
                    cl.Scene = Value();
                    if (cl.Scene.Length == 0) throw new UsageException("--scene needs a scene name.");
                    break;
                case "--level": cl.Level = Int(1, Hazelpop.Game.Board.GlobalData.LAST_LEVEL); break;
                case "--endless": NoValue(); cl.Endless = true; break;
                case "--autoplay": NoValue(); cl.AutoPlay = true; break;
                case "--check-replay":
                    cl.CheckReplay = Value();
                    if (cl.CheckReplay.Trim().Length == 0) throw new UsageException("--check-replay needs a file or a folder.");
                    break;
                case "--replay":
                    cl.Replay = Value();
                    if (cl.Replay.Trim().Length == 0) throw new UsageException("--replay needs a file.");
                    break;
                case "--seed": cl.Seed = Int(int.MinValue, int.MaxValue); break;
                case "--frames": cl.Frames = Int(1, 10_000_000); break;
                case "--screenshot":
                    cl.Screenshot = Value();
                    if (!cl.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new UsageException("--screenshot writes a PNG: give a file name ending in .png.");
                    break;
                case "--demo-shots": cl.DemoShots = Int(1, 1000); break;
                case "--endless-stage": cl.EndlessStage = Int(1, 999); break;
                case "--full-redraw": NoValue(); cl.FullRedraw = true; break;
                case "--window-at": cl.WindowChanges.Add(WindowChange(flag, Value())); break;
                case "--help" or "-h" or "-?": NoValue(); cl.Help = true; break;
                case "--version": NoValue(); cl.Version = true; break;
                // Shows the argument as typed, with any "=value" part; i still points at it
                // because no case has called Value.
                default: throw new UsageException($"Unknown option \"{args[i]}\".");
            }
        }
        if (cl.Width.HasValue != cl.Height.HasValue) throw new UsageException("--width and --height go together.");
        if (cl.Level != null && cl.Scene != null && cl.Scene != "GameScene")
            throw new UsageException("--level opens \"GameScene\"; it cannot be combined with another --scene.");
        // --check-replay needs no rule here: Main runs that check and returns before it looks at
        // --replay.
        if (cl.Replay != null && (cl.Endless || cl.Level != null || cl.AutoPlay || (cl.Scene != null && cl.Scene != "GameScene")))
            throw new UsageException("--replay plays a recorded game: it cannot be combined with --level, --endless, --autoplay or another --scene.");
        if (cl.Endless && cl.Level != null) throw new UsageException("--endless and --level each open a game: give one of them.");
        if (cl.EndlessStage != null && !cl.Endless) throw new UsageException("--endless-stage goes with --endless.");
        if (cl.Endless && cl.Scene != null && cl.Scene != "GameScene")
            throw new UsageException("--endless opens \"GameScene\"; it cannot be combined with another --scene.");
        return cl;
    }

    /// <summary>"FRAME:WxH" (a new window size) or "FRAME:fullscreen" (full screen on or off, as F11); 0 × 0 stands for the toggle.</summary>
    static (int, int, int) WindowChange(string flag, string v)
    {
        // "30:640x480" gives (30, 640, 480) and "30:fullscreen" gives (30, 0, 0). Frames count
        // from 1.
        var parts = v.Split(':');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) && frame >= 1)
        {
            if (parts[1] == "fullscreen") return (frame, 0, 0);
            var size = parts[1].Split('x');
            // Same limits as --width and --height. As no accepted size is below 120 × 200, the 0 ×
            // 0 that means the toggle cannot be typed as a size.
            if (size.Length == 2 && int.TryParse(size[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) &&
                int.TryParse(size[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) && w >= 120 && h >= 200 && w <= 16384 && h <= 16384)
                return (frame, w, h);
        }
        throw new UsageException($"{flag} wants FRAME:WIDTHxHEIGHT or FRAME:fullscreen, not \"{v}\".");
    }
}

public sealed class UsageException(string message) : Exception(message);
