using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Depth;
using Raylib_cs;

namespace Lumaquill.Desktop;

/// <summary>The scene's environment depth on the GPU (eye 0's slice as a float texture) while occlusion is on.</summary>
internal sealed unsafe class EnvironmentDepthUpload : IDisposable
{
    private uint _texture;
    private int _width, _height, _version = int.MinValue;

    public EnvironmentOcclusion Current()
    {
        EnvironmentDepthManager? manager = null;
        foreach (var candidate in GameObject.FindObjectsOfType<EnvironmentDepthManager>())
            if (candidate.IsDepthAvailable && candidate.OcclusionShadersMode != OcclusionShadersMode.None) { manager = candidate; break; }
        if (manager?.DepthTexture is not { } depth || manager.FrameDescriptors.Count == 0) return EnvironmentOcclusion.None;
        var slice = depth.Slices[0];
        if (_texture == 0 || _width != depth.Width || _height != depth.Height)
        {
            if (_texture != 0) Rlgl.UnloadTexture(_texture);
            fixed (float* p = slice) _texture = Rlgl.LoadTexture(p, depth.Width, depth.Height, PixelFormat.UncompressedR32, 1);
            (_width, _height, _version) = (depth.Width, depth.Height, depth.ContentVersion);
            Rlgl.TextureParameters(_texture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(_texture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(_texture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(_texture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        }
        else if (_version != depth.ContentVersion)
        {
            fixed (float* p = slice) Rlgl.UpdateTexture(_texture, 0, 0, depth.Width, depth.Height, PixelFormat.UncompressedR32, p);
            _version = depth.ContentVersion;
        }
        var desc = manager.FrameDescriptors[0];
        EnvironmentDepthUtils.CalculateDepthCameraMatrices(desc, out var projection, out var view);
        // Fragments arrive in OpenGL world space (z mirrored); the depth camera sees engine space.
        var vp = projection * view * manager.GetTrackingSpaceWorldToLocalMatrix() * Matrix4.Scale(new Vector3(1f, 1f, -1f));
        var m = new Matrix4x4(
            vp[0, 0], vp[0, 1], vp[0, 2], vp[0, 3],
            vp[1, 0], vp[1, 1], vp[1, 2], vp[1, 3],
            vp[2, 0], vp[2, 1], vp[2, 2], vp[2, 3],
            vp[3, 0], vp[3, 1], vp[3, 2], vp[3, 3]);
        return new EnvironmentOcclusion(_texture, (int)manager.OcclusionShadersMode, m, EnvironmentDepthUtils.ZBufferParams(desc));
    }

    public void Dispose()
    {
        if (_texture != 0) Rlgl.UnloadTexture(_texture);
        _texture = 0;
    }
}
