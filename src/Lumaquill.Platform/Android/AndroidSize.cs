/*
 * Holds one output size; StreamConfigurationMap.getOutputSizes creates a new object per entry,
 * each to be released separately.
 */
namespace Lumaquill.Platform.Android;

/// <summary>"android.util.Size".</summary>
public sealed class AndroidSize : JavaObject
{
    private readonly int _width, _height;

    internal AndroidSize(AndroidPlatform platform, int width, int height) : base(platform)
    {
        _width = width;
        _height = height;
    }

    public int getWidth() => _width;

    public int getHeight() => _height;
}
