namespace Lumaquill.Platform.Android;

/// <summary>
/// A Java object handed over the bridge: it must be released (disposed) by its taker; releases are counted on the
/// platform so tests can check that nothing leaks.
/// </summary>
public abstract class JavaObject : IDisposable
{
    private readonly AndroidPlatform _platform;
    private int _released;

    protected JavaObject(AndroidPlatform platform) => _platform = platform;

    protected AndroidPlatform Platform => _platform;

    public bool IsReleased => Volatile.Read(ref _released) != 0;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0) _platform.CountRelease();
    }
}
