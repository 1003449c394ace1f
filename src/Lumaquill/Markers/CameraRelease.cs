namespace Lumaquill.Markers;

/// <summary>How a camera user lets its camera go.</summary>
internal static class CameraRelease
{
    /// <summary>
    /// Disposes the capture session, then the device, then the clock class, each tried whatever the others did, and
    /// passes their errors on afterwards. The session first: a device closed under its live session fails, and an
    /// unclean release blocks the camera for the rest of the process.
    /// </summary>
    public static async Task DisposeAsync(Platform.Camera.ContinuousCaptureSession? session, Platform.Camera.PassthroughCameraDevice? device,
        IDisposable? clock)
    {
        var errors = new List<Exception>();
        if (session is not null)
            try
            {
                await session.DisposeAsync().ConfigureAwait(true);
            }
            catch (Exception ex)
            {
                errors.Add(ex);
            }
        if (device is not null)
            try
            {
                await device.DisposeAsync().ConfigureAwait(true);
            }
            catch (Exception ex)
            {
                errors.Add(ex);
            }
        if (clock is not null)
            try
            {
                clock.Dispose();
            }
            catch (Exception ex)
            {
                errors.Add(ex);
            }
        if (errors.Count == 1) throw errors[0];
        if (errors.Count > 1) throw new AggregateException(errors);
    }
}
