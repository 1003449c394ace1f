/*
 * Checks which material values are shared and which belong to one renderer, copy or runtime.
 * RendererWith hands the same shared material to two renderers, so a test can change one side and
 * read the other to see whether anything leaked. The tests that build game objects open a TestHost
 * and load a scene first, while those that work on a bare Material need no host. Shader lookup is
 * tested both without a host, for names known from the start, and across two hosts, for a name
 * registered at run time.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// Assigns through SharedMaterial because reading Material gives the renderer an instance of
    /// its own, and two renderers would then no longer start from the same object.
    /// </summary>
    private static MeshRenderer RendererWith(Material shared, string name)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void Property_block_overrides_one_renderer_and_leaves_the_shared_material_untouched()
    {
        using var host = new TestHost();
        host.LoadScene();
        var shared = new Material(Shader.Find(Shader.Stencil)!);
        var a = RendererWith(shared, "a");
        var b = RendererWith(shared, "b");
        var tex = new Texture2D(2, 2);

        var block = new MaterialPropertyBlock();
        a.GetPropertyBlock(block);
        block.SetTexture("_MainTex", tex);
        block.SetColor("_Color", new Color(1, 1, 1, 0.5f));
        a.SetPropertyBlock(block);
        block.SetFloat("_FilterAmount", 1f); // the renderer keeps a copy

        Assert.Null(shared.GetTexture("_MainTex"));
        Assert.Equal(Color.White, shared.GetColor("_Color"));
        Assert.Same(shared, a.SharedMaterial);
        // A failed lookup becomes null here, so a missing override fails the identity check
        // instead of passing on an unset out value.
        Assert.Same(tex, a.PropertyOverrides.TryGetTexture(Shader.PropertyToID("_MainTex"), out var t) ? t : null);
        Assert.False(a.PropertyOverrides.Contains(Shader.PropertyToID("_FilterAmount")));
        Assert.False(b.HasPropertyBlock);

        var readBack = new MaterialPropertyBlock();
        a.GetPropertyBlock(readBack);
        // 0.5 has an exact float form, so the alpha can be compared without a tolerance.
        Assert.Equal(0.5f, readBack.GetColor("_Color").A);
        // Passing null takes the overrides off the renderer altogether, which HasPropertyBlock
        // then reports.
        a.SetPropertyBlock(null);
        Assert.False(a.HasPropertyBlock);
    }

    [Fact]
    public void Material_access_makes_one_instance_and_the_shared_material_stays_as_it_was()
    {
        using var host = new TestHost();
        host.LoadScene();
        var shared = new Material(Shader.Find(Shader.UnlitColor)!);
        var a = RendererWith(shared, "a");
        var b = RendererWith(shared, "b");

        // The first read of Material puts a new instance into the renderer. That is why
        // SharedMaterial of a returns the instance afterwards, while b still holds the material
        // both began with.
        var instance = a.Material!;
        instance.Color = Color.Red;

        Assert.NotSame(shared, instance);
        Assert.Same(instance, a.Material);
        Assert.Same(instance, a.SharedMaterial);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        var clone = GameObject.Instantiate(a.GameObject).GetComponent<MeshRenderer>()!;
        Assert.NotSame(instance, clone.Material);
        // The clone has its own instance by now, so painting it blue must leave the red of the
        // source renderer alone.
        clone.Material!.Color = Color.Blue;
        Assert.Equal(Color.Red, instance.Color);
    }

    [Fact]
    public void Values_by_name_and_id_with_shader_defaults_and_unknown_names_tolerated()
    {
        var m = new Material(Shader.Find(Shader.Stencil)!);
        int id = Shader.PropertyToID("_EdgeThreshold");

        Assert.Equal(id, Shader.PropertyToID("_EdgeThreshold"));
        Assert.True(m.HasProperty("_GridTex"));
        Assert.False(m.HasProperty("_NoSuchThing"));
        // Nothing has set this vector, so the value read comes from the default the shader
        // declares.
        Assert.Equal(new Vector4(1, 1, 0, 0), m.GetVector("_SurfaceImageUv"));

        // Written by id and read back by name below, which shows that both lead to the same slot.
        m.SetFloat(id, 0.3f);
        m.SetInt("_GridEnabled", 1);
        m.SetMatrix("_SomeMatrix", Matrix4.Translate(new Vector3(1, 2, 3)));
        // Writing a name that HasProperty denies must not throw, and neither must reading a float
        // that was never set, which gives 0.
        m.SetFloat("_NoSuchThing", 5f);

        Assert.Equal(0.3f, m.GetFloat("_EdgeThreshold"));
        Assert.Equal(1, m.GetInt("_GridEnabled"));
        Assert.Equal(new Vector3(1, 2, 3), m.GetMatrix("_SomeMatrix").Translation);
        Assert.Equal(0f, m.GetFloat("_NeverSet"));
        Assert.Equal(4, m.PassCount);
        // A pass is found by name as an index, here 2 among 4 passes; an unknown name gives -1
        // rather than an exception.
        Assert.Equal(2, m.FindPass("PrecisionCameraDepth"));
        Assert.Equal(-1, m.FindPass("Missing"));
    }

    [Fact]
    public void Copy_is_independent_and_depth_cull_and_queue_are_stored_as_the_engine_numbers_them()
    {
        var m = new Material(Shader.Find(Shader.UnlitTransparent)!);
        Assert.Equal(RenderQueue.Transparent, m.RenderQueue);
        Assert.Equal(BlendMode.Alpha, m.Blend);
        Assert.Equal(CompareFunction.LessEqual, m.DepthTest);

        // The depth test is set as a plain integer property, yet DepthTestAlways sees it, so the
        // property and the typed view share one state. It is set before the copy is made, so the
        // copy must carry it too.
        m.SetInt("_ZTest", 8);
        m.RenderQueue = 3001;
        m.Cull = CullMode.Off;
        m.EnableKeyword("GRID_ON");
        var copy = new Material(m);
        // From here only the copy changes. The old colour and keyword on m then prove that neither
        // is shared between the two.
        copy.Color = Color.Green;
        copy.DisableKeyword("GRID_ON");

        Assert.True(m.DepthTestAlways);
        Assert.True(copy.DepthTestAlways);
        Assert.Equal(3001, copy.RenderQueue);
        Assert.Equal(CullMode.Off, copy.Cull);
        Assert.Equal(Color.White, m.Color);
        Assert.True(m.IsKeywordEnabled("GRID_ON"));
        Assert.False(copy.IsKeywordEnabled("GRID_ON"));
    }

    [Fact]
    public void Shaders_are_found_by_name_and_registered_ones_stay_in_their_runtime()
    {
        Assert.NotNull(Shader.Find("Unlit/Color"));
        Assert.NotNull(Shader.Find("Unlit/Texture"));
        Assert.True(Shader.Find("Lumaquill/Stencil")!.IsSupported);
        Assert.Null(Shader.Find("Pumpkin/PumpkinInspection"));

        using (new TestHost())
        {
            // Registration goes to the runtime of the host that is open. The using block ends that
            // host before the next one opens, so the second lookup starts without the name.
            Shader.Register(new Shader("Pumpkin/PumpkinInspection", new[] { new ShaderProperty("_Edges", ShaderPropertyType.Float) }));
            Assert.NotNull(Shader.Find("Pumpkin/PumpkinInspection"));
        }
        using (new TestHost())
            Assert.Null(Shader.Find("Pumpkin/PumpkinInspection"));
    }

    [Fact]
    public void World_bounds_follow_the_transform()
    {
        using var host = new TestHost();
        host.LoadScene();
        var mesh = new Mesh();
        mesh.SetVertices(new[] { new Vector3(-1, -1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) });
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        var go = new GameObject("r");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        go.Transform.Position = new Vector3(0, 0, 5);
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        go.Transform.Rotation = MathUtil.Euler(0, 90, 0);

        // The mesh is 2 by 2 by 0 around its origin. Scaling x by 2 makes it 4 by 2 by 0, and the
        // quarter turn about y carries the x extent onto z, which gives a size of (0, 2, 4) around
        // the position (0, 0, 5).
        var b = r.Bounds;
        // Compared by distance because a quarter turn is not exact in floats.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), b.Center) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0, 2, 4), b.Size) < 1e-5f, $"size {b.Size}");
    }
}
