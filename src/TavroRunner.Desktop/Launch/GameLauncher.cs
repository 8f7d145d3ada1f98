using System.Diagnostics;
using System.Numerics;
using TavroRunner.Desktop.Audio;
using TavroRunner.Desktop.Automation;
using TavroRunner.Desktop.Window;
using TavroRunner.Engine.Audio;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Art;
using TavroRunner.Game.Automation;
using TavroRunner.Game.Boot;
using TavroRunner.Game.Catalogue;
using TavroRunner.Game.Replays;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks;

namespace TavroRunner.Desktop.Launch;

/// <summary>
/// The composition root: builds the engine's services from the launch options (the store and the log in the
/// data directory, the seeded random source, the link opener, audio), the stage with the game's scenes, and
/// runs it in a window or headless.
/// </summary>
public static class GameLauncher
{
    /// <summary>The exit code when no window can be opened (no display, no OpenGL).</summary>
    public const int WindowFailedExitCode = 1;

    /// <summary>The exit code when the game stops on an error (a damaged data file, a fault).</summary>
    public const int CrashExitCode = 1;

    /// <summary>The exit code when another game already runs on the same data directory.</summary>
    public const int AlreadyRunningExitCode = 1;

    /// <summary>The exit code when the data directory's lock cannot be taken (a folder where its file belongs).</summary>
    public const int UnusableDataDirectoryExitCode = 1;

    /// <summary>Runs the game as the options say; returns the process exit code.</summary>
    public static int Launch(LaunchOptions options, TextWriter output, TextWriter errors) => Launch(options, output, errors, windowThread: null);

    /// <inheritdoc cref="Launch(LaunchOptions, TextWriter, TextWriter)"/>
    /// <param name="windowThread">The thread that creates and drives the window, when it is not the calling one.</param>
    internal static int Launch(LaunchOptions options, TextWriter output, TextWriter errors, WindowThread? windowThread)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(errors);
        if (options.ExportArtDirectory is { } artDirectory)
        {
            return ExportArt(artDirectory, errors);
        }

        var dataDirectory = DataDirectories.DataDirectory(GameFiles.AppFolderName, options.DataDirectory);
        DataDirectoryLock? instance;
        try
        {
            instance = DataDirectoryLock.TryAcquire(dataDirectory);
        }
        catch (DataDirectoryLockException e)
        {
            errors.WriteLine($"tavro-runner: {e.Message}");
            return UnusableDataDirectoryExitCode;
        }

        if (instance is null)
        {
            errors.WriteLine($"tavro-runner: another Tavro Runner is already running on '{dataDirectory}'; this one leaves it alone and quits.");
            return AlreadyRunningExitCode;
        }

        using var held = instance;
        using var signals = new QuitSignals();
        using var log = new FileLog(Path.Combine(dataDirectory, GameFiles.LogFileName), errors);
        var seed = options.Seed ?? TimeSeed();
        log.Info($"Launch: data in '{dataDirectory}', seed {seed}{(options.Development ? ", development build" : "")}.");
        if (!instance.IsBesideTheFolder)
        {
            log.Warning(instance.LockPath is { } lockPath
                ? $"Launch: '{dataDirectory}' takes no new files, so the lock that keeps a second game off it is '{lockPath}'."
                : $"Launch: neither '{dataDirectory}' nor the runtime folder takes a lock file; nothing can be saved, so a second game could not overwrite this one.");
        }

