/*
 * Reads the SDK version from the current platform on each call, after the fault check.
 */
namespace Lumaquill.Platform.Android;

/// <summary>"vros.os.VrosBuild": the headset OS build facts.</summary>
public static class VrosBuild
{
    public static int getSdkVersion()
    {
        var android = AndroidPlatform.Current;
        android.Faults.Check(BridgeCall.GetSdkVersion);
        return android.HorizonOsSdkVersion;
    }
}
