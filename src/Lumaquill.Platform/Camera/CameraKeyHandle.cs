namespace Lumaquill.Platform.Camera;

/// <summary>A key name the library hands out as a handle that must be released.</summary>
public sealed class CameraKeyHandle : IDisposable
{
    private readonly SimulatedCameras _cameras;
    private int _released;

    internal CameraKeyHandle(SimulatedCameras cameras, string name)
    {
        _cameras = cameras;
        Name = name;
    }

    public string Name { get; }

    public bool IsReleased => Volatile.Read(ref _released) != 0;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0) _cameras.CountKeyRelease();
    }
}
