using Vexmoor.Platform;

namespace Vexmoor.Desktop;

/// <summary>The scenes the executable knows besides the game's own: test scenes for the renderer and the interface.</summary>
public static class DesktopScenes
{
    public static IReadOnlyList<string> Names { get; } = new[] { LitRoomScene.Name, UiTestScene.Name, PlayerTestScene.Name, PlayerTestScene.WalkName, SoundTestScene.Name };

    public static void Register(SceneManager scenes)
    {
        scenes.Register(LitRoomScene.Name, LitRoomScene.Build);
        scenes.Register(UiTestScene.Name, UiTestScene.Build);
        PlayerTestScene.Register(scenes);
        SoundTestScene.Register(scenes);
    }

    /// <summary>The scene to start in: the one asked for, else the game's main menu when it exists, else the lit room.</summary>
    public static string StartScene(SceneManager scenes, string? requested) =>
        requested ?? (scenes.IsKnown("MainMenu") ? "MainMenu" : PlayerTestScene.Name);
}
