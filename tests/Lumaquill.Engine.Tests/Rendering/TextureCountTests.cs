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
        long before = host.Runtime.LiveTextureCount;
        var kept = new Texture2D(2, 2);
        var dropped = new Texture2D(2, 2);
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
