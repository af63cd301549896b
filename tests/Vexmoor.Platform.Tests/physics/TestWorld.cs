using System.Numerics;

namespace Vexmoor.Platform.Tests;

/// <summary>A headless engine with a scene to put geometry in, stepped at 60 frames a second.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld()
    {
        Host = new HeadlessHost();
        Host.LoadScene("physics", _ => { });
    }

    public HeadlessHost Host { get; }

    public PhysicsWorld Physics => Host.Physics;

    public Scene Scene => Host.Scene;

    public BoxCollider Box(string name, Vector3 center, Vector3 size, Quaternion? rotation = null, int layer = 0) =>
        Host.AddBox(name, center, size, rotation, layer);

    /// <summary>A 40 × 40 m floor whose top is at y = 0.</summary>
    public BoxCollider Floor() => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>A ramp rising along +z from z = <paramref name="startZ"/>, its top surface at the given angle.</summary>
    public BoxCollider Ramp(float degrees, float startZ, float length = 6f, float x = 0f)
    {
        float a = degrees * MathF.PI / 180f;
        const float thick = 1f;
        // Box rotated about x; its top face passes through (x, 0, startZ).
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var along = Vector3.Transform(Vector3.UnitZ, rot);
        var center = new Vector3(x, 0, startZ) + along * (length / 2) - up * (thick / 2);
        return Box($"Ramp{degrees}", center, new Vector3(3, thick, length), rot);
    }

    public CharacterController Character(Vector3 feet, float height = 2f, float radius = 0.5f, int layer = 0) =>
        Host.AddCharacter("Character", feet, height, radius, layer);

    public SceneObject Object(string name, Vector3 position, params Component[] components)
    {
        Host.Engine.MakeCurrent();
        var obj = new SceneObject(name) { Position = position };
        foreach (var c in components) obj.AddComponent(c);
        Scene.Add(obj);
        return obj;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames until at least one physics step has run (a 60 Hz frame is shorter than the 0.02 s step).</summary>
    public void StepPhysics() => Host.Step(2);

    public void Dispose() => Host.Dispose();
}
