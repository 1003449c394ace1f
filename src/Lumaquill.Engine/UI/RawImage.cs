using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Engine.UI;

/// <summary>A texture drawn through a UV rectangle (camera frames, video).</summary>
public class RawImage : Graphic
{
    private Texture? _texture;
    private RectF _uvRect = new(0, 0, 1, 1);
    private int _seenVersion;

    /// <summary>An RGBA32 texture or a colour render texture (a video or camera target).</summary>
    public Texture? Texture
    {
        get => _texture;
        set { if (_texture != value) { _texture = value; SetVerticesDirty(); } }
    }

    /// <summary>The part of the texture shown, in 0..1 from the bottom-left.</summary>
    public RectF UvRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } }
    }

    protected override void LateUpdate()
    {
        // A texture updated in place (video, camera) needs a new raster.
        int v = _texture.IsAlive() ? _texture!.ContentVersion : 0;
        if (v != _seenVersion)
        {
            _seenVersion = v;
            SetVerticesDirty();
        }
    }

    internal override bool TryGetDrawExtent(float width, float height, out (float Left, float Top, float Right, float Bottom) extent)
    {
        extent = (0f, 0f, width, height);
        return true;
    }

    internal override int PaintStamp => _texture.IsAlive() ? _texture!.ContentVersion : 0;

    internal override void Draw(RasterContext ctx, float width, float height, Color color)
    {
        if (_texture is null || !_texture.IsAlive())
        {
            ctx.FillRect(0, 0, width, height, color);
            return;
        }
        var px = new RectF(_uvRect.X * _texture.Width, _uvRect.Y * _texture.Height, _uvRect.Width * _texture.Width, _uvRect.Height * _texture.Height);
        ctx.DrawTexture(_texture, px, 0, 0, width, height, color);
    }
}
