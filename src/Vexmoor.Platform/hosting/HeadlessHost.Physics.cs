using System.Numerics;

namespace Vexmoor.Platform;

// Physics helpers for tests and benchmarks that build their geometry in code.
public sealed partial class HeadlessHost
{
    public PhysicsWorld Physics => Engine.Physics;

    /// <summary>A static box of full size <paramref name="size"/> centred at <paramref name="center"/>, in the active scene.</summary>
    public BoxCollider AddBox(string name, Vector3 center, Vector3 size, Quaternion? rotation = null, int layer = 0, SceneObject? parent = null)
    {
        Engine.MakeCurrent();
        var obj = new SceneObject(name) { Layer = layer };
        obj.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        var box = new BoxCollider { Size = size };
        obj.AddComponent(box);
        Scene.Add(obj, parent);
        return box;
    }

    /// <summary>A character controller standing with its feet at <paramref name="feet"/> (centre half its height above).</summary>
    public CharacterController AddCharacter(string name, Vector3 feet, float height = 2f, float radius = 0.5f, int layer = 0)
    {
        Engine.MakeCurrent();
        var obj = new SceneObject(name) { Layer = layer };
        obj.Position = feet;
        var cc = new CharacterController { Height = height, Radius = radius, Center = new Vector3(0f, height * 0.5f, 0f) };
        obj.AddComponent(cc);
        Scene.Add(obj);
        return cc;
    }
}
