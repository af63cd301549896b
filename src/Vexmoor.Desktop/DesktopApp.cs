using Raylib_cs;
using Vexmoor.Platform;
using Color = Raylib_cs.Color;

namespace Vexmoor.Desktop;

/// <summary>The executable: parses the command line, opens the window and runs the engine's frames in it.</summary>
public static class DesktopApp
{
    public static int Run(string[] args)
    {
        int frames = -1;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out var n)) frames = n;
        }

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("Vexmoor needs a display (DISPLAY or WAYLAND_DISPLAY is unset). Under no screen, run it with xvfb-run.");
            return 2;
        }

        using var engine = new Engine(new EngineOptions { LogFile = Logger.DefaultFilePath() });
        engine.Scenes.Register("Empty", scene => scene.CreateObject("Root"));
        engine.Scenes.LoadScene("Empty");

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "Vexmoor");
        Raylib.SetTargetFPS(engine.Time.TargetFrameRate);
        engine.Time.TargetFrameRateChanged += Raylib.SetTargetFPS;
        try
        {
            int frame = 0;
            while (!Raylib.WindowShouldClose() && (frames < 0 || frame < frames))
            {
                engine.RunFrame(Raylib.GetFrameTime());
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(8, 8, 12, 255));
                Raylib.DrawText("Vexmoor", 20, 20, 30, Color.RayWhite);
                Raylib.EndDrawing();
                frame++;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }
}
