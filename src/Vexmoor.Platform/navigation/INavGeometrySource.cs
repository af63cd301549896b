namespace Vexmoor.Platform;

/// <summary>
/// A component that adds walkable or blocking geometry to the scene's navigation bake (procedural rock, hand-made
/// floors). Static colliders are collected without it; this is for geometry that has no collider.
/// </summary>
public interface INavGeometrySource
{
    void CollectNavGeometry(NavGeometry geometry);
}
