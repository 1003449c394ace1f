/*
 * Checks compute shaders whose kernels are C# delegates, together with the buffers and float
 * targets they use and the readbacks that copy results out. Values are bound by name on the shader
 * and fetched by property id inside the kernel, which Dispatch runs once per thread id. Readbacks
 * take their data when requested but only complete as host.Step advances frames. Counters and
 * readback plans are static, so exact counts depend on each test starting with its own TestHost.
 */
using System.Numerics;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.Rendering;

public class ComputeTests
{
    /// <summary>
    /// Random write is chosen before Create is called. Passing false gives a target that a kernel
    /// may not open for writing.
    /// </summary>
    private static RenderTexture FloatTarget(int w, int h, bool randomWrite = true)
    {
        var rt = new RenderTexture(w, h, 0, RenderTextureFormat.RFloat) { EnableRandomWrite = randomWrite, Name = "Out" };
        rt.Create();
        return rt;
    }

    [Fact]
    public void FindKernel_raises_for_a_missing_name_and_reports_the_group_size()
    {
        using var host = new TestHost();
        var shader = new ComputeShader("Test").AddKernel("CSMain", 8, 8, 1, static (_, _, _, _) => { });
        Assert.Equal(0, shader.FindKernel("CSMain"));
        var ex = Assert.Throws<ArgumentException>(() => shader.FindKernel("Other"));
        Assert.Contains("Other", ex.Message);
        shader.GetKernelThreadGroupSizes(0, out var x, out var y, out var z);
        Assert.Equal((8u, 8u, 1u), (x, y, z));
    }

    [Theory]
    [InlineData(12, 5)]
    [InlineData(24, 24)]
    [InlineData(2, 2)]
    public void Dispatch_runs_one_thread_per_id_over_8x8_groups_reading_values_and_buffers(int w, int h)
    {
        using var host = new TestHost();
        int widthId = Shader.PropertyToID("_W"), bufferId = Shader.PropertyToID("_In"), outId = Shader.PropertyToID("_Out");
        var shader = new ComputeShader("Test").AddKernel("CSMain", 8, 8, 1, (c, x, y, _) =>
        {
            int width = c.GetInt(widthId);
            var output = c.GetFloatTarget(outId, write: true);
            // Groups cover whole multiples of 8, so some ids lie outside the target: 12 × 5 runs
            // 16 × 8 ids. Without the X test, id (12, 0) would compute index 12 and add to texel
            // (0, 1) a second time; the length test stops surplus rows.
            if (x >= width || y * width + x >= output.Length) return;
            output[y * width + x] += c.GetBuffer<float>(bufferId)[y * width + x] * c.GetFloat(Shader.PropertyToID("_Scale"));
        });
        int k = shader.FindKernel("CSMain");
        // The stride of 4 is the size of a float in bytes.
        var input = new ComputeBuffer(w * h, 4);
        input.SetData(Enumerable.Range(0, w * h).Select(i => (float)i).ToArray());
        var target = FloatTarget(w, h);
        int version = target.ContentVersion;
        shader.SetInt("_W", w);
        shader.SetFloat("_Scale", 2f);
        shader.SetBuffer(k, "_In", input);
        shader.SetTexture(k, "_Out", target);

        // Rounds up to whole groups: 12 gives 2, 5 gives 1 and 24 gives exactly 3. Rounding down
        // would leave a 2 × 2 target with no groups at all.
        shader.Dispatch(k, (w + 7) / 8, (h + 7) / 8, 1);

        // Each texel is written exactly once (+= would double a repeated thread id).
        Assert.Equal(Enumerable.Range(0, w * h).Select(i => 2f * i), target.GetFloats().ToArray());
        Assert.NotEqual(version, target.ContentVersion);
        // Counts calls to Dispatch, not groups or threads.
        Assert.Equal(1, shader.DispatchCount);
    }

    [Fact]
    public void Writing_a_target_without_random_write_or_dispatching_over_a_released_buffer_raises()
    {
        using var host = new TestHost();
        int outId = Shader.PropertyToID("_Out");
        var shader = new ComputeShader("Test").AddKernel("CSMain", 8, 8, 1, (c, _, _, _) => c.GetFloatTarget(outId, write: true));
        shader.SetTexture(0, "_Out", FloatTarget(4, 4, randomWrite: false));
        // The failure happens inside the kernel, so it arrives wrapped in an AggregateException.
        Assert.Throws<AggregateException>(() => shader.Dispatch(0, 2, 1, 1));

        var buffer = new ComputeBuffer(4, 24);
        // A writable target replaces the first one, so the released buffer is the only reason left
        // for the dispatch to fail.
        shader.SetTexture(0, "_Out", FloatTarget(4, 4));
        shader.SetBuffer(0, "_Cells", buffer);
        Assert.Equal(1, ComputeBuffer.LiveCount());
        buffer.Release();
        Assert.Equal(0, ComputeBuffer.LiveCount());
        // The kernel never reads _Cells; having a released buffer bound is enough, and the
        // exception comes unwrapped.
        Assert.Throws<InvalidOperationException>(() => shader.Dispatch(0, 1, 1, 1));
    }

