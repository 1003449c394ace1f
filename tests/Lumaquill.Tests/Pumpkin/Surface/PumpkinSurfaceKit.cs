using System.Numerics;
using Lumaquill.Engine.Maths;
using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>Puts a small built surface on a stencil's pumpkin surface, with the scan tag a test needs, without model files.</summary>
internal static class PumpkinSurfaceKit
{
    public static SavedPumpkinSurface Select(PumpkinStencilSurface surface, PumpkinTagReference? tag, float radius)
    {
        var selection = new SavedPumpkinSurface { directory = "front-test", meshSha256 = new string('a', 64) };
        if (!surface.meshes.ContainsKey(selection.meshSha256))
        {
            var v = new[] { new Vector3(-0.1f, -0.1f, 0f), new Vector3(0.1f, -0.1f, 0f), new Vector3(-0.1f, 0.1f, 0f), new Vector3(0.1f, 0.1f, 0f) };
            var model = new PumpkinModelData
            {
                Vertices = v,
                Triangles = [0, 2, 1, 1, 2, 3],
                Bounds = Bounds.FromMinMax(v[0], v[3]),
                FrontNormal = -Vector3.UnitZ,
                MeshHash = selection.meshSha256,
                DirectoryName = selection.directory,
            };
            var (mesh, fit) = PumpkinStencilSurface.BuildMesh(model, 1f);
            surface.meshes[selection.meshSha256] = mesh;
            surface.meshFits[selection.meshSha256] = fit;
        }
        if (tag is not null)
        {
            surface.tags[selection.directory] = tag;
            surface.tagRadii[selection.directory] = radius;
        }
        else
        {
            surface.tags.Remove(selection.directory);
            surface.tagRadii.Remove(selection.directory);
        }
        surface.Restore(selection);
        return selection;
    }
}
