using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.World;

/// <summary>Small scenes for the doors, locks and puzzles: an inventory without a screen, and props made in code.</summary>
internal static class WorldFixtures
{
    /// <summary>A scene holding a started inventory, with whatever the build adds.</summary>
    public static GameRig Scene(out Inventory inventory, Action<Scene>? build = null)
    {
        Inventory? made = null;
        var rig = GameRig.Build(scene =>
        {
            made = scene.CreateObject("Inventory").AddComponent<Inventory>();
            build?.Invoke(scene);
        });
        inventory = made!;
        return rig;
    }

    public static ItemObject Item(string name) => new() { ItemName = name };

    /// <summary>Delivers "Interaction" to every component of the object, as the ray does.</summary>
    public static void Use(this SceneObject obj) => obj.Send<IInteractable>(static i => i.Interaction());

    /// <summary>A label under a canvas, shown, as a scene would give a lock or a puzzle.</summary>
    public static TextLabel Label(this Scene scene, string name)
    {
        var canvas = scene.CreateObject(name + " canvas");
        canvas.AddComponent<Canvas>();
        var obj = scene.CreateObject(name, canvas);
        obj.AddComponent<UiRect>();
        return obj.AddComponent<TextLabel>();
    }

    public static SoundClip Sound(this GameRig rig, string name) => rig.Engine.Assets.Load<SoundClip>($"sounds/{name}.sound.json");

    /// <summary>Steps until the given number of game seconds have passed since <paramref name="start"/>.</summary>
    public static void StepTo(this GameRig rig, double start, double seconds)
    {
        while (rig.Engine.Time.TimeAsDouble < start + seconds - 1e-6) rig.Step();
    }

    public static double Now(this GameRig rig) => rig.Engine.Time.TimeAsDouble;

    /// <summary>Degrees between two rotations.</summary>
    public static float Degrees(Quaternion a, Quaternion b) => Rotations.Angle(a, b);

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
