using System.Collections.Concurrent;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Headset;

namespace PassthroughCameraSamples;

public enum PassthroughCameraEye
{
    Left = 0,
    Right = 1,
}

/// <summary>Pinhole intrinsics of a passthrough camera, in sensor pixels.</summary>
public readonly record struct PassthroughCameraIntrinsics(Vector2 FocalLength, Vector2 PrincipalPoint, (int Width, int Height) Resolution, float Skew);

/// <summary>
/// Facts about the headset's passthrough cameras and OS, read through the Android bridge: the camera identifier of
/// each eye, intrinsics, the lens pose in the head, the camera pose at a capture time, output sizes, the OS version
/// and whether passthrough camera access is supported. Main thread; the caches live for the run and are never cleared.
/// </summary>
public static class PassthroughCameraUtils
{
    /// <summary>The value the platform reports when it has no OS version to give.</summary>
    public const int NoVersionReported = 10000;

    public const int MINSUPPORTOSVERSION = 74;

    private const int YUV_420_888 = 35;

    public enum CameraSource
    {
        Passthrough = 0,
    }

    public enum CameraPosition
    {
        Left = 0,
        Right = 1,
    }

    private sealed class State
    {
        public readonly Dictionary<PassthroughCameraEye, (string Id, int Index)> EyeToCameraId = new();
        public AndroidActivity? Activity;
        public AndroidCameraManager? CameraManager;
        public readonly ConcurrentDictionary<string, CameraCharacteristics> Characteristics = new(StringComparer.Ordinal);
        public readonly ConcurrentDictionary<PassthroughCameraEye, List<(int Width, int Height)>> OutputSizes = new();
        public readonly Pose?[] LensPoses = new Pose?[2];
        public readonly ConcurrentDictionary<string, PassthroughCameraIntrinsics> Intrinsics = new(StringComparer.Ordinal);
    }

    private static readonly RuntimeLocal<State> s_state = new();
    private static readonly RuntimeLocal<VersionSlot> s_version = new();

    private static State S => s_state.GetOrCreate(static () => new State());

    /// <summary>Eye → (camera identifier, its index in the Android identifier list); complete with both eyes.</summary>
    public static IReadOnlyDictionary<PassthroughCameraEye, (string Id, int Index)> CameraEyeToCameraIdMap => S.EyeToCameraId;

    /// <summary>
    /// The headset OS SDK version, read once per run and then remembered; none when the platform reports 10000.
    /// A failing bridge call propagates (and is tried again on the next read).
    /// </summary>
    public static int? HorizonOSVersion
    {
        get
        {
            var slot = s_version.Value;
            if (slot is not null) return slot.Version;
            int reported = VrosBuild.getSdkVersion();
            slot = new VersionSlot(reported == NoVersionReported ? null : reported);
            s_version.Value = slot;
            return slot.Version;
        }
    }

    /// <summary>A Meta Quest 3 or 3S on OS version 74 or later (an unknown version counts as supported).</summary>
    public static bool IsSupported
    {
        get
        {
            var model = SimulatedHeadset.Of().Model;
            if (model is not (HeadsetModel.Quest3 or HeadsetModel.Quest3S)) return false;
            return HorizonOSVersion is not int version || version >= MINSUPPORTOSVERSION;
        }
    }

    /// <summary>Maps both eyes to their tagged passthrough cameras; true once both are known.</summary>
    public static bool EnsureInitialized()
    {
        var s = S;
        if (s.EyeToCameraId.Count == 2) return true;
        EngineLog.Log("PCA: PassthroughCamera - Initializing...");
        s.Activity ??= AndroidPlatform.Current.CurrentActivity;
        if (s.Activity is null) return false;
        s.CameraManager ??= s.Activity.getSystemService("camera") as AndroidCameraManager;
        if (s.CameraManager is null) return false;

        var ids = GetCameraIdList();
        EngineLog.Log("PCA: PassthroughCamera - cameraId list is " + string.Join(", ", ids));
        if (ids.Length == 0) return false;
        for (int i = 0; i < ids.Length; i++)
        {
            string id = ids[i];
            var characteristics = GetCameraCharacteristics(id);
            sbyte? source = null, position = null;
            using (var keys = characteristics.getKeys())
            {
                int count = keys.size();
                for (int j = 0; j < count; j++)
                {
                    using var key = keys.get(j);
                    string name = key.getName();
                    if (string.Equals(name, "com.meta.extra_metadata.camera_source", StringComparison.OrdinalIgnoreCase))
                        source = OneByte(characteristics.get(key)) ?? source;
                    else if (string.Equals(name, "com.meta.extra_metadata.position", StringComparison.OrdinalIgnoreCase))
                        position = OneByte(characteristics.get(key)) ?? position;
                }
            }
            if (source is not { } src || position is not { } pos || src != (sbyte)CameraSource.Passthrough) continue;
            switch (pos)
            {
                case (sbyte)CameraPosition.Right:
                    EngineLog.Log("PCA: Found right passthrough cameraId = " + id);
                    s.EyeToCameraId[PassthroughCameraEye.Right] = (id, i);
                    break;
                case (sbyte)CameraPosition.Left:
                    EngineLog.Log("PCA: Found left passthrough cameraId = " + id);
                    s.EyeToCameraId[PassthroughCameraEye.Left] = (id, i);
                    break;
                default:
                    throw new InvalidOperationException($"Cannot parse Camera Position value {pos}");
            }
        }
        return s.EyeToCameraId.Count == 2;
    }

