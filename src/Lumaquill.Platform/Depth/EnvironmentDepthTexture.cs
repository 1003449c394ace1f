/*
 * Holds depth as plain float arrays that EnvironmentDepthManager fills when it hands over a frame;
 * it calls MarkChanged after the copy, as writing to the arrays leaves ContentVersion as it was.
 */
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Platform.Depth;

/// <summary>The environment depth: one slice per eye (0 left, 1 right), stored depth 0 to 1, rows bottom first.</summary>
public sealed class EnvironmentDepthTexture : Texture
{
    public EnvironmentDepthTexture(int width, int height, int slices = 2)
    {
        Width = width;
        Height = height;
        Slices = new float[slices][];
        for (int i = 0; i < slices; i++) Slices[i] = new float[width * height];
        FilterMode = FilterMode.Point;
        SetByteSize((long)width * height * slices * sizeof(float));
    }

    public string Dimension => "Tex2DArray";
    public int VolumeDepth => Slices.Length;
    public string GraphicsFormatName => "R32_SFloat";
    public string DepthStencilFormatName => "None";

    public float[][] Slices { get; }

    /// <summary>
    /// Row-major lookup: at Width 256, texel (3, 2) is element 2 * 256 + 3 = 515 of its slice.
    /// </summary>
    public float this[int slice, int x, int y] => Slices[slice][y * Width + x];

    internal void MarkChanged() => ContentVersion++;
}
