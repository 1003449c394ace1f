using System.Numerics;

namespace Lumaquill.Platform.Camera;

/// <summary>One camera as the library describes it.</summary>
public sealed class PassthroughCameraInfo
{
    private readonly SimulatedCameras _cameras;
    private readonly Dictionary<string, object> _characteristics;

    internal PassthroughCameraInfo(SimulatedCameras cameras, SimulatedCameraSpec spec)
    {
        _cameras = cameras;
        Spec = spec;
        _characteristics = CameraKeys.Characteristics(spec, cameras.Faults);
    }

    internal SimulatedCameraSpec Spec { get; }

    public string Identifier => Spec.Identifier;
    public int Source => Spec.Source ?? -1;
    public CameraEye Eye => Spec.Eye ?? CameraEye.Right;

    /// <summary>Lens translation relative to the head, in engine axes.</summary>
    public Vector3? LensTranslation => _cameras.Faults.MissingKeys.Contains(CameraKeys.LensPoseTranslation) ? null : Spec.LibraryTranslation;

    /// <summary>Lens rotation r, with the engine camera frame in the head = r⁻¹ · (half turn about +x).</summary>
    public Quaternion? LensRotation => _cameras.Faults.MissingKeys.Contains(CameraKeys.LensPoseRotation) ? null : Spec.LibraryRotation;

    public IReadOnlyList<(int Width, int Height)> SupportedResolutions => Spec.Resolutions;

    public IReadOnlyList<int> StreamUseCases => Spec.StreamUseCases;

    public IEnumerable<string> CharacteristicNames => _characteristics.Keys;

    public bool TryGetInt(string key, out int value) => TryGet(key, out value);
    public bool TryGetInts(string key, out int[] value) => TryGet(key, out value);
    public bool TryGetFloat(string key, out float value) => TryGet(key, out value);
    public bool TryGetFloats(string key, out float[] value) => TryGet(key, out value);
    public bool TryGetRect(string key, out CameraRect value) => TryGet(key, out value);

    private bool TryGet<T>(string key, out T value)
    {
        if (_characteristics.TryGetValue(key, out var v) && v is T t)
        {
            value = t is Array a ? (T)a.Clone() : t;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>The request keys the camera accepts, as handles to release.</summary>
    public CameraKeyHandle[] GetRequestKeys() => Handles(CameraKeys.Metadata.Take(5));

    /// <summary>The result keys the camera reports, as handles to release.</summary>
    public CameraKeyHandle[] GetResultKeys() => Handles(CameraKeys.Metadata);

    private CameraKeyHandle[] Handles(IEnumerable<(string Constant, string Dotted)> keys) =>
        keys.Where(k => !_cameras.Faults.MissingKeys.Contains(k.Dotted) && !_cameras.Faults.MissingKeys.Contains(k.Constant))
            .Select(k => new CameraKeyHandle(_cameras, k.Dotted))
            .ToArray();
}
