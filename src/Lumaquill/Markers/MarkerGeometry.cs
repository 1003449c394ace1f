using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Markers;

/// <summary>
/// Pose arithmetic of printed-tag placement: compose and relate poses, take OpenCV poses into the engine frame,
/// the camera in the head, the nine attachment points of a tag and of a stencil image, and the rotation and position
/// that put a stencil against a tag. Pure functions on the caller's thread; nothing allocates beyond the call.
/// </summary>
public static class MarkerGeometry
{
    public const string MarkerAttachmentError = "A tag size and attachment index 0-8 are required.";
    public const string StencilAttachmentError = "A mesh and attachment index 0-8 are required.";
    public const string StencilUvError = "Stencil attachment requires image UVs.";

    private const float RadiansToDegrees = 57.29578f;

    /// <summary>The half turn about +X between the lens rotation the camera library reports and the engine camera frame.</summary>
    private static readonly Quaternion HalfTurnX = new(1f, 0f, 0f, 0f);

    /// <summary><paramref name="b"/>, expressed in <paramref name="a"/>'s frame, taken to <paramref name="a"/>'s parent frame.</summary>
    public static Pose Compose(Pose a, Pose b) =>
        new(a.Position + MathUtil.Rotate(a.Rotation, b.Position), a.Rotation * b.Rotation);

    /// <summary><paramref name="world"/> in the frame of <paramref name="reference"/>; <c>Compose(reference, result)</c> gives it back.</summary>
    public static Pose Relative(Pose reference, Pose world)
    {
        var inverse = Quaternion.Conjugate(reference.Rotation);
        return new Pose(MathUtil.Rotate(inverse, world.Position - reference.Position), inverse * world.Rotation);
    }

    public static Pose PoseOf(Transform transform) => new(transform.Position, transform.Rotation);

    public static Pose PoseOf(GameObject gameObject) => PoseOf(gameObject.Transform);

    /// <summary>The engine camera frame in the head from the lens pose the camera library reports; the translation is not rotated.</summary>
    public static Pose CameraPoseInHead(Vector3 lensTranslation, Quaternion lensRotation) =>
        new(lensTranslation, Quaternion.Conjugate(lensRotation) * HalfTurnX);

    /// <summary>
    /// A tag pose in OpenCV's camera frame (x right, y down, z forward; rotation 3 × 3 row-major) in the engine's camera
    /// frame: the camera's y flips, and the tag's +Z becomes the negated OpenCV z axis, pointing into the print.
    /// </summary>
    public static Pose CvToEngine(ReadOnlySpan<double> rotation, ReadOnlySpan<double> translation)
    {
        var position = new Vector3((float)translation[0], (float)-translation[1], (float)translation[2]);
        var forward = new Vector3((float)-rotation[2], (float)rotation[5], (float)-rotation[8]);
        var up = new Vector3((float)rotation[1], (float)-rotation[4], (float)rotation[7]);
        return new Pose(position, MathUtil.LookRotation(forward, up));
    }

    /// <summary>World up in the tag's plane; the camera heading when the tag lies nearly flat; world forward as the last resort.</summary>
    public static Vector3 UprightDirection(Pose marker, Vector3 cameraHeading)
    {
        var n = MathUtil.Rotate(marker.Rotation, Vector3.UnitZ);
        float g = n.LengthSquared();
        Vector3 p;
        if (g == 0f)
        {
            p = Vector3.UnitY;
        }
        else
        {
            p = Vector3.UnitY - n * (Vector3.Dot(n, Vector3.UnitY) / g);
            // Within about 11.5° of horizontal world up says nothing about the tag's top.
            if (p.LengthSquared() < 0.04f) p = cameraHeading - n * (Vector3.Dot(n, cameraHeading) / g);
        }
        if (p.LengthSquared() < 1e-4f)
            p = g == 0f ? Vector3.UnitZ : Vector3.UnitZ - n * (Vector3.Dot(n, Vector3.UnitZ) / g);
        return MathUtil.Normalize(p);
    }

    /// <summary>The tag's rotation turned in its plane by quarter turns so that its +Y is the side nearest upright (up wins ties, then right, then down).</summary>
    public static Quaternion UprightMarkerRotation(Pose marker, Vector3 cameraHeading)
    {
        var d = UprightDirection(marker, cameraHeading);
        var q = marker.Rotation;
        var best = MathUtil.Rotate(q, Vector3.UnitY);
        float bestDot = Vector3.Dot(best, d);
        Consider(MathUtil.Rotate(q, Vector3.UnitX), d, ref best, ref bestDot);
        Consider(MathUtil.Rotate(q, -Vector3.UnitY), d, ref best, ref bestDot);
        Consider(MathUtil.Rotate(q, -Vector3.UnitX), d, ref best, ref bestDot);
        return MathUtil.LookRotation(MathUtil.Rotate(q, Vector3.UnitZ), best);
    }

    private static void Consider(Vector3 candidate, Vector3 d, ref Vector3 best, ref float bestDot)
    {
        float dot = Vector3.Dot(candidate, d);
        if (dot > bestDot)
        {
            best = candidate;
            bestDot = dot;
        }
    }

    /// <summary>
    /// The stencil's rotation against a tag: facing the tag's forward, upright, then <paramref name="turns"/> quarter
    /// turns about the forward, each counter-clockwise as seen by a user who faces the print.
    /// </summary>
    public static Quaternion PlacementRotation(Pose marker, bool autoRotate, Vector3 cameraHeading, int turns)
    {
        var f = MathUtil.Rotate(marker.Rotation, Vector3.UnitZ);
        var up = autoRotate
            ? MathUtil.Rotate(UprightMarkerRotation(marker, cameraHeading), Vector3.UnitY)
            : UprightDirection(marker, cameraHeading);
        up = MathUtil.Normalize(up);
        return AngleAxis(turns * 90f, f) * MathUtil.LookRotation(f, up);
    }

