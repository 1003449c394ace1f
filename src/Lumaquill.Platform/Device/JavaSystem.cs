using Lumaquill.Platform.Android;

namespace Lumaquill.Platform.Device;

/// <summary>"java.lang.System" as the bridge exposes it.</summary>
public static class JavaSystem
{
    public const string ClassName = "java.lang.System";

    public static long nanoTime()
    {
        AndroidPlatform.Current.Faults.Check(BridgeCall.NanoTime);
        return DeviceInfo.Current.NanoTime();
    }

    /// <summary>A bridge handle of the class, as a caller that keeps one binds it; release it with <c>Dispose</c>.</summary>
    public static JavaSystemClass Bind()
    {
        var platform = AndroidPlatform.Current;
        platform.Faults.Check(BridgeCall.FindClass);
        return new JavaSystemClass(platform);
    }
}
