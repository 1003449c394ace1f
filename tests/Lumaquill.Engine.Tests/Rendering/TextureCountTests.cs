/*
 * Checks how textures are accounted for: each runtime counts those created while it is current,
 * and a texture may give up its CPU pixels after upload. Both depend on order, as a destroyed
 * texture leaves the count only after a step.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.Rendering;

public class TextureCountTests
{
    [Fact]
    public void Each_runtime_counts_the_textures_made_under_it_until_they_are_destroyed()
    {
        using var host = new TestHost();
        // Taken as a baseline, since the host may own textures already.
        long before = host.Runtime.LiveTextureCount;
        var kept = new Texture2D(2, 2);
        var dropped = new Texture2D(2, 2);
        // The texture made inside this scope belongs to the other runtime, so the host's count
        // rises by 2, not 3.
        using (var other = new EngineRuntime())
        using (other.EnterScope())
        {
            _ = new Texture2D(2, 2);
            Assert.Equal(1, other.LiveTextureCount);
        }
        Assert.Equal(before + 2, host.Runtime.LiveTextureCount);

        EngineObject.Destroy(dropped);
        host.Step();
        Assert.Equal(before + 1, host.Runtime.LiveTextureCount);
        Assert.True(kept.IsAlive());
    }
}

public class TextureUploadDataTests
{
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void The_window_drops_the_upload_copy_only_of_a_texture_made_unreadable_that_asks_for_it(bool unreadable, bool drop, bool kept)
    {
        using var host = new TestHost();
        var pixels = new byte[4 * 2 * 4];
        pixels[0] = 200;
        var texture = new Texture2D(4, 2, pixels, mipChain: true) { DropCpuCopyAfterUpload = drop };
        Assert.Same(pixels, System.Runtime.InteropServices.MemoryMarshal.TryGetArray(texture.UploadData, out var segment) ? segment.Array : null);
        texture.Apply(true, makeNoLongerReadable: unreadable);

        // The 4 × 2 × 4 = 32 bytes go only when both flags are set; ByteSize still reports 32
        // afterwards.
        texture.ReleaseUploadData();

        Assert.Equal(kept ? 32 : 0, texture.UploadData.Length);
        Assert.Equal(32, texture.ByteSize);
    }
}