        ISettingsStore? store = null;
        try
        {
            if (options.Headless)
            {
                store = SettingsStoreFactory.Open(dataDirectory, log);
                return RunHeadless(options, CreateStage(options, store, log, seed, new RecordingAudioOutput(), screenSize: null, dataDirectory), signals, output, errors);
            }

            if (windowThread is not null)
            {
                return RunWindow(options, log, seed, dataDirectory, signals, output, errors, windowThread);
            }

            var thisThread = new WindowThread();
            return RunWindow(options, log, seed, dataDirectory, signals, output, errors, thisThread);
        }
        catch (Exception e)
        {
            log.Error($"The game stopped: {e.GetType().Name}: {e.Message}");
            foreach (var line in e.ToString().Split('\n'))
            {
                log.WriteDetail(LogLevel.Error, line.TrimEnd('\r'));
            }

            return CrashExitCode;
        }
        finally
        {
            (store as IDisposable)?.Dispose();
            log.Info(signals.ReceivedSignal is { } signal ? $"Quit on {signal}; the saved game is closed." : "Quit; the saved game is closed.");
        }
    }

    /// <summary>The stage with every service the game reaches, outside SDKs included, before any scene is loaded.</summary>
    /// <param name="screenSize">The window's size, asked whenever an SDK needs it; null without a window.</param>
    /// <param name="dataDirectory">Where the game services and the online board keep their files; null keeps them in memory and the board on this machine.</param>
    public static Stage CreateStage(LaunchOptions options, ISettingsStore store, ILog log, int seed, IAudioOutput audio, Func<Vector2>? screenSize,
        string? dataDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var services = new EngineServices
        {
            Store = store,
            Log = log,
            Random = new SeededRandom(seed),
            Links = options.ScriptPath is null ? new SystemLinkOpener(log) : new RecordingLinkOpener(log),
            Haptics = new RecordingHaptics(),
            Audio = audio,
            IsDevelopmentBuild = options.Development,
        };
        services.Register(new RunOrigin(Origin(options)));
        var stage = new Stage(services, GameScenes.CreateRegistry());
        // A script steps even a window at a fixed frame time, so its runs repeat; only a person's play runs free.
        var freeRunning = !options.Headless && options.ScriptPath is null;
        SdkWiring.Register(stage, new SdkOptions
        {
            Seed = seed,
            WallClock = TimeProvider.System,
            ScreenSize = screenSize,
            FreeRunning = freeRunning,
            DataDirectory = dataDirectory,
            PlayerName = options.PlayerName,
            ScoreServer = options.ScoreServer,
        });
        if (dataDirectory is not null)
        {
            var shelf = ReplayShelf.Open(dataDirectory, TimeProvider.System, log);
            stage.CloseOnShutdown(shelf);
            services.Register(shelf);
            services.Register<IReplayKeeper>(shelf);
        }

        SaveProblemNotice.EnsureOn(stage);
        return stage;
    }

    /// <summary>What every replay of this launch says about how its runs were played.</summary>
    private static RunTraits Origin(LaunchOptions options) =>
        (options.Autoplay ? RunTraits.Autopilot : RunTraits.None)
        | (options.ScriptPath is null ? RunTraits.None : RunTraits.Scripted)
        | (options.Seed is null ? RunTraits.None : RunTraits.SeedChosen);

    /// <summary>Writes the art; the path was checked with the arguments, so a failure here is the disk's (exit 1).</summary>
    private static int ExportArt(string directory, TextWriter errors)
    {
        try
        {
            ArtExporter.ExportAll(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"tavro-runner: the art could not be written to '{directory}': {e.Message}");
            return CrashExitCode;
        }

        errors.WriteLine($"tavro-runner: wrote the game's art to '{Path.GetFullPath(directory)}'.");
        return 0;
    }

    private static int RunHeadless(LaunchOptions options, Stage stage, QuitSignals signals, TextWriter output, TextWriter errors)
    {
        var host = new HeadlessHost(stage);
        try
        {
            GameBoot.Start(stage, options.Scene);
            FollowAutopilot(options, host);
            if (options.ScriptPath is { } script)
            {
                host.Stepped += () =>
                {
                    if (signals.ReceivedSignal is { } signal)
                    {
                        throw new ScriptException($"Stopped by {signal} before the script ended.");
                    }
                };
                return new ScriptRunner(host, output, errors).Run(ReadScript(script));
            }

            for (var frame = 0; frame < options.Frames && signals.ReceivedSignal is null; frame++)
            {
                host.Step();
            }

            return 0;
        }
        finally
        {
            stage.Shutdown();
        }
    }

    /// <summary>
    /// Gets the window's part ready where the launch runs, beside the display creating the window, then plays
    /// it on the window's thread.
    /// </summary>
    private static int RunWindow(LaunchOptions options, ILog log, int seed, string dataDirectory, QuitSignals signals, TextWriter output, TextWriter errors,
        WindowThread windowThread)
    {
        // With --data-dir a run keeps everything in that directory, so a test run never moves the player's window.
        var placement = Path.Combine(options.DataDirectory is null ? DataDirectories.ConfigDirectory(GameFiles.AppFolderName) : dataDirectory, WindowPlacement.FileName);

        using var window = new GameWindow(log, placement, windowThread.Window)
        {
            Autopilot = options.Autoplay ? new Autopilot() : null,
            MaxFramesPerSecond = options.MaxFramesPerSecond,
            ShowFrameRate = options.Development,
        };
        signals.Received += window.RequestQuit;
        using var startUp = new StageStartUp(dataDirectory, log, () => PaintArtAhead(options.Scene), store =>
        {
            var built = CreateStage(options, store, log, seed, new SilentAudioOutput(), () => window.ScreenSize, dataDirectory);
            try
            {
                window.Attach(built);
                GameBoot.Start(built, options.Scene);
                window.PrepareFirstFrame();
                return built;
            }
            catch
            {
                built.Shutdown();
                throw;
            }
        });

        return windowThread.Invoke(() =>
        {
            try
            {
                return Play(options, log, window, startUp, output, errors);
            }
            finally
            {
                window.Close();
            }
        });
    }

    /// <summary>Opens the window, takes the stage and plays it, on the window's thread.</summary>
    private static int Play(LaunchOptions options, ILog log, GameWindow window, StageStartUp startUp, TextWriter output, TextWriter errors)
    {
        try
        {
            window.Open(quiet: options.ScriptPath is not null);
        }
        catch (InvalidOperationException e)
        {
            log.Error($"Window: {e.Message}");

            // A fault in opening the saved game or in the boot is still reported, as when they came first.
            startUp.TakeStage().Shutdown();
            return WindowFailedExitCode;
        }

        var stage = startUp.TakeStage();
        try
        {
            window.FirstFrameDrawn += () =>
            {
                log.Info($"Window: first frame {SinceProcessStart().TotalMilliseconds:F0} ms after the process started.");

                // Finding the sound device can take a good share of start-up, and nothing sounds in the first frame.
                stage.Services.Audio = RaylibAudioOutput.Open(log, window.Notices);
            };
            if (options.ScriptPath is { } script)
            {
                return RunScriptInWindow(options, script, stage, window, output, errors);
            }

            var frames = options.Frames ?? (options.ScreenshotPath is null ? null : LaunchOptions.DefaultScreenshotFrames);
            window.Run(frames, options.ScreenshotPath);

            return 0;
        }
        finally
        {
            stage.Shutdown();
            (stage.Services.Audio as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// Plays a script in the window. A method of its own, so that a launch without a script never loads the
    /// script runner's type, and with it the JSON library its output is written with.
    /// </summary>
    private static int RunScriptInWindow(LaunchOptions options, string script, Stage stage, GameWindow window, TextWriter output, TextWriter errors)
    {
        var host = new HeadlessHost(stage);
        host.Stepped += () =>
        {
            if (window.CloseRequested)
            {
                throw new ScriptException("The window was closed before the script ended.");
            }

            window.PresentScriptedFrame();
        };
        FollowAutopilot(options, host);
        return new ScriptRunner(host, output, errors) { SaveScreenshot = window.SaveScreenshot }.Run(ReadScript(script));
    }

    /// <summary>
    /// Reads and checks the character data and paints what the title screen shows whatever the saved game
    /// says. A fault in the data still surfaces where the first scene asks for it, in the boot, as it did
    /// before anything was read ahead.
    /// </summary>
    private static void PaintArtAhead(string? scene)
    {
        try
        {
            if ((scene ?? GameScenes.Default) == GameScenes.MainMenu)
            {
                MainMenuScene.PaintArtAhead();
            }
            else
            {
                _ = CharacterCatalogue.Shipped;
            }
        }
        catch (CatalogueException)
        {
            // Left for the first scene to meet, where it is reported.
        }
    }

    /// <summary>With --autoplay, the autopilot gives the input of every frame after the one just run, and of the first.</summary>
    private static void FollowAutopilot(LaunchOptions options, HeadlessHost host)
    {
        if (!options.Autoplay)
        {
            return;
        }

        var autopilot = new Autopilot();
        autopilot.Drive(host);
        host.Stepped += () => autopilot.Drive(host);
    }

    /// <summary>The script the arguments named, as checked with them; one changed since is a fault of the launch.</summary>
    private static string ReadScript(string path)
    {
        var script = RegularFile.Read(path, ScriptRunner.MaxScriptBytes);
        return script.Status == FileReadStatus.Read ? script.Text : throw new IOException($"the script '{path}' {script.Problem ?? "is gone"}");
    }

    /// <summary>A seed for a run nobody asked to repeat; it is logged, so it can be.</summary>
    private static int TimeSeed() => (int)(Stopwatch.GetTimestamp() ^ DateTime.UtcNow.Ticks);

    private static TimeSpan SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return DateTime.UtcNow - process.StartTime.ToUniversalTime();
    }
}