    [Fact]
    public void Clearing_through_the_active_target_fills_an_rfloat_texture_and_leaves_others_alone()
    {
        using var host = new TestHost();
        var grid = FloatTarget(3, 2);
        var other = FloatTarget(3, 2);
        var previous = RenderTexture.Active;
        RenderTexture.Active = grid;
        // Clears colour but not depth. The red component is what lands in the single-channel
        // target.
        GL.Clear(false, true, new Color(10000f, 0f, 0f, 0f));
        RenderTexture.Active = previous;
        Assert.All(grid.GetFloats().ToArray(), v => Assert.Equal(10000f, v));
        Assert.All(other.GetFloats().ToArray(), v => Assert.Equal(0f, v));
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void A_readback_copies_at_request_time_and_completes_on_a_later_frame_with_its_planned_latency_or_error()
    {
        using var host = new TestHost();
        host.LoadScene();
        var target = FloatTarget(2, 2);
        target.GetFloats().Fill(1.5f);

        var first = AsyncGPUReadback.Request(target);
        // Overwrites the target after the request, so reading 1.5 later proves the copy was made
        // at request time.
        target.GetFloats().Fill(7f);
        Assert.False(first.done);
        Assert.Throws<InvalidOperationException>(() => first.GetData<float>().ToArray());
        host.Step();
        Assert.True(first.done);
        Assert.False(first.hasError);
        Assert.Equal(new[] { 1.5f, 1.5f, 1.5f, 1.5f }, first.GetData<float>().ToArray());

        int n = 0;
        // The plan is consulted once per request: the first gets three frames of latency, the
        // second fails after one. The later request therefore finishes first.
        AsyncGPUReadback.Plan = _ => ++n == 1 ? new ReadbackPlan(3, false) : new ReadbackPlan(1, true);
        var slow = AsyncGPUReadback.Request(target);
        var failing = AsyncGPUReadback.Request(target);
        host.Step();
        Assert.True(failing.done);
        Assert.True(failing.hasError);
        Assert.False(slow.done);
        host.Step();
        // Third step since the request, matching the planned latency.
        host.Step();
        Assert.True(slow.done);
        Assert.Equal(7f, slow.GetData<float>()[3]);
        Assert.Equal(3, AsyncGPUReadback.RequestCount);
    }

    [Fact]
    public void A_buffer_readback_copies_at_request_and_calls_back_at_the_start_of_its_planned_frame()
    {
        using var host = new TestHost();
        host.LoadScene();
        using var buffer = new ComputeBuffer(2, 16);
        buffer.SetData(new[] { new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8) });
        var calls = new List<(int Frame, bool Error, float[] Data)>();
        // Data is read only when there is no error; a failed request records an empty array
        // instead.
        void Done(AsyncGPUReadbackRequest r) => calls.Add((host.Runtime.Time.FrameCount, r.hasError, r.hasError ? [] : r.GetData<float>().ToArray()));

        int n = 0;
        // The first request takes two frames and the second fails after one, so the callbacks
        // arrive in reverse order of the requests.
        AsyncGPUReadback.BufferPlan = _ => ++n == 1 ? new ReadbackPlan(2, false) : new ReadbackPlan(1, true);
        int asked = host.Runtime.Time.FrameCount;
        var request = AsyncGPUReadback.Request(buffer, Done);
        AsyncGPUReadback.Request(buffer, Done);
        buffer.SetData(new[] { Vector4.Zero, Vector4.Zero });
        // A buffer readback reports its size in bytes as the width, 2 × 16 = 32, with a height of
        // 1.
        Assert.Equal((32, 1, 2), (request.width, request.height, AsyncGPUReadback.PendingCallbacks));

        host.Step();
        Assert.Equal([(asked + 1, true)], calls.Select(c => (c.Frame, c.Error)));
        host.Step();
        Assert.Equal((asked + 2, false), (calls[1].Frame, calls[1].Error));
        // The buffer was zeroed right after the request, so the old values can only come from a
        // copy made then.
        Assert.Equal(new float[] { 1, 2, 3, 4, 5, 6, 7, 8 }, calls[1].Data);
        Assert.Equal(0, AsyncGPUReadback.PendingCallbacks);
        // One more frame shows that a completed request does not call back again.
        host.Step();
        Assert.Equal(2, calls.Count);
    }
}
