using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>A mesh placed for merging: its transform into the merged mesh, and the sub-mesh its first sub-mesh lands in.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, int FirstSubMesh = 0);
