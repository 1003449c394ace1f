/*
 * Wraps a callback-based gallery plug-in in a task. PickAsync stores a completion source and opens
 * the picker; the plug-in later calls OnSupportMediaPickerResult by name, which parses the JSON
 * and completes the task. Only one pick can be open at a time, and a reply with no pick waiting
 * only has its files cleaned up.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Android;

namespace Lumaquill.Support;

/// <summary>Opens the headset gallery through the application's plug-in and turns its reply into a result.</summary>
public sealed class HorizonGalleryMediaPicker : Behaviour, ISupportMediaPicker
{
    /// <summary>
    /// Handed to openPicker as the method to call; nameof keeps it right if the method is renamed.
    /// </summary>
    public const string CallbackName = nameof(OnSupportMediaPickerResult);

    /// <summary>
    /// Not null exactly while a pick is open; whoever ends the pick clears it before completing the
    /// task.
    /// </summary>
    private TaskCompletionSource<SupportMediaPickerResult>? _pending;

    public Task<SupportMediaPickerResult> PickAsync(SupportMediaAttachmentLimits? limits, int remainingSlots)
    {
        if (_pending is not null) return Task.FromResult(SupportMediaPickerResult.Error("The gallery is already open."));
        limits ??= SupportMediaAttachmentLimits.Default();
        var pending = new TaskCompletionSource<SupportMediaPickerResult>();
        // Set before the picker opens, so a reply arriving during that call still finds its pick.
        _pending = pending;
        // Five free slots with a limit of three give 3; zero or negative slots still ask for 1.
        int count = Math.Max(1, Math.Min(remainingSlots, limits.MaxAttachments));
        try
        {
            SupportMediaPickerBridge.openPicker(GameObject.Name, CallbackName, count, limits.MaxImageBytes, limits.MaxVideoBytes,
                limits.GetPickerTotalByteLimit(count));
        }
        catch (Exception ex)
        {
            // Cleared so that a failed opening does not block the next pick.
            _pending = null;
            return Task.FromResult(SupportMediaPickerResult.Error("The Horizon gallery could not be opened. " + ex.Message));
        }
        return pending.Task;
    }

    /// <summary>The plug-in's answer, by name, on the main thread.</summary>
    public void OnSupportMediaPickerResult(string? json)
    {
        var pending = _pending;
        _pending = null;
        if (pending is null)
        {
            // The pick already ended; only its copies need removing.
            try
            {
                foreach (var item in Parse(json).items ?? [])
                    SupportMediaAttachmentFileCleanup.DeleteIfOwned(item?.path);
            }
            catch (Exception)
            {
            }
            return;
        }

        SupportMediaPickerResult result;
        try
        {
            var payload = Parse(json);
            string? message = payload.message;
            // Case and surrounding spaces are ignored; a missing or unknown status becomes an
            // error.
            result = (payload.status ?? string.Empty).Trim().ToLowerInvariant() switch
            {
                "selected" => SupportMediaPickerResult.Selected(payload.items?.Where(i => i is not null).Select(i => i!).ToList() ?? [], message),
                "cancelled" => SupportMediaPickerResult.Cancelled(),
                "unavailable" => SupportMediaPickerResult.Unavailable(message),
                _ => SupportMediaPickerResult.Error(string.IsNullOrWhiteSpace(message) ? "Photos and videos could not be selected." : message),
            };
        }
        catch (JsonException ex)
        {
            result = SupportMediaPickerResult.Error("The gallery returned an invalid selection. " + ex.Message);
        }
        pending.TrySetResult(result);
    }

    protected override void OnDestroy()
    {
        var pending = _pending;
        _pending = null;
        // Without this, a caller awaiting the pick would wait forever.
        pending?.TrySetResult(SupportMediaPickerResult.Error("The gallery selection was interrupted."));
    }

    /// <summary>
    /// A null result becomes a JsonException, so it is reported like malformed JSON.
    /// </summary>
    private static SupportMediaPickerPayload Parse(string? json) =>
        SupportJson.Deserialize<SupportMediaPickerPayload>(string.IsNullOrEmpty(json) ? string.Empty : json)
        ?? throw new JsonException("The reply is null.");

    internal sealed class SupportMediaPickerPayload
    {
        public string? status = null;
        public string? message = null;
        public List<SupportMediaAttachment?>? items = null;
    }
}
