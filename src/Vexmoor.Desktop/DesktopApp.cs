using System.Diagnostics;
using System.Globalization;
using Vexmoor.Game;
using Vexmoor.Platform;
using Vexmoor.TestScenes;
using Raylib = Raylib_cs.Raylib;

namespace Vexmoor.Desktop;

/// <summary>
/// The executable: parses the command line, opens the window, and runs the engine's frames in it, drawing each
/// frame's scene, post effect and interface, until the window closes or the frame count is reached.
/// </summary>
public static class DesktopApp
{
    /// <summary>Frames left out of the statistics: the first ones compile shaders and upload meshes.</summary>
    private const int WarmUpFrames = 10;

    /// <summary>The exit code of a run that went to its end but logged an error, under --fail-on-error.</summary>
    public const int ErrorLoggedExitCode = 3;

    /// <summary>Allocation is counted from here: past the warm-up and the clean-up the renderer does after a scene load.</summary>
    private const int AllocationFrom = 60;

    public static int Run(string[] args)
    {
        StartUp.Mark("runtime start");
        StartUp.CompileAhead();
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        // raylib aborts the process if it finds no display; say so clearly instead.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("Vexmoor needs a display (DISPLAY or WAYLAND_DISPLAY is unset). Without a screen, run it under xvfb-run.");
            return 2;
        }

