/*
 * Supplies the keys that tie a bridge call to its armed fault: the bridge method passes its
 * constant to BridgeFaults.Check, and ThrowOn arms the same one. Keys are compared ordinally, so
 * constants with equal text would share one fault and its countdown.
 */
namespace Lumaquill.Platform.Android;

/// <summary>Names of the bridge calls that <see cref="BridgeFaults"/> can make fail.</summary>
public static class BridgeCall
{
    public const string MediaStoreQuery = "ContentResolver.query";
    public const string CursorGetColumnIndex = "Cursor.getColumnIndex";
    public const string CursorMoveToNext = "Cursor.moveToNext";
    public const string CursorGetString = "Cursor.getString";
    public const string CursorClose = "Cursor.close";
    public const string QueryImportedImagePaths = "LocalMediaBridge.queryImportedImagePaths";
    public const string GetMemoryInfo = "ActivityManager.getMemoryInfo";
    /// <summary>
    /// Shares its method name with GetMemoryInfo; the class prefix keeps the two faults separate.
    /// </summary>
    public const string GetTotalPss = "Debug.getMemoryInfo";
    public const string GetPackageInfo = "PackageManager.getPackageInfo";
    public const string NanoTime = "System.nanoTime";
    public const string FindClass = "AndroidJavaClass.bind";
    public const string ElapsedRealtime = "SystemClock.elapsedRealtime";
    /// <summary>
    /// IsGranted checks this but HasGrant does not, so HasGrant still answers while the fault is
    /// armed.
    /// </summary>
    public const string CheckPermission = "Permission.check";
    /// <summary>
    /// Checked before the permission name, so even a request for an unknown name can throw or use
    /// up a count.
    /// </summary>
    public const string RequestPermission = "Permission.request";
    public const string GetSdkVersion = "VrosBuild.getSdkVersion";
    public const string OpenSupportMediaPicker = "SupportMediaPickerBridge.openPicker";
    public const string GetSystemService = "Activity.getSystemService";
    public const string GetCameraIdList = "CameraManager.getCameraIdList";
    public const string GetCameraCharacteristics = "CameraManager.getCameraCharacteristics";
    public const string CharacteristicsGetKeys = "CameraCharacteristics.getKeys";
    public const string CharacteristicsGet = "CameraCharacteristics.get";
    public const string CharacteristicsStaticKey = "CameraCharacteristics.staticKey";
    public const string KeyGetName = "CameraCharacteristics.Key.getName";
    public const string GetOutputSizes = "StreamConfigurationMap.getOutputSizes";
}
