using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Shell;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Shell;

public class PulseColorTests
{
    private static readonly Color MaterialGreen = new(0.1f, 0.8f, 0.2f, 1f);

    private static (PulseColor Pulse, MeshRenderer Renderer, Material Shared) Marker()
    {
        var shader = new Shader("Test/Pulse", new[]
        {
            new ShaderProperty("_BaseColor", ShaderPropertyType.Color, Vector4.One),
            new ShaderProperty("_EmissionColor", ShaderPropertyType.Color, new Vector4(0, 0, 0, 1)),
        });
        var shared = new Material(shader);
        shared.SetColor("_BaseColor", MaterialGreen);
        var go = new GameObject("Marker");
        go.SetActive(false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var pulse = go.AddComponent<PulseColor>();
        go.SetActive(true);
        return (pulse, renderer, shared);
    }

    private static Color BlockColor(MeshRenderer r, string name)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        return block.GetColor(name);
    }

    [Fact]
    public void Outside_placement_the_colour_is_steady_and_the_shared_material_is_untouched()
    {
        using var host = new TestHost();
        host.LoadScene();
        var (pulse, renderer, shared) = Marker();

        Assert.Equal(MaterialGreen, pulse.baseColor);
        host.StepFrames(10);
        Assert.Equal(pulse.NonPlacementColor, BlockColor(renderer, "_BaseColor"));
        Assert.Equal(pulse.NonPlacementColor * 1.5f, BlockColor(renderer, "_EmissionColor"));
        Assert.Equal(MaterialGreen, shared.GetColor("_BaseColor"));
    }

    [Fact]
    public void In_placement_the_colour_follows_the_sine_between_base_and_pulse()
    {
        using var host = new TestHost();
        host.LoadScene();
        var (pulse, renderer, _) = Marker();
        pulse.nonPlacementMode = false;
        pulse.affectEmission = false;

        host.StepSeconds(0.5);
        float t = MathUtil.Clamp01((MathF.Sin(Time.CurrentTime * pulse.pulseSpeed) + 1f) / 2f);
        var expected = Color.Lerp(MaterialGreen, pulse.pulseColor, t);
        var actual = BlockColor(renderer, "_BaseColor");
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);

        pulse.isPlaced = true;
        host.Step();
        // The placed pulse runs between two equal greens, so it stays put.
        Assert.Equal(pulse.PlacedColor, BlockColor(renderer, "_BaseColor"));
    }
}
