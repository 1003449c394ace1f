using Lumaquill.Platform.Camera;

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

/// <summary>"android.hardware.camera2.CameraManager": the camera identifiers and their characteristics.</summary>
public sealed class AndroidCameraManager : JavaObject
{
    internal AndroidCameraManager(AndroidPlatform platform) : base(platform)
    {
    }

    public string[] getCameraIdList()
    {
        Platform.Faults.Check(BridgeCall.GetCameraIdList);
        return SimulatedCameras.Of(Platform.Runtime).Cameras.Select(c => c.Identifier).ToArray();
    }

    public CameraCharacteristics getCameraCharacteristics(string cameraId)
    {
        Platform.Faults.Check(BridgeCall.GetCameraCharacteristics);
        var cameras = SimulatedCameras.Of(Platform.Runtime);
        var spec = cameras.Cameras.FirstOrDefault(c => c.Identifier == cameraId)
            ?? throw new AndroidJavaException($"java.lang.IllegalArgumentException: Camera {cameraId} not found");
        return new CameraCharacteristics(Platform, spec, cameras.Faults);
    }
}

/// <summary>"android.hardware.camera2.CameraCharacteristics" of one camera.</summary>
public sealed class CameraCharacteristics : JavaObject
{
    private readonly Dictionary<string, object> _values;

    internal CameraCharacteristics(AndroidPlatform platform, SimulatedCameraSpec spec, CameraFaults faults) : base(platform)
    {
        _values = CameraKeys.Characteristics(spec, faults);
        _values[CameraKeys.StreamConfigurationMap] = spec.Resolutions;
        // The vendor tags are one-byte arrays; a camera without a source leaves both out.
        if (spec.Source is { } source && !faults.MissingKeys.Contains(CameraKeys.VendorCameraSource))
            _values[CameraKeys.VendorCameraSource] = new[] { (sbyte)source };
        if (spec.Eye is { } eye && !faults.MissingKeys.Contains(CameraKeys.VendorPosition))
            _values[CameraKeys.VendorPosition] = new[] { (sbyte)eye };
    }

    /// <summary>Every key the camera has, as key objects (vendor tags by their dotted names).</summary>
    public JavaList<Key> getKeys()
    {
        Platform.Faults.Check(BridgeCall.CharacteristicsGetKeys);
        return new JavaList<Key>(Platform, _values.Keys.Select(k => new Key(Platform, k)).ToList());
    }

    /// <summary>The static key constant of that name of the class (for example "LENS_POSE_ROTATION").</summary>
    public Key GetStaticKey(string constantName)
    {
        Platform.Faults.Check(BridgeCall.CharacteristicsStaticKey);
        return new Key(Platform, constantName);
    }

    /// <summary>The key's value: float[], int[], sbyte[], a rectangle, a stream configuration map, an int or a float; null when absent.</summary>
    public object? get(Key key)
    {
        Platform.Faults.Check(BridgeCall.CharacteristicsGet);
        if (!_values.TryGetValue(key.Name, out var v)) return null;
        return v switch
        {
            CameraRect r => new AndroidRect(Platform, r),
            (int Width, int Height)[] sizes => new StreamConfigurationMap(Platform, sizes),
            Array a => a.Clone(),
            _ => v,
        };
    }

    /// <summary>A characteristics key.</summary>
    public sealed class Key : JavaObject
    {
        internal Key(AndroidPlatform platform, string name) : base(platform) => Name = name;

        internal string Name { get; }

        public string getName()
        {
            Platform.Faults.Check(BridgeCall.KeyGetName);
            return Name;
        }
    }
}

/// <summary>"java.util.List" over the bridge.</summary>
public sealed class JavaList<T> : JavaObject
{
    private readonly List<T> _items;

    internal JavaList(AndroidPlatform platform, List<T> items) : base(platform) => _items = items;

    public int size() => _items.Count;

    public T get(int index) => _items[index];
}

/// <summary>"android.graphics.Rect".</summary>
public sealed class AndroidRect : JavaObject
{
    internal AndroidRect(AndroidPlatform platform, CameraRect r) : base(platform)
    {
        left = r.Left;
        top = r.Top;
        right = r.Right;
        bottom = r.Bottom;
    }

    public readonly int left;
    public readonly int top;
    public readonly int right;
    public readonly int bottom;
}

/// <summary>"android.hardware.camera2.params.StreamConfigurationMap".</summary>
public sealed class StreamConfigurationMap : JavaObject
{
    public const int YUV_420_888 = 35;

    private readonly (int Width, int Height)[] _sizes;

    internal StreamConfigurationMap(AndroidPlatform platform, (int Width, int Height)[] sizes) : base(platform) => _sizes = sizes;

    /// <summary>Output sizes of a format; the YUV format only.</summary>
    public AndroidSize[] getOutputSizes(int format)
    {
        Platform.Faults.Check(BridgeCall.GetOutputSizes);
        return format == YUV_420_888 ? _sizes.Select(s => new AndroidSize(Platform, s.Width, s.Height)).ToArray() : [];
    }
}

/// <summary>"android.util.Size".</summary>
public sealed class AndroidSize : JavaObject
{
    private readonly int _width, _height;

    internal AndroidSize(AndroidPlatform platform, int width, int height) : base(platform)
    {
        _width = width;
        _height = height;
    }

    public int getWidth() => _width;

    public int getHeight() => _height;
}
