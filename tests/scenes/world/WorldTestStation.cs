using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>A place of the world test's tour: the key that goes there, where the player stands and what they look at.</summary>
public sealed class WorldTestStation
{
    public Key key;
    public SceneObject? spot;
    public SceneObject? lookAt;
}
