/*
 * Starts the game from the command line and settings, runs it and shuts it down, or checks
 * recorded games without a window. Main first settles everything that can fail cheaply: flags,
 * settings, replay, scene name, data folder and screenshot target. It then splits the start in
 * two: a task builds the sound, log, engine and first scene while the main thread opens the
 * window, and the two meet when Main takes the task's result. From there the window drives the
 * engine until its run ends or a signal sets the shared stop flag. The finally block waits for the
 * task before it releases anything, because the window can fail while the task is still working.
 */
using System.Runtime.InteropServices;
using Hazelpop.Desktop;
using Hazelpop.Game;
using Hazelpop.Platform;

namespace Hazelpop
{
    static class Program
    {
        /// <summary>
        /// CommandLine.Parse compares --scene with the same text written out, so the two have to
        /// change together.
        /// </summary>
        const string GameScene = "GameScene";

        /// <summary>Set by Ctrl+C or a termination signal: the loop ends and the game shuts down cleanly.</summary>
        static volatile bool _stopRequested;

        /// <summary>
        /// Returns 0 for success, 2 for bad flags, settings or scene names, and 1 for failures of
        /// files, the window or the run itself.
        /// </summary>
        public static int Main(string[] args)
        {
            CommandLine cl;
            AppSettings settings;
            try
            {
                // Flags are parsed before the settings are read, so --help and --version work even
                // when the settings file is broken.
                cl = CommandLine.Parse(args);
                if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
                if (cl.Version) { Console.WriteLine($"Hazelpop {GameEntry.Version}"); return 0; }
                settings = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, AppSettings.FileName));
                settings.ApplyEnvironment(Environment.GetEnvironmentVariables());
            }
            catch (UsageException e) { return UsageError(e.Message); }
            catch (SettingsException e) { Console.Error.WriteLine($"Hazelpop: {e.Message}"); return 2; }

            // Leaves before the data folder, log, engine or window is touched, so a check creates
            // none of them. The settings have been loaded by now, so a broken settings file still
            // ends the program with 2.
            if (cl.CheckReplay != null) return CheckReplays(cl.CheckReplay);

            // Must come before the scene name is looked up below, since that lookup asks
            // SceneManager what has been registered.
            GameEntry.RegisterScenes();
            // The editor's check plays levels with the same players as --autoplay.
            Hazelpop.Game.Levels.LevelJudge.Current = new Hazelpop.AutoPlay.EditorJudge();
            // A plain start opens the start scene, which moves on to the home scene by itself.
            int? startLevel = cl.Level;
            Hazelpop.Game.Replays.Replay? replay = null;
            if (cl.Replay != null)
            {
                try
                {
                    // A null result becomes an IOException, so a missing file takes the same path
                    // to the error message as an unreadable or malformed one. The replay is read
                    // here, before a window opens, so that message reaches a plain console.
                    var bytes = DataFile.ReadRegular(cl.Replay, Hazelpop.Game.Replays.Replay.MaxBytes) ?? throw new IOException("there is no such file");
                    replay = Hazelpop.Game.Replays.Replay.Parse(bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or Hazelpop.Game.Replays.ReplayFormatException)
                {
                    Console.Error.WriteLine($"Hazelpop: the replay {cl.Replay} cannot be played: {e.Message}");
                    return 1;
                }
            }
            // A level, an endless game or a replay forces the game scene. No --scene is silently
            // overridden by this, because Parse has already refused those flags with any other
            // scene name.
            string scene = startLevel != null || cl.Endless || replay != null ? GameScene : cl.Scene ?? Hazelpop.Game.Screens.Start.StartScene.Name;
            if (!SceneManager.IsRegistered(scene))
                return UsageError($"There is no scene \"{scene}\". Scenes: {string.Join(", ", SceneManager.RegisteredNames.Order())}.");

            // Set before the setup task starts, so the engine and first scene are built with the
            // values in place. The two dictionaries are copied, so later changes to the
            // AppSettings ones do not reach the game.
            GameEntry.Settings = new GameSettings
            {
                AccountServerUrl = settings.AccountServerUrl,
                ProbeHost = settings.ProbeHost,
                EndlessSeedWaitMilliseconds = settings.EndlessSeedWaitMilliseconds,
                Ads = new Dictionary<string, string>(settings.Ads),
                Leaderboards = new Dictionary<string, string>(settings.Leaderboards),
                Services = new Hazelpop.Game.Services.ServiceSettings
                {
                    AdsEnabled = settings.AdsEnabled,
                    InterstitialMinutes = settings.InterstitialMinutes,
                    PrimaryAdLoadSeconds = settings.PrimaryAdLoadSeconds,
                    PrimaryAdFailureRate = settings.PrimaryAdFailureRate,
                    SecondaryAdLoadSeconds = settings.SecondaryAdLoadSeconds,
                    SecondaryAdFailureRate = settings.SecondaryAdFailureRate,
                    AnalyticsEnabled = settings.AnalyticsEnabled,
                    GamesServiceSignIn = settings.GamesServiceSignIn,
                },
            };

            string dataDir;
            // A path that cannot be used is a settings error and returns 2; a sound path whose
            // folder cannot be created returns 1 below.
            try { dataDir = settings.ResolveDataDir(cl.DataDir, AppContext.BaseDirectory, DataPaths.DefaultDataDirectory); }
            catch (SettingsException e) { Console.Error.WriteLine($"Hazelpop: {e.Message}"); return 2; }
            try { Directory.CreateDirectory(dataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Hazelpop: the data folder {dataDir} cannot be made: {e.Message}");
                return 1;
            }

            // Checked before the run, so that a long --frames run does not end only to find that
            // its picture has nowhere to go.
            if (cl.Screenshot != null && ScreenshotTarget.Problem(cl.Screenshot) is { } shotProblem)
            {
                Console.Error.WriteLine($"Hazelpop: the screenshot cannot be written to {cl.Screenshot}: {shotProblem}");
                return 1;
            }

            string logFile = Path.Combine(dataDir, "hazelpop.log");
            // Has to happen before the setup task creates its Log on this file, or the move would
            // take the file from under it.
            KeepLogSmall(logFile);
            string assets = AssetsDirectory();
            string fontPath = Path.Combine(assets, "fonts", "Quicksand-Bold.ttf");
            var windowOptions = new WindowOptions
            {
                Width = cl.Width ?? settings.Width,
                Height = cl.Height ?? settings.Height,
                Fullscreen = cl.Fullscreen || settings.Fullscreen,
                FullRedraw = cl.FullRedraw || settings.FullRedraw,
                FontPath = fontPath,
            };
            // Runs on the main thread before both the setup task and the window constructor; keep
            // it ahead of the two.
            try { DesktopWindow.BeforeWindow(windowOptions); }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"Hazelpop: {e.Message}");
                return 1;
            }

