/*
 * Stores an object's placement relative to its parent and derives world placement from it on
 * demand. Setters for world values convert to local ones through the parent, then mark the object
 * and its descendants as changed. The next world read runs RefreshWorld, which pulls the parent's
 * world values first and so climbs only as far as the chain is stale. Code that writes the local
 * fields directly must call MarkTransformChanged afterwards.
 */
using System.Numerics;

namespace Vexmoor.Platform;

// The transform half of SceneObject: local values are stored, world values are derived and cached.
public sealed partial class SceneObject
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    /// <summary>
    /// Starts true so that the first world read computes the values instead of returning the
    /// defaults below.
    /// </summary>
    private bool worldDirty = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;

    /// <summary>Changes whenever this object's world placement changes; lets physics notice a teleport.</summary>
    public int TransformVersion { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkTransformChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalized on every write, since the inverse and product formulas here expect unit
        // rotations.
        set { localRotation = Quaternion.Normalize(value); MarkTransformChanged(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkTransformChanged(); }
    }

    /// <summary>Local rotation as Euler degrees (Y·X·Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get { RefreshWorld(); return worldPosition; }
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { RefreshWorld(); return worldRotation; }
        // Removes the parent's world rotation from the left, the reverse of the parent-times-local
        // product in RefreshWorld.
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World scale as the product of local scales (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get { RefreshWorld(); return worldScale; }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        (localPosition, localRotation) = ToLocal(parent, position, rotation);
        // One call after both fields are written, so TransformVersion rises once for the whole
        // move.
        MarkTransformChanged();
    }

    /// <summary>A world position and rotation as local values under <paramref name="parent"/> (the world when null).</summary>
    internal static (Vector3 Position, Quaternion Rotation) ToLocal(SceneObject? parent, Vector3 position, Quaternion rotation) =>
        parent is null
            ? (position, Quaternion.Normalize(rotation))
            : (parent.InverseTransformPoint(position), Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation));

    public Vector3 TransformPoint(Vector3 local)
    {
        RefreshWorld();
        // Scale, then rotate, then translate. With position (10, 0, 0), scale 2 and no rotation,
        // local (2, 0, 0) becomes (14, 0, 0).
        return worldPosition + Vector3.Transform(local * worldScale, worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        RefreshWorld();
        // Undoes TransformPoint in reverse order: (14, 0, 0) minus (10, 0, 0), divided by scale 2,
        // gives back (2, 0, 0).
        return Vector3.Transform(world - worldPosition, Quaternion.Inverse(worldRotation)) / SafeScale(worldScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>A vector with this object's rotation and scale applied, not its position.</summary>
    public Vector3 TransformVector(Vector3 local)
    {
        RefreshWorld();
        return Vector3.Transform(local * worldScale, worldRotation);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            RefreshWorld();
            // System.Numerics transforms row vectors, so the leftmost matrix applies first,
            // matching TransformPoint.
            return Matrix4x4.CreateScale(worldScale) * Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(worldPosition);
        }
    }

    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the object's own axes, or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = Rotations.Euler(eulerDegrees);
        // In a quaternion product the right factor applies first: q on the left turns about world
        // axes, q on the right about the object's own.
        if (inWorldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation stays as it
        // was.
        if (dir.LengthSquared() > 1e-12f) Rotation = Rotations.LookRotation(dir, up);
    }

    private void SetWorldPlacement(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        (localPosition, localRotation) = ToLocal(parent, pos, rot);
        // Divides out the parent's scale: a world scale of 6 under a parent of 2 stores 3.
        localScale = parent is null ? scale : scale / SafeScale(parent.LossyScale);
        MarkTransformChanged();
    }

    /// <summary>
    /// Walks the whole subtree even when it is already dirty, because each descendant's
    /// TransformVersion must also move on.
    /// </summary>
    internal void MarkTransformChanged()
    {
        worldDirty = true;
        TransformVersion++;
        foreach (var c in children) c.MarkTransformChanged();
    }

    private void RefreshWorld()
    {
        if (!worldDirty) return;
        if (parent is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            // Reading the parent's properties refreshes the parent first if it is stale.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            worldPosition = parent.TransformPoint(localPosition);
            worldScale = parent.LossyScale * localScale;
        }
        worldDirty = false;
    }

    /// <summary>
    /// Replaces near-zero components with 1e-9 so that dividing by a flattened axis gives a large
    /// finite number, not infinity or NaN; other values, negative ones included, pass through.
    /// </summary>
    private static Vector3 SafeScale(Vector3 s) => new(
        MathF.Abs(s.X) < 1e-9f ? 1e-9f : s.X,
        MathF.Abs(s.Y) < 1e-9f ? 1e-9f : s.Y,
        MathF.Abs(s.Z) < 1e-9f ? 1e-9f : s.Z);
}
