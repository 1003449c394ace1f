namespace Lumaquill.Pumpkin;

/// <summary>
/// A failure of the reconstruction service or a transfer that the session handles: a snake-case code (also the
/// message), whether the same request may succeed later, and how long to wait first (5 to 3,600 seconds).
/// </summary>
public sealed class PumpkinCloudException : Exception
{
    public PumpkinCloudException(string code, bool retryable, int retryAfterSeconds)
        : base(code)
    {
        Code = code;
        Retryable = retryable;
        RetryAfterSeconds = retryAfterSeconds < 6 ? 5 : Math.Min(retryAfterSeconds, 3_600);
    }

    public string Code { get; }

    public int RetryAfterSeconds { get; }

    public bool Retryable { get; }
}
