using Lumaquill.Platform.Camera;

namespace Lumaquill.Platform.Android;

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
