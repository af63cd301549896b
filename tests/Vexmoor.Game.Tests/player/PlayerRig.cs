/*
 * Builds and drives the scene that the player tests share. Create assembles the host, the world,
 * the player and its camera in a fixed order and runs no frame, so a test can still adjust objects
 * before its first Step. After that, tests queue key states through the scripted devices and
 * advance time in frames of Dt. The waiting methods step until a condition holds and throw when it
 * does not, so a test cannot go on from a wrong state. Disposing the rig disposes the host.
 */
using System.Numerics;
using Vexmoor.Game;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Players;

/// <summary>
/// A headless engine with a floor and a player standing on it: the real input service (scripted devices),
/// the real physics and the player's capsule. World pieces are added before the first frame.
/// </summary>
internal sealed class PlayerRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public HeadlessHost Host { get; }
    public Player Player { get; }
    public CharacterController Capsule { get; }
    public Camera Camera { get; }
    public SceneObject Object => Player.Object;

    private PlayerRig(HeadlessHost host, Player player, CharacterController capsule, Camera camera)
    {
        Host = host;
        Player = player;
        Capsule = capsule;
        Camera = camera;
    }

    public ScriptedInputDevices Devices => Host.Devices;

    public static PlayerRig Create(
        Action<HeadlessHost>? world = null,
        Action<Player>? configure = null,
        Vector3? feet = null,
        bool floor = true,
        Func<Player>? make = null,
        Action<SceneObject>? addModules = null,
        string? prefsPath = null)
    {
        var host = new HeadlessHost(new EngineOptions { PrefsPath = prefsPath });
        host.FrameTime = Dt;
        host.Engine.MakeCurrent();
        // One metre thick and centred at y = -0.5, so the walking surface is exactly y = 0.
        if (floor) host.AddBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // Runs inside Create, so variables a test assigns in this callback are set by the time
        // Create returns.
        world?.Invoke(host);

        var obj = new SceneObject("Player") { Tag = "Player", Layer = host.Physics.Layers.NameToLayer("Player") };
        obj.Position = feet ?? new Vector3(0, 0.1f, 0);
        // The centre is at half the height (0.85 of 1.7), which puts the object's position at the
        // player's feet.
        var capsule = new CharacterController { Radius = 0.35f, SkinWidth = 0.04f, Height = 1.7f, Center = new Vector3(0, 0.85f, 0) };
        obj.AddComponent(capsule);
        // A test can supply a subclass here to reach protected members.
        var player = make?.Invoke() ?? new Player();
        obj.AddComponent(player);
        addModules?.Invoke(obj);

        var camObj = new SceneObject("Camera");
        var camera = new Camera();
        camObj.AddComponent(camera);
        camObj.SetParent(obj, keepWorldPlacement: false);
        player.Main.Camera = camera;

        // Runs once the camera and modules are attached but before the player joins the scene, so
        // changed settings are in place for its set-up.
        configure?.Invoke(player);
        host.Scene.Add(obj);
        return new PlayerRig(host, player, capsule, camera);
    }

    public void Step(int frames = 1) => Host.Step(frames, Dt);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds, Dt);

    /// <summary>Steps until the player stands on the ground (at most two seconds).</summary>
    public void Settle()
    {
        for (int i = 0; i < 120; i++)
        {
            Step();
            // Two grounded frames in a row are required, so the landing frame itself does not
            // count as settled.
            if (Player.IsGrounded && Player.OldIsGrounded) return;
        }
        throw new InvalidOperationException("The player never came to rest on the ground.");
    }

    /// <summary>Steps until the player stands on something with its feet above a height.</summary>
    public void StepUntilGroundedAbove(float height, float maxSeconds)
    {
        // The frame count is cut to a whole number: a limit shorter than one frame steps nothing
        // and goes straight to the exception.
        for (int i = 0, n = (int)(maxSeconds / Dt); i < n; i++)
        {
            Step();
            if (Player.IsGrounded && Object.Position.Y > height) return;
        }
        throw new InvalidOperationException($"Not standing above {height} m within {maxSeconds} s: at {Object.Position}.");
    }

    /// <summary>
    /// Only changes the device state; the player sees it at the next Step, and the keys stay down
    /// until Release.
    /// </summary>
    public void Hold(params Key[] keys)
    {
        foreach (var k in keys) Devices.PressKey(k);
    }

    public void Release(params Key[] keys)
    {
        foreach (var k in keys) Devices.ReleaseKey(k);
    }

    /// <summary>A press for exactly one frame.</summary>
    public void Tap(Key key)
    {
        // The state a test reads after Tap is that of the pressed frame; the release is first seen
        // in the following one.
        Devices.PressKey(key);
        Step();
        Devices.ReleaseKey(key);
    }

    public IEnumerable<string> Errors => Host.LogTexts(LogLevel.Error);

    public void Dispose() => Host.Dispose();
}
