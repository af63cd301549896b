namespace Vexmoor.Platform;

/// <summary>A dynamic body's hold on one triangle shape of a static mesh: the proxy as it was when the hold was taken.</summary>
internal readonly record struct HeldTriangle(MeshProxy Proxy, int Generation, int Triangle);
