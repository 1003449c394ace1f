using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Platform.Headset;

/// <summary>
/// The drawn hand: a small box at every joint and one along every bone of the skeleton on the same object, rebuilt
/// each frame while the hand is tracked.
/// </summary>
public sealed class SimulatedHandMesh : Behaviour
{
    public OVRSkeleton? skeleton;
    public float jointSize = 0.012f;
    public float boneWidth = 0.009f;
    [NotCloned] private Mesh? _mesh;

    protected override void LateUpdate()
    {
        var filter = GetComponent<MeshFilter>();
        var renderer = GetComponent<MeshRenderer>();
        if (filter is null || renderer is null || !skeleton.IsAlive()) return;
        if (!skeleton!.IsInitialized || !skeleton.IsDataValid)
        {
            filter.SharedMesh = null;
            return;
        }
        _mesh ??= new Mesh("Simulated Hand");
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var joints = new Vector3[HandJoints.Count];
        foreach (var bone in skeleton.Bones) joints[bone.Id] = Transform.InverseTransformPoint(bone.Transform.Position);
        for (int i = 0; i < HandJoints.Count; i++)
        {
            if (i == HandJoints.Palm) continue;
            Box(vertices, triangles, joints[i], joints[i], jointSize);
            int parent = HandJoints.Parent(i);
            if (parent >= 0) Box(vertices, triangles, joints[parent], joints[i], boneWidth);
        }
        _mesh.Clear(keepVertexLayout: true);
        _mesh.SetVertices(vertices);
        _mesh.SetTriangles(triangles, 0);
        _mesh.RecalculateNormals();
        _mesh.RecalculateBounds();
        filter.SharedMesh = _mesh;
    }

    // A box from a to b (a cube of side w when they meet).
    private static void Box(List<Vector3> vertices, List<int> triangles, Vector3 a, Vector3 b, float w)
    {
        var along = b - a;
        float length = along.Length();
        var f = length > 1e-6f ? along / length : Vector3.UnitZ;
        var rotation = MathUtil.LookRotation(f, MathF.Abs(f.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
        var centre = (a + b) / 2f;
        var half = new Vector3(w / 2f, w / 2f, MathF.Max(length, w) / 2f);
        int first = vertices.Count;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            vertices.Add(centre + MathUtil.Rotate(rotation, corner));
        }
        int[] faces = [0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5];
        foreach (int k in faces) triangles.Add(first + k);
    }
}
