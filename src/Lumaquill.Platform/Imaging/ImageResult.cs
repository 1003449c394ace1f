namespace Lumaquill.Platform.Imaging;

/// <summary>The result of an image operation: a value on success, else a status and a readable error.</summary>
public readonly record struct ImageResult<T>(ImageStatus Status, T? Value, string Error)
{
    public bool Succeeded => Status == ImageStatus.Success;

    public static ImageResult<T> Ok(T value) => new(ImageStatus.Success, value, string.Empty);

    public static ImageResult<T> Fail(ImageStatus status, string error) => new(status, default, error);
}
