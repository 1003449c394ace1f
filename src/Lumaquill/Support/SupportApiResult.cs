namespace Lumaquill.Support;

/// <summary>The result of a support network operation: failures are returned, never raised.</summary>
public sealed class SupportApiResult<T>
{
    private SupportApiResult(bool succeeded, T? value, SupportApiError error)
    {
        Succeeded = succeeded;
        Value = value;
        Error = error;
    }

    public bool Succeeded { get; }

    public T? Value { get; }

    public SupportApiError Error { get; }

    public static SupportApiResult<T> Success(T? value) => new(true, value, SupportApiError.None);

    public static SupportApiResult<T> Failure(SupportApiError? error) =>
        new(false, default, error ?? SupportApiError.UnknownError("Unknown support API error."));
}

/// <summary>The value of a route whose reply is not read.</summary>
public readonly record struct SupportNoValue;

public sealed class QuestSupportUploadResult
{
    public string? etag;
    public long sizeBytes;
}
