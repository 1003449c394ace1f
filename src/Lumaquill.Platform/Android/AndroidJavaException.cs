namespace Lumaquill.Platform.Android;

/// <summary>A failure raised by a call into the Android side, as the Java bridge reports it.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message)
        : base(message)
    {
    }
}
