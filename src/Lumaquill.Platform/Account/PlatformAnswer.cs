namespace Lumaquill.Platform.Account;

/// <summary>One answer of the platform service: an error status (which may carry a message) or the data asked for.</summary>
public sealed class PlatformAnswer<T>
{
    private PlatformAnswer(bool isError, string? errorMessage, T? data)
    {
        IsError = isError;
        ErrorMessage = errorMessage;
        Data = data;
    }

    public bool IsError { get; }

    /// <summary>The error's message; none for a success, and possibly none for an error.</summary>
    public string? ErrorMessage { get; }

    public T? Data { get; }

    public static PlatformAnswer<T> Ok(T? data) => new(false, null, data);

    public static PlatformAnswer<T> Error(string? message) => new(true, message, default);
}