        // Procedural textures and baked surfaces from earlier runs, so a first load need not make them again (sounds: below).
        ProceduralDiskCache.Folder = ProceduralDiskCache.UserCacheFolder();
        NavBakeCache.Shared.DiskFolder ??= NavBakeCache.UserCacheFolder();
        using var engine = new Engine(new EngineOptions { LogFile = Logger.DefaultFilePath() });
        StartUp.Mark("engine");
        int code = Run(engine, options);
        int errors = engine.Logger.ErrorCount;
        if (code == 0 && options.FailOnError && errors > 0)
        {
            Console.Error.WriteLine($"[Error] {errors} error line(s) logged (--fail-on-error); the first: {engine.Logger.FirstError}");
            return ErrorLoggedExitCode;
        }
        return code;
    }

    private static int Run(Engine engine, DesktopOptions options)
    {
        // Synthesized sounds from earlier runs too: the level's ambience and voices take seconds to make.
        engine.Audio.Sounds.DiskCacheFolder ??= SoundLibrary.DefaultDiskCacheFolder();
        // On the first start those are made on the other cores while the menu shows, not when Play is pressed.
        _ = engine.Audio.Sounds.WarmDiskCache();
        GameTypes.Register(engine);
        TestSceneCatalog.Register(engine);
        string sceneName = TestSceneCatalog.StartScene(engine.Scenes, options.Scene);
        if (!engine.Scenes.IsKnown(sceneName))
        {
            Console.Error.WriteLine($"Scene '{sceneName}' is not known. Test scenes: {string.Join(", ", TestSceneCatalog.Names())}.");
            return 2;
        }
        // Every settings file is read before the window opens: a missing or broken one stops the start with one
        // line naming the file and the place, rather than a game without controls or a failure in some frame.
        var failures = engine.LoadSettings();
        if (failures.Count > 0)
        {
            foreach (var failure in failures) Log.Error($"Vexmoor cannot start: {failure.Message}");
            return 1;
        }
        StartUp.Mark("types and settings");
        using var devices = new RaylibInputDevices { MouseAsTouch = options.MouseAsTouch };
        engine.AttachInputDevices(devices);

        var traceLevel = options.Verbose ? Raylib_cs.TraceLogLevel.Info : Raylib_cs.TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(traceLevel);
        // The player's stored display settings (read with the game's settings), unless the command line chose.
        var display = engine.Display;
        bool vsync = options.VSyncGiven ? options.VSync : display.VSync;
        var size = options.SizeGiven ? new DisplaySize(options.Width, options.Height) : display.WindowSize;
        var flags = Raylib_cs.ConfigFlags.ResizableWindow;
        if (vsync) flags |= Raylib_cs.ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(size.Width, size.Height, "Vexmoor");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (no OpenGL 3.3 context?).");
            return 1;
        }
        StartUp.Mark("window");
        // Escape belongs to the game (menus); the window closes by its close button.
        Raylib.SetExitKey(Raylib_cs.KeyboardKey.Null);
        if (options.TargetFrameRate is { } fps) engine.Time.TargetFrameRate = fps;
        ApplyFrameRate(options, engine.Time.TargetFrameRate);
        Action<int> onRateChanged = rate => ApplyFrameRate(options, rate);
        engine.Time.TargetFrameRateChanged += onRateChanged;

        RaylibRenderer? renderer = null;
        FontLibrary? fonts = null;
        RaylibAudioSink? sound = null;
        try
        {
            if (options.Audio && (sound = RaylibAudioSink.TryOpen(engine.Audio.Mixer.BufferFrames, traceLevel)) is not null) engine.Audio.AttachSink(sound);
            StartUp.Mark("sound device");
            renderer = new RaylibRenderer(engine.Content);
            renderer.Post.Enabled = options.PostEffects;
            engine.AttachDisplay(new RaylibDisplay(renderer.Post, options));
            // The command line's picture settings win over the player's stored ones for this run (not stored).
            var graphics = engine.Rendering.Graphics;
            string rendererName = GlNative.RendererName();
            if (SoftwareRasteriser(rendererName))
            {
                // Measured on LitRoom under llvmpipe at 1280×720: medium at full size 14–15 ms a frame (p99 17–19),
                // low at 80 % 11–12 ms (p99 14–15), within the 75 fps budget.
                graphics.DefaultShadows = ShadowQuality.Low;
                graphics.DefaultRenderScale = 0.8f;
            }
            if (options.Shadows is { } shadows) graphics.Shadows = shadows;
            if (options.RenderScale is { } scale) graphics.RenderScale = scale;
            if (options.Brightness is { } brightness) graphics.Brightness = brightness;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Drawing with '{rendererName}' at render scale {graphics.RenderScale:0.##}, shadows {graphics.Shadows}"));
            fonts = new FontLibrary(engine.Content);
            var ui = new UiRenderer(engine, fonts, renderer.Textures);
            StartUp.Mark("renderer and fonts");
            long loadStart = Stopwatch.GetTimestamp();
            var load = engine.Scenes.LoadScene(sceneName);
            if (load.Error is not null) return 1;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Scene '{sceneName}' loaded in {Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds:0} ms"));
            StartUp.Mark("scene load");
            return Loop(engine, options, devices, renderer, ui, fonts, sceneName);
        }
        catch (Exception e) when (e is InvalidDataException or FileNotFoundException or ContentPathException or ContentFileException)
        {
            Log.Error(e.Message);
            return 1;
        }
        catch (Exception e)
        {
            ReportCrash(engine, e);
            return 1;
        }
        finally
        {
            engine.Time.TargetFrameRateChanged -= onRateChanged;
            fonts?.Dispose();
            renderer?.Dispose();
            sound?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static int Loop(Engine engine, DesktopOptions options, RaylibInputDevices devices, RaylibRenderer renderer, UiRenderer ui,
        FontLibrary fonts, string sceneName)
    {
        var shots = new ScreenshotWriter(options.ScreenshotDirectory);
        var shotFrames = new HashSet<int>(options.ShotFrames);
        var overlay = new StatsOverlay { Visible = options.Overlay };
        engine.Navigation.DebugDraw = options.NavigationDebug;
        var stats = new FrameTimeStats(options.Frames > 0 ? options.Frames : 4096);
        var profile = new FrameProfile(options.Frames > 0 ? options.Frames : 4096)
        {
            FinishEachPass = options.PassTimes,
            Finish = static () =>
            {
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                GlNative.Finish();
            },
        };
        renderer.Profile = profile;
        overlay.Profile = profile;
        var clock = Stopwatch.StartNew();
        double previous = clock.Elapsed.TotalSeconds;
        double lastFrameSeconds = 1.0 / 60;
        int written = 0;
        int frame = 0;
        long allocatedAtWarmUp = 0;
        var cpuAtWarmUp = TimeSpan.Zero;

        while (!Raylib.WindowShouldClose() && !engine.QuitRequested && (options.Frames < 0 || frame < options.Frames))
        {
            frame++;
            profile.BeginFrame(frame);
            if (frame == AllocationFrom)
            {
                // In this order: reading the processor time allocates.
                cpuAtWarmUp = Process.GetCurrentProcess().TotalProcessorTime;
                allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
            }
            int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
            engine.Rendering.SetScreenSize(width, height);
            ui.SetScreenSize(width, height);

            if (options.Pose is { } pose) PinCamera(engine, pose);
            float dt = options.FixedStep ? 1f / Math.Max(1, engine.Time.TargetFrameRate > 0 ? engine.Time.TargetFrameRate : 60) : Raylib.GetFrameTime();
            engine.RunFrame(dt);
            HandleWindowKeys(engine, devices, renderer, overlay);
            renderer.DebugLines.Clear();
            engine.Navigation.CollectDebugLines(renderer.DebugLines);
            profile.Mark(FramePass.Simulation);

            float seconds = (float)clock.Elapsed.TotalSeconds;
            renderer.RenderOffscreen(engine.Rendering, seconds);
            Raylib.BeginDrawing();
            renderer.RenderScreen(engine.Rendering, width, height, seconds);

            // The interface: after the 3D scene and its finish, so it stays crisp; the statistics go over it.
            ui.Draw();
            profile.Mark(FramePass.Interface);

            overlay.Draw(fonts, frame, lastFrameSeconds, renderer, engine.ActiveScene.Name, width, height);
            bool shotNow = shotFrames.Contains(frame) && options.ScreenshotDirectory is not null;
            if (shotNow && shots.Capture(string.Create(CultureInfo.InvariantCulture, $"vexmoor-{sceneName}-f{frame:D5}")) is not null) written++;
            if (devices.WasPressed(Platform.Key.F12))
            {
                shotNow = true;
                if (shots.Capture(ScreenshotWriter.TimestampName()) is not null) written++;
            }
            profile.Mark(FramePass.Interface);
            Raylib.EndDrawing();
            renderer.EndFrame(engine.Rendering, engine.ActiveScene);
            profile.Mark(FramePass.Present);
            if (frame == 1)
            {
                StartUp.Mark("first frame");
                Log.Info(StartUp.Summary());
            }

            double now = clock.Elapsed.TotalSeconds;
            lastFrameSeconds = now - previous;
            previous = now;
            // Frames that wrote a PNG (a few hundred milliseconds) say nothing about drawing speed.
            bool counted = frame > WarmUpFrames || options.Frames is > 0 and <= WarmUpFrames * 3;
            if (counted && !shotNow) stats.Add(lastFrameSeconds);
            profile.EndFrame(lastFrameSeconds, counted && !shotNow);
        }

        long allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
        if (options.Frames > 0)
        {
            var (w, h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Log.Info($"Frame times at {w}×{h} ({sceneName}, without {Math.Min(WarmUpFrames, frame)} warm-up frames and screenshot frames): {stats.Summary()}");
            Log.Info($"Stage medians{(options.PassTimes ? " (each stage waited for)" : "")}: {profile.MedianSummary()}");
            Log.Info("Slowest frames: " + string.Join("; ", profile.Slowest(8)));
            if (frame >= AllocationFrom)
            {
                double perFrame = (allocatedAtEnd - allocatedAtWarmUp) / (double)(frame - AllocationFrom + 1);
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Managed allocation on the main thread from frame {AllocationFrom}: {perFrame:0.#} bytes per frame"));
                // The work a frame takes on all cores (the software rasteriser's threads too): steadier than frame
                // times on a machine that other work shares.
                double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtWarmUp).TotalMilliseconds / (frame - AllocationFrom + 1);
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Processor time from frame {AllocationFrom}: {cpu:0.00} ms per frame, all threads"));
            }
        }
        if (options.ScreenshotDirectory is not null && shotFrames.Count > 0 && written == 0)
        {
            Log.Error($"No screenshot was written to {shots.Directory}.");
            return 1;
        }
        return 0;
    }

    // One line on the console; the stack trace goes to the log file only, for a bug report.
    // Mesa's and Windows' processor-drawn OpenGL: every pixel is shaded on the processor.
    private static bool SoftwareRasteriser(string rendererName) =>
        rendererName.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || rendererName.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || rendererName.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || rendererName.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    private static void ReportCrash(Engine engine, Exception e)
    {
        var logger = engine.Logger;
        bool console = logger.WriteToConsole;
        logger.WriteToConsole = false;
        logger.Write(LogLevel.Error, $"Vexmoor stopped: {e}");
        logger.WriteToConsole = console;
        Console.Error.WriteLine($"[Error] Vexmoor stopped: {e.GetType().Name}: {e.Message} (details in {Logger.DefaultFilePath()})");
    }

    // Holds the main camera at a chosen pose, its own scripts switched off so that nothing moves it.
    private static void PinCamera(Engine engine, (System.Numerics.Vector3 Position, float Yaw, float Pitch) pose)
    {
        if (Camera.Main is not { } cam) return;
        // The camera's own scripts and those of the objects carrying it (a player turning its view) stay off.
        for (var obj = cam.Object; obj != null; obj = obj.Parent)
            foreach (var script in obj.GetComponents<ScriptComponent>()) script.Enabled = false;
        cam.Object.Position = pose.Position;
        cam.Object.Rotation = Rotations.Euler(pose.Pitch, pose.Yaw, 0f);
    }

    // Read from the frame's input poll, so a quick tap between two frames is not lost.
    private static void HandleWindowKeys(Engine engine, RaylibInputDevices keys, RaylibRenderer renderer, StatsOverlay overlay)
    {
        if (keys.WasPressed(Platform.Key.F4)) engine.Navigation.DebugDraw = !engine.Navigation.DebugDraw;
        bool alt = keys.IsKeyDown(Platform.Key.LeftAlt) || keys.IsKeyDown(Platform.Key.RightAlt);
        if (keys.WasPressed(Platform.Key.F11) || (alt && keys.WasPressed(Platform.Key.Enter)))
        {
            // Through the settings, so the choice is kept; a window the command line made fullscreen is toggled as it is.
            bool now = Raylib.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode);
            if (engine.Display.Fullscreen == now) engine.Display.Fullscreen = !now;
            else Raylib.ToggleBorderlessWindowed();
        }
        if (keys.WasPressed(Platform.Key.F9)) renderer.Post.Enabled = !renderer.Post.Enabled;
        if (keys.WasPressed(Platform.Key.F3)) overlay.Visible = !overlay.Visible;
    }

    private static void ApplyFrameRate(DesktopOptions options, int rate) =>
        Raylib.SetTargetFPS(options.Uncapped ? 0 : Math.Max(0, rate));
}
