/*
 * Forwards clock reads to the static JavaSystem.nanoTime while the handle is held; after release,
 * a read throws ObjectDisposedException.
 */
using Lumaquill.Platform.Android;

namespace Lumaquill.Platform.Device;

/// <summary>A handle of the Java class "java.lang.System".</summary>
public sealed class JavaSystemClass : JavaObject
{
    internal JavaSystemClass(AndroidPlatform platform) : base(platform)
    {
    }

    public long nanoTime() => IsReleased ? throw new ObjectDisposedException(JavaSystem.ClassName) : JavaSystem.nanoTime();
}
