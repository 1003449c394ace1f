using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

public sealed class ShippedPumpkinModelTests
{
    [Fact]
    public void The_committed_model_folder_is_the_generators_pumpkin_and_opens_as_latest()
    {
        if (Environment.GetEnvironmentVariable("LUMAQUILL_WRITE_FIXTURES") == "1")
        {
            if (Directory.Exists(PumpkinModelFixture.ShippedRoot)) Directory.Delete(PumpkinModelFixture.ShippedRoot, recursive: true);
            PumpkinModelFixture.WriteShipped(PumpkinModelFixture.ShippedRoot);
        }
        // Compared by value, not bytes: the last bit of a sine may differ between machines.
        var generated = PumpkinModelFixture.RibbedHalfEllipsoid();

        var model = PumpkinModelData.LoadLatest(PumpkinModelFixture.ShippedRoot);
        Assert.NotNull(model.TagReference);
        Assert.Equal(generated.Faces.SelectMany(f => f), model.Triangles);
        Assert.Equal(generated.Vertices.Count, model.Vertices.Length);
        Assert.All(Enumerable.Range(0, model.Vertices.Length),
            i => Assert.True(System.Numerics.Vector3.Distance(generated.Vertices[i], model.Vertices[i]) < 1e-6f));
        Assert.Single(PumpkinModelCatalog.Read(PumpkinModelFixture.ShippedRoot));
    }
}
