using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Pumpkin;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using Lumaquill.Tests.Stencils;
using SkiaSharp;

namespace Lumaquill.Tests.Pumpkin;

public sealed class DeveloperPumpkinOpenerTests
{
    private static string Artwork(string folder)
    {
        string path = Path.Combine(folder, "art.png");
        using var bitmap = new SKBitmap(400, 300);
        bitmap.Erase(new SKColor(20, 40, 255));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    [Fact]
    public void An_opened_model_takes_the_image_as_artwork_and_the_image_reopens_on_it()
    {
        using var folder = new TempFolder("lumaquill-open-pumpkin-");
        string art = Artwork(folder.Path);
        using (var rig = new StencilRig(folder["data"]))
        {
            PumpkinStencilSurfaceTests.InstallModel(rig);
            var stencil = rig.Host.Await(DeveloperPumpkinOpener.OpenAsync(null, art), 6000)!;
            Assert.Equal(DeveloperImageOpener.IdFor(art), stencil.StencilId);
            Assert.True(stencil.UsesPumpkinMesh);
            rig.Host.StepFrames(5);
        }
        using (var rig = new StencilRig(folder["data"]))
        {
            var stencil = rig.Host.Await(DeveloperImageOpener.OpenAsync(art), 6000)!;
            Assert.True(stencil.UsesPumpkinMesh);
            var renderer = stencil.StencilRenderer!;
            var block = new MaterialPropertyBlock();
            renderer.GetPropertyBlock(block);
            Assert.Equal(1f, renderer.Material!.GetFloat("_StencilSurfaceUvClip"));
            Assert.NotNull(block.GetTexture("_MainTex"));
            // The image itself, not its line art.
            Assert.Equal(0f, renderer.Material.GetFloat("_FilterAmount"));
        }
    }
}
