namespace Vexmoor.Platform;

/// <summary>Turns static colliders into bake triangles. Until the physics colliders exist nothing is added here.</summary>
internal static class NavColliderGeometry
{
    public static bool TryAdd(Component component, NavGeometry geometry) => false;
}
