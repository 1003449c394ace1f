/*
 * Answers package queries from the simulated device: getPackageInfo matches the requested name
 * against the running app's identifier, then copies the version name and code into an immutable
 * PackageInfo. Later changes to DeviceInfo.PackageVersionCode don't reach one already returned.
 */
using Lumaquill.Platform.Android;

namespace Lumaquill.Platform.Device;

/// <summary>"android.content.pm.PackageManager": the installed package's facts.</summary>
public static class PackageManager
{
    public sealed class PackageInfo
    {
        internal PackageInfo(string packageName, string versionName, long versionCode)
        {
            this.packageName = packageName;
            this.versionName = versionName;
            LongVersionCode = versionCode;
        }

        public readonly string packageName;
        public readonly string versionName;

        private long LongVersionCode { get; }

        /// <summary>
        /// Narrowed to int, so a code above 2147483647 doesn't fit; getLongVersionCode returns the
        /// full value.
        /// </summary>
        public int versionCode => (int)LongVersionCode;

        public long getLongVersionCode() => LongVersionCode;
    }

    /// <summary>The package's information; throws "NameNotFoundException" for another package or when no code is set.</summary>
    public static PackageInfo getPackageInfo(string packageName, int flags)
    {
        AndroidPlatform.Current.Faults.Check(BridgeCall.GetPackageInfo);
        var device = DeviceInfo.Current;
        var rt = Lumaquill.Engine.Core.EngineRuntime.Current;
        // The name match is case-sensitive. DeviceInfo.GetPackageVersionCodeText catches this
        // exception and returns an empty string.
        if (!string.Equals(packageName, rt.App.Identifier, StringComparison.Ordinal) || device.PackageVersionCode is not long code)
            throw new AndroidJavaException("android.content.pm.PackageManager$NameNotFoundException: " + packageName);
        return new PackageInfo(packageName, device.ApplicationVersion, code);
    }
}
