using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Android;

/// <summary>The application's gallery plug-in class "com.lumaquill.media.SupportMediaPickerBridge".</summary>
public static class SupportMediaPickerBridge
{
    public const string ClassName = "com.lumaquill.media.SupportMediaPickerBridge";

    /// <summary>
    /// Opens the gallery for up to <paramref name="maxItems"/> photos or videos; the reply JSON arrives later through
    /// <paramref name="callbackName"/>(text) on the scene object named <paramref name="gameObjectName"/>.
    /// </summary>
    public static void openPicker(string gameObjectName, string callbackName, int maxItems, long maxImageBytes, long maxVideoBytes, long maxTotalBytes) =>
        AndroidPlatform.Current.MediaPicker.Open(new SupportMediaPickRequest(gameObjectName, callbackName, maxItems, maxImageBytes, maxVideoBytes, maxTotalBytes));
}

/// <summary>The arguments of one gallery call.</summary>
public sealed record SupportMediaPickRequest(string GameObjectName, string CallbackName, int MaxItems, long MaxImageBytes, long MaxVideoBytes, long MaxTotalBytes);

/// <summary>
/// Backs <see cref="SupportMediaPickerBridge"/>: by default it "chooses" the first files of the pictures folder that
/// fit the limits (photos and videos, in name order), copies them into the application's temporary cache folder as
/// the real plug-in does, and answers on the next frame. Tests script the answer, hold it, or make the call throw.
/// </summary>
public sealed class SupportMediaPickerStandIn
{
    public const string CopyFolderName = "SupportMediaPicks";

    private static readonly string[] s_videoExtensions = [".mp4", ".mov", ".webm", ".mkv"];

    private readonly AndroidPlatform _platform;

    internal SupportMediaPickerStandIn(AndroidPlatform platform) => _platform = platform;

    /// <summary>Every call, in order.</summary>
    public List<SupportMediaPickRequest> Requests { get; } = new();

    /// <summary>Test hook: the answer to the next calls (a reply JSON text, given the request); none = the default choice.</summary>
    public Func<SupportMediaPickRequest, string?>? Script { get; set; }

    /// <summary>Test hook: keep the answer until <see cref="Deliver"/> (the user is still choosing).</summary>
    public bool Hold { get; set; }

    /// <summary>Test hook: the plug-in is not in the build.</summary>
    public bool ClassMissing { get; set; }

    /// <summary>The request whose answer is held.</summary>
    public SupportMediaPickRequest? HeldRequest { get; private set; }

    internal void Open(SupportMediaPickRequest request)
    {
        if (ClassMissing) throw new AndroidJavaException("java.lang.ClassNotFoundException: " + SupportMediaPickerBridge.ClassName);
        _platform.Faults.Check(BridgeCall.OpenSupportMediaPicker);
        Requests.Add(request);
        if (Hold)
        {
            HeldRequest = request;
            return;
        }
        string reply = Script?.Invoke(request) ?? DefaultReply(request);
        _platform.Runtime.MainThread.Post(_ => SendMessage(request, reply), null);
    }

    /// <summary>Answers the held call now with <paramref name="reply"/> (or the default choice).</summary>
    public void Deliver(string? reply = null)
    {
        var request = HeldRequest ?? throw new InvalidOperationException("No gallery call is held.");
        HeldRequest = null;
        SendMessage(request, reply ?? DefaultReply(request));
    }

    /// <summary>The files the default choice takes from: the pictures folder's photos and videos.</summary>
    public IReadOnlyList<string> GalleryFiles()
    {
        string folder = _platform.MediaStore.PicturesFolder;
        if (!Directory.Exists(folder)) return [];
        var files = Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true })
            .Where(f => AndroidPlatform.IsImageFile(f) || IsVideo(f))
            .Select(Path.GetFullPath)
            .ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>A reply choosing <paramref name="files"/>, each copied into the temporary cache folder first.</summary>
    public string SelectedReply(IEnumerable<string> files)
    {
        var items = new JsonArray();
        foreach (string file in files)
        {
            string copyFolder = Path.Combine(_platform.Runtime.Paths.TemporaryCachePath, CopyFolderName, Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(copyFolder);
            string copy = Path.Combine(copyFolder, Path.GetFileName(file));
            File.Copy(file, copy);
            items.Add(new JsonObject
            {
                ["path"] = copy,
                ["displayName"] = Path.GetFileName(file),
                ["mimeType"] = MimeType(file),
                ["sizeBytes"] = new FileInfo(copy).Length,
            });
        }
        return new JsonObject { ["status"] = items.Count > 0 ? "selected" : "cancelled", ["items"] = items }.ToJsonString();
    }

    private string DefaultReply(SupportMediaPickRequest request)
    {
        var chosen = new List<string>();
        long total = 0;
        foreach (string file in GalleryFiles())
        {
            if (chosen.Count >= Math.Max(1, request.MaxItems)) break;
            long length = new FileInfo(file).Length;
            long limit = IsVideo(file) ? request.MaxVideoBytes : request.MaxImageBytes;
            if (length <= 0 || (limit > 0 && length > limit) || total + length > request.MaxTotalBytes) continue;
            chosen.Add(file);
            total += length;
        }
        return SelectedReply(chosen);
    }

    private void SendMessage(SupportMediaPickRequest request, string reply)
    {
        var target = GameObject.Find(request.GameObjectName, includeInactive: true);
        if (target is null)
        {
            _platform.Runtime.Log.Warning($"SupportMediaPickerBridge: no object named '{request.GameObjectName}' to answer.");
            return;
        }
        foreach (var component in target.Components)
        {
            var method = component.GetType().GetMethod(request.CallbackName, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, [typeof(string)]);
            if (method is null) continue;
            method.Invoke(component, [reply]);
            return;
        }
    }

    private static bool IsVideo(string path) => s_videoExtensions.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase));

    private static string MimeType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".jpg" or ".jpeg" => "image/jpeg",
        ".png" => "image/png",
        ".webp" => "image/webp",
        ".gif" => "image/gif",
        ".bmp" => "image/bmp",
        ".mp4" => "video/mp4",
        ".mov" => "video/quicktime",
        ".webm" => "video/webm",
        ".mkv" => "video/x-matroska",
        _ => "application/octet-stream",
    };
}
