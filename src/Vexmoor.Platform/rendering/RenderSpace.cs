using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// The one place where the game's left-handed frame (+X right, +Y up, +Z forward) meets the right-handed frame
/// of OpenGL-style renderers. Mirroring Z maps one onto the other; because a mirror turns a triangle's winding
/// around, meshes are uploaded with two indices of every triangle swapped. All matrices here are System.Numerics
/// row-vector matrices (transpose them for a column-major API).
/// </summary>
public static class RenderSpace
{
    /// <summary>The Z mirror, its own inverse.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRender(Vector3 gamePoint) => new(gamePoint.X, gamePoint.Y, -gamePoint.Z);

    /// <summary>Mirroring turns the axis and reverses the sense of turning: (x, y, z, w) → (−x, −y, z, w).</summary>
    public static Quaternion ToRender(Quaternion gameRotation) => new(-gameRotation.X, -gameRotation.Y, gameRotation.Z, gameRotation.W);

    /// <summary>A game-frame transform expressed for mirrored (render-frame) points.</summary>
    public static Matrix4x4 ToRender(in Matrix4x4 gameTransform) => Mirror * gameTransform * Mirror;

    /// <summary>The model matrix of an object for vertices uploaded through <see cref="ToRender(Vector3)"/>.</summary>
    public static Matrix4x4 ModelMatrix(SceneObject obj) => ToRender(obj.LocalToWorldMatrix);

    /// <summary>Render-frame view matrix of an eye at a game-frame pose (looking along its +Z).</summary>
    public static Matrix4x4 RenderViewMatrix(Vector3 eye, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var e = ToRender(eye);
        return Matrix4x4.CreateLookAt(e, e + ToRender(forward), ToRender(up));
    }

    /// <summary>View matrix for game-frame points: the mirror first, then the render-frame view.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 eye, Quaternion rotation) => Mirror * RenderViewMatrix(eye, rotation);

    /// <summary>OpenGL-style perspective projection (depth −1 at near, +1 at far), vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathX.Deg2Rad * 0.5f);
        float depth = near - far;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / depth, -1f,
            0f, 0f, 2f * far * near / depth, 0f);
    }

    /// <summary>
    /// A game-frame point as pixels from the top-left of a picture of the given size, with Z its distance in front of
    /// the eye (negative behind). Uses exactly the matrices the renderer draws with.
    /// </summary>
    public static Vector3 WorldToScreen(Vector3 world, Vector3 eye, Quaternion rotation, float fieldOfView, float aspect,
        float near, float far, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix(eye, rotation) * Projection(fieldOfView, aspect, near, far));
        float depth = clip.W; // the projection copies the view-space distance ahead into w
        if (MathF.Abs(clip.W) < 1e-8f) clip.W = 1e-8f;
        float ndcX = clip.X / clip.W, ndcY = clip.Y / clip.W;
        return new Vector3((ndcX * 0.5f + 0.5f) * width, (0.5f - ndcY * 0.5f) * height, depth);
    }

    /// <summary>
    /// Which corner of a game-frame triangle goes first, second and third in the render frame: (a, b, c) becomes
    /// (a, c, b), so faces keep facing outwards after the mirror. Every upload path uses this order.
    /// </summary>
    public static ReadOnlySpan<int> UploadCornerOrder => new[] { 0, 2, 1 };

    /// <summary>Copies a triangle index list in <see cref="UploadCornerOrder"/>.</summary>
    public static void FlipWinding(ReadOnlySpan<int> source, Span<int> destination)
    {
        if (destination.Length < source.Length) throw new ArgumentException("Destination is shorter than the source.", nameof(destination));
        var order = UploadCornerOrder;
        for (int i = 0; i + 2 < source.Length; i += 3)
        {
            destination[i] = source[i + order[0]];
            destination[i + 1] = source[i + order[1]];
            destination[i + 2] = source[i + order[2]];
        }
    }
}