            // While raylib opens the window (most of a start's time on a software GL, none of it ours),
            // the sound card, the engine and the first scene are made on another thread, and the
            // scene's pictures prepared on more (StartAhead); the window takes them once it is open.
            // HAZELPOP_START_AHEAD=0 makes the pictures when first drawn, for comparing the two.
            var ahead = new StartAhead();
            bool prepare = Environment.GetEnvironmentVariable("HAZELPOP_START_AHEAD") != "0";
            // These three are assigned inside the setup task. The normal path reads them after
            // GetResult and the finally block after Wait, so the task's writes are complete by
            // then.
            Hazelpop.AutoPlay.AutoPlayDriver? driver = null;
            RaylibAudioDevice? audio = null;
            Engine? engine = null;
            // Runs beside the window constructor, so nothing in here may use the window. The order
            // matters: the engine needs the log and audio device, the game state is prepared on a
            // started engine, and the scene loads last so that it finds that state.
            var setup = Task.Run(() =>
            {
                try
                {
                    audio = DesktopWindow.OpenAudio();
                    // The version comes first in the log, before anything the engine says while starting.
                    var log = new Log(logFile) { VerboseEnabled = settings.VerboseLog };
                    log.Info($"Hazelpop {GameEntry.Version} starting: data in {dataDir}");
                    engine = new Engine(new EngineOptions
                    {
                        Seed = cl.Seed ?? Environment.TickCount,
                        DataDirectory = dataDir,
                        AssetsDirectory = assets,
                        Log = log,
                        AudioDevice = audio,
                        Headless = false,
                    });
                    Hazelpop.Game.App.PlayerSettings.ApplyAtStart(engine);
                    // Class-wide game state is reset when the engine starts, so the level goes in after that.
                    if (startLevel is int level) GameEntry.PrepareLevel(level);
                    if (cl.Endless) GameEntry.PrepareEndless();
                    // Parse allows a stage only with --endless, so PrepareEndless has run before
                    // this.
                    if (cl.EndlessStage is int stage) Hazelpop.Game.Board.GlobalData.Level = stage;
                    if (replay != null)
                    {
                        Hazelpop.Game.Replays.GameRecording.PreparePlayback(replay);
                        engine.Log.Info($"Watching a replay of {(replay.Mode == Hazelpop.Game.Replays.ReplayMode.Endless ? "endless" : "level " + replay.Level)}, recorded by {replay.GameVersion}");
                    }
                    if (cl.AutoPlay) { driver = new Hazelpop.AutoPlay.AutoPlayDriver(); engine.Log.Info("Auto-player on"); }
                    if (cl.DemoShots is int shots) Hazelpop.Game.Screens.Level.DemoShooter.RequestedShots = shots;
                    engine.Scenes.LoadSceneNow(scene);
                    // Each path through the task ends in Begin or Skip, the failing one included,
                    // so ahead, which the window is also given, is told either way whether
                    // pictures are coming.
                    if (prepare) ahead.Begin(engine, windowOptions.Width, windowOptions.Height, fontPath, () => Hazelpop.Game.Art.AppIcon.Texture(64));
                    else ahead.Skip();
                    return engine;
                }
                catch
                {
                    ahead.Skip();
                    // Rethrowing stores the failure in the task; GetResult on the main thread
                    // raises it again, and the outer catch reports it.
                    throw;
                }
            });