    private static sbyte? OneByte(object? value) => value is sbyte[] { Length: 1 } bytes ? bytes[0] : null;

    public static string GetCameraIdByEye(PassthroughCameraEye eye)
    {
        EnsureInitialized();
        return S.EyeToCameraId.TryGetValue(eye, out var entry)
            ? entry.Id
            : throw new InvalidOperationException($"Cannot find cameraId for the eye {eye}");
    }

    public static string[] GetCameraIdList()
    {
        var manager = S.CameraManager ?? throw new InvalidOperationException("The Android camera service is not available.");
        return manager.getCameraIdList();
    }

    public static CameraCharacteristics GetCameraCharacteristics(PassthroughCameraEye eye) => GetCameraCharacteristics(GetCameraIdByEye(eye));

    public static CameraCharacteristics GetCameraCharacteristics(string cameraId)
    {
        var s = S;
        if (s.Characteristics.TryGetValue(cameraId, out var cached)) return cached;
        var manager = s.CameraManager ?? throw new InvalidOperationException("The Android camera service is not available.");
        var fetched = manager.getCameraCharacteristics(cameraId);
        var kept = s.Characteristics.GetOrAdd(cameraId, fetched);
        if (!ReferenceEquals(kept, fetched)) fetched.Dispose();
        return kept;
    }

    public static T GetCameraValueByKey<T>(CameraCharacteristics characteristics, CameraCharacteristics.Key key) => (T)characteristics.get(key)!;

    /// <summary>The value of the characteristics key constant of that name; the key object is released afterwards.</summary>
    public static T GetCameraValueByKey<T>(CameraCharacteristics characteristics, string keyName)
    {
        using var key = characteristics.GetStaticKey(keyName);
        return GetCameraValueByKey<T>(characteristics, key);
    }

    /// <summary>The eye camera's calibration, read once per camera: the viewer asks for it every frame.</summary>
    public static PassthroughCameraIntrinsics GetCameraIntrinsics(PassthroughCameraEye eye)
    {
        string id = GetCameraIdByEye(eye);
        var s = S;
        if (s.Intrinsics.TryGetValue(id, out var known)) return known;
        var read = ReadCameraIntrinsics(GetCameraCharacteristics(id));
        s.Intrinsics[id] = read;
        return read;
    }

    private static PassthroughCameraIntrinsics ReadCameraIntrinsics(CameraCharacteristics characteristics)
    {
        var c = GetCameraValueByKey<float[]>(characteristics, "LENS_INTRINSIC_CALIBRATION");
        using var rect = GetCameraValueByKey<AndroidRect>(characteristics, "SENSOR_INFO_PRE_CORRECTION_ACTIVE_ARRAY_SIZE");
        return new PassthroughCameraIntrinsics(new Vector2(c[0], c[1]), new Vector2(c[2], c[3]), (rect.right, rect.bottom), c[4]);
    }

    /// <summary>The camera's pose in the tracking space when the head was where it was at <paramref name="time"/> (runtime clock, s).</summary>
    public static Pose GetCameraPoseInWorldAtTime(PassthroughCameraEye eye, double time)
    {
        var lens = LensPoseInHead(eye);
        var runtimeHead = SimulatedHeadset.Of().GetRuntimeHeadPoseAtTime(time).Pose;
        var p = runtimeHead.Position;
        var q = runtimeHead.Rotation;
        var headPosition = new Vector3(p.X, p.Y, -p.Z);
        var headRotation = new Quaternion(-q.X, -q.Y, q.Z, q.W);
        return new Pose(headPosition + Vector3.Transform(lens.Position, headRotation), Quaternion.Normalize(headRotation * lens.Rotation));
    }

    /// <summary>The lens pose relative to the head in engine axes, read once per eye.</summary>
    public static Pose LensPoseInHead(PassthroughCameraEye eye)
    {
        var s = S;
        if (s.LensPoses[(int)eye] is { } known) return known;
        string id = GetCameraIdByEye(eye);
        var manager = s.CameraManager ?? throw new InvalidOperationException("The Android camera service is not available.");
        using var characteristics = manager.getCameraCharacteristics(id);
        var t = GetCameraValueByKey<float[]>(characteristics, "LENS_POSE_TRANSLATION");
        var r = GetCameraValueByKey<float[]>(characteristics, "LENS_POSE_ROTATION");
        var pose = new Pose(new Vector3(t[0], t[1], -t[2]), Quaternion.Inverse(new Quaternion(-r[0], -r[1], r[2], r[3])));
        s.LensPoses[(int)eye] = pose;
        return pose;
    }

    /// <summary>The eye camera's YUV output sizes in the OS's order; the first list read for an eye is kept.</summary>
    public static List<(int Width, int Height)> GetOutputSizes(PassthroughCameraEye eye)
    {
        var characteristics = GetCameraCharacteristics(eye);
        var sizes = new List<(int Width, int Height)>();
        using (var map = GetCameraValueByKey<StreamConfigurationMap>(characteristics, "SCALER_STREAM_CONFIGURATION_MAP"))
        {
            var javaSizes = map.getOutputSizes(YUV_420_888);
            try
            {
                foreach (var size in javaSizes) sizes.Add((size.getWidth(), size.getHeight()));
            }
            finally
            {
                foreach (var size in javaSizes) size.Dispose();
            }
        }
        return S.OutputSizes.GetOrAdd(eye, sizes);
    }

    private sealed record VersionSlot(int? Version);
}