    /// <summary>Attachment point <paramref name="point"/> (3 × 3 grid read like text, 4 the centre) on a tag of side <paramref name="blackSquareMeters"/>, in the tag frame.</summary>
    public static Vector3 MarkerAttachmentLocal(int point, float blackSquareMeters)
    {
        if (point is < 0 or > 8 || !(blackSquareMeters > 0f) || !float.IsFinite(blackSquareMeters))
            throw new ArgumentException(MarkerAttachmentError);
        float x = point % 3 - 1, y = 1 - point / 3;
        return new Vector3(x * blackSquareMeters / 2f, y * blackSquareMeters / 2f, 0f);
    }

    public static Vector3 MarkerAttachmentWorld(Pose marker, int point, float blackSquareMeters) =>
        marker.Position + MathUtil.Rotate(marker.Rotation, MarkerAttachmentLocal(point, blackSquareMeters));

    /// <summary>
    /// Where the stencil image point of <paramref name="point"/> lies on <paramref name="mesh"/>, in the mesh's local
    /// frame: interpolated in the first triangle (index order) whose UVs contain it, else the vertex nearest in UV.
    /// </summary>
    public static Vector3 AttachmentLocal(Mesh? mesh, int point)
    {
        if (mesh is null || point is < 0 or > 8) throw new ArgumentException(StencilAttachmentError);
        var vertices = mesh.VertexSpan;
        var uvs = mesh.Uv0Span;
        if (uvs.Length != vertices.Length) throw new ArgumentException(StencilUvError);
        float u = 0.5f * (point % 3), v = 1f - 0.5f * (point / 3);
        var target = new Vector2(u, v);

        var result = mesh.Bounds.Center;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < uvs.Length; i++)
        {
            float d = Vector2.DistanceSquared(uvs[i], target);
            if (d < nearest)
            {
                nearest = d;
                result = vertices[i];
            }
        }

        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            if (mesh.GetTopology(s) != MeshTopology.Triangles) continue;
            var indices = mesh.IndexSpan(s);
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                int ia = indices[t], ib = indices[t + 1], ic = indices[t + 2];
                Vector2 a = uvs[ia], b = uvs[ib], c = uvs[ic];
                float det = (a.X - c.X) * (b.Y - c.Y) + (c.X - b.X) * (a.Y - c.Y);
                if (MathF.Abs(det) < 1e-10f) continue;
                float la = ((b.Y - c.Y) * (u - c.X) + (c.X - b.X) * (v - c.Y)) / det;
                float lb = ((c.Y - a.Y) * (u - c.X) + (a.X - c.X) * (v - c.Y)) / det;
                if (la >= -1e-5f && lb >= -1e-5f && la + lb <= 1.00001f)
                {
                    float lc = 1f - la - lb;
                    return la * vertices[ia] + lb * vertices[ib] + lc * vertices[ic];
                }
            }
        }
        return result;
    }

    /// <summary>The attachment index after <paramref name="quarterTurns"/> quarter turns ((x, y) → (y, −x) each); the index is not validated.</summary>
    public static int RotatedAttachment(int point, int quarterTurns)
    {
        int turns = ((quarterTurns % 4) + 4) % 4;
        int x = point % 3 - 1, y = 1 - point / 3;
        for (int i = 0; i < turns; i++) (x, y) = (y, -x);
        return x - 3 * y + 4;
    }

    /// <summary>Turns <paramref name="root"/> to <paramref name="rotation"/> and moves it so that the stencil point lands on the tag point.</summary>
    public static void Place(Transform root, Transform renderer, Mesh? mesh, Pose marker, int attach, Quaternion rotation, float blackSquareMeters, int stencilAttach)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(renderer);
        root.Rotation = rotation;
        var target = MarkerAttachmentWorld(marker, attach, blackSquareMeters);
        var current = renderer.TransformPoint(AttachmentLocal(mesh, stencilAttach < 0 ? attach : stencilAttach));
        root.Position += target - current;
    }

    /// <summary>How far the stencil reaches from its attachment point, plus that point's offset on a 0.1 m tag.</summary>
    public static float PlacementRadius(Transform renderer, Mesh? mesh, int attach)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var matrix = renderer.LocalToWorldMatrix;
        var w = matrix.MultiplyPoint3x4(AttachmentLocal(mesh, attach));
        float largest = 0f;
        foreach (var vertex in mesh!.VertexSpan)
            largest = MathF.Max(largest, Vector3.Distance(matrix.MultiplyPoint3x4(vertex), w));
        var offset = MarkerAttachmentLocal(attach, 0.1f);
        return largest + new Vector2(offset.X, offset.Y).Length();
    }

    /// <summary>The largest movement between the two poses of a point within <paramref name="radius"/> of the pose origin.</summary>
    public static float ExtentDisplacement(Pose a, Pose b, float radius)
    {
        float angle = AngleDegrees(a.Rotation, b.Rotation);
        return Vector3.Distance(a.Position, b.Position) + 2f * radius * MathF.Sin(angle / RadiansToDegrees / 2f);
    }

    /// <summary>The angle between two rotations, degrees; 0 when the absolute dot product exceeds 0.999999.</summary>
    public static float AngleDegrees(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(dot) * RadiansToDegrees;
    }

    /// <summary>(n·sin(θ/2), cos(θ/2)) about the unit axis <paramref name="axis"/>.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float half = degrees / RadiansToDegrees / 2f;
        float s = MathF.Sin(half);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, MathF.Cos(half));
    }
}