            DesktopWindow? window = null;
            try
            {
                try
                {
                    // Audio is false because the setup task opens the sound device; UseAudio hands
                    // it over once both sides are ready.
                    window = new DesktopWindow(new WindowOptions
                    {
                        Width = windowOptions.Width,
                        Height = windowOptions.Height,
                        Fullscreen = windowOptions.Fullscreen,
                        FullRedraw = windowOptions.FullRedraw,
                        FontPath = fontPath,
                        Audio = false,
                        Ahead = ahead,
                    });
                }
                catch (InvalidOperationException e)
                {
                    // Only the constructor is inside this inner try, so an
                    // InvalidOperationException from the scene or the run is not mistaken for a
                    // window that could not open. The return still passes through the finally
                    // block.
                    Console.Error.WriteLine($"Hazelpop: {e.Message}");
                    return 1;
                }
                // the scene's failure, if any, surfaces here as it would have where it was built
                var game = setup.GetAwaiter().GetResult();
                window.UseAudio(audio);
                // Falls back to making the icon here when ahead has none, as when the preparation
                // was skipped.
                window.SetIcon(ahead.Icon ?? Hazelpop.Game.Art.AppIcon.Texture(64));
                game.Log.Info($"Window open: {DesktopWindow.Description}, text in {window.FontSource}");
                if (window.Renderer.Textures.CpuMipmaps) game.Log.Info("Mipmaps are made on the CPU (the software GL would compile a shader for them)");
                if (window.FontProblem is { } fontProblem) game.Log.Warning($"The font {fontPath} is not used ({fontProblem}): text is drawn in raylib's own font");
                window.ScreenshotFolder = Path.Combine(dataDir, "screenshots");
                // the stored full-screen choice, once the window can apply it
                bool fullscreenChecked = false;
                // The handler stays subscribed for the whole run, so the local flag limits it to
                // the first tick. The choice is therefore applied once and later changes by the
                // player are left alone.
                window.BeforeTick += e => { if (!fullscreenChecked) { fullscreenChecked = true; Hazelpop.Game.App.PlayerSettings.ApplyFullscreen(e); } };
                // The planner plays through the pointer, tick by tick, wherever a level is in play.
                if (driver != null) window.BeforeTick += e => { if (driver.Decide(e, out var at, out var held)) e.Input.SetPointer(at, held); };
                // Both registrations belong to the try block and are disposed on leaving it, so
                // they cover the run but not the shutdown in the finally block.
                using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
                using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
                window.Changes = cl.WindowChanges;
                // The last argument lets the loop poll the stop flag; Run then returns normally
                // and the shutdown below takes place.
                bool ok = window.Run(game, cl.Frames, cl.Screenshot, () => _stopRequested);
                return ok ? 0 : 1;
            }
            catch (Exception e)
            {
                // engine is still null if the failure came before the setup task had made it;
                // there is no log to write to then, so the error goes to the console.
                if (engine != null) engine.Log.Exception("Hazelpop stopped", e);
                else Console.Error.WriteLine($"Hazelpop stopped: {e}");
                return 1;
            }
            finally
            {
                // Reached on early returns too, possibly with the task still running. Without the
                // wait, engine and audio could still be null here and be created afterwards with
                // nobody left to release them. Wait wraps the task's failure in an
                // AggregateException, which is dropped so that the cleanup goes on.
                try { setup.Wait(); } catch (AggregateException) { } // reported above
                engine?.Shutdown();
                if (window != null) window.Dispose();
                // The device is disposed here only if there is no window or the window holds none,
                // as when the run failed before UseAudio.
                if (window == null || window.AudioDevice == null) audio?.Dispose();
            }
        }

        /// <summary>In a macOS app bundle the executable is in Contents/MacOS and the assets in
        /// Contents/Resources; everywhere else the assets sit beside the executable (or up the tree).</summary>
        static string AssetsDirectory()
        {
            // With the executable in Contents/MacOS this gives Contents/Resources/assets. It is
            // used only if it contains MapData and HAZELPOP_ASSETS_DIR is unset or empty;
            // otherwise DefaultAssetsDirectory decides.
            var bundled = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "Resources", "assets"));
            if (OperatingSystem.IsMacOS() && Environment.GetEnvironmentVariable("HAZELPOP_ASSETS_DIR") is null or ""
                && Directory.Exists(Path.Combine(bundled, "MapData")))
                return bundled;
            return DataPaths.DefaultAssetsDirectory();
        }

        /// <summary>The log grows run after run: past 2 MB it moves to hazelpop.log.1 (replacing the older one).</summary>
        static void KeepLogSmall(string logFile)
        {
            try
            {
                // The size is tested once per start, so a single long run can take the log past
                // the limit and it moves aside at the next start. A failed move is only reported,
                // and the game goes on with the old file.
                var info = new FileInfo(logFile);
                if (info.Exists && info.Length > 2 * 1024 * 1024) File.Move(logFile, logFile + ".1", overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Hazelpop: the old log {logFile} cannot be moved aside: {e.Message}");
            }
        }

        /// <summary>Checks each replay headless: one line per file with what it gave; 1 when any is refused.</summary>
        static int CheckReplays(string path)
        {
            // A folder is searched with its subfolders, in ordinal order so that the output is the
            // same from run to run. Anything else counts as one file, so a mistyped path shows up
            // as one refused replay. A folder without replays prints "0 of 0" and returns 0.
            var files = Directory.Exists(path)
                ? Directory.GetFiles(path, "*" + Hazelpop.Game.Replays.ReplayStore.Extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray()
                : new[] { path };
            int refused = 0;
            double played = 0;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            foreach (var f in files)
            {
                Hazelpop.Game.Replays.ReplayCheck check;
                try
                {
                    var bytes = DataFile.ReadRegular(f, Hazelpop.Game.Replays.Replay.MaxBytes) ?? throw new IOException("there is no such file");
                    check = Hazelpop.Game.Replays.ReplayVerifier.Check(bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A file that cannot be read becomes a refused result with no play time, so it
                    // counts towards the exit code and the remaining files are still checked.
                    check = new Hazelpop.Game.Replays.ReplayCheck(false, e.Message, null, null, 0);
                }
                if (!check.Verified) refused++;
                played += check.PlaySeconds;
                var r = check.Reached;
                // The invariant format keeps the line the same under every system language, so
                // that results can be compared as text. The field hash is padded to 16 hex digits.
                Console.WriteLine(check.Verified && r is { } g
                    ? FormattableString.Invariant($"{Path.GetFileName(f)}: verified, score {g.Score}, {g.Stars} stars, {g.Shots} shots, {g.Ticks} ticks, field {g.FieldHash:x16}")
                    : $"{Path.GetFileName(f)}: refused: {check.Reason}");
            }
            Console.WriteLine(FormattableString.Invariant($"{files.Length - refused} of {files.Length} replays verified"));
            double took = watch.Elapsed.TotalSeconds;
            // 120 s of play checked in 4 s prints 30× real time. The lower bound on the time
            // avoids a division by zero when there was next to nothing to check.
            Console.WriteLine(FormattableString.Invariant($"{played:0.0} s of play checked in {took:0.00} s ({played / Math.Max(took, 1e-6):0}× real time)"));
            return refused == 0 ? 0 : 1;
        }

        /// <summary>
        /// The runtime calls this outside the game loop, so it only sets the volatile flag that the
        /// loop polls. Cancel suppresses the signal's default action, which would end the process
        /// before the finally block in Main could run.
        /// </summary>
        static void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            _stopRequested = true;
        }

        /// <summary>
        /// Serves both Parse errors and an unknown scene name. Settings errors return the same 2
        /// but without the usage text, since the flags were not at fault.
        /// </summary>
        static int UsageError(string message)
        {
            Console.Error.WriteLine($"Hazelpop: {message}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
    }
}
