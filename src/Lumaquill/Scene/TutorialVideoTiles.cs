using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Scene;

/// <summary>
/// The controls menu's tutorial videos. We have no tutorial clips: each clip is a stand-in whose frames the video
/// player generates, and each tile's poster is our own picture (its colour, a play mark and a frame).
/// </summary>
internal static class TutorialVideoTiles
{
    public const int FrameWidth = 192;
    public const int FrameHeight = 108;
    public const double ClipSeconds = 6;

    public static VideoClip Clip(string name) => new(name, FrameWidth, FrameHeight, ClipSeconds);

    /// <summary>One render texture a playing video draws into: the menu shares at most two of them.</summary>
    public static RenderTexture Slot(string name) => new(FrameWidth, FrameHeight) { Name = name };

    /// <summary>A still for a video without a slot: a dark shade of <paramref name="colour"/>, a light frame and a play mark.</summary>
    public static Texture2D Poster(string name, Color colour)
    {
        int w = FrameWidth, h = FrameHeight;
        var texture = new Texture2D(w, h) { Name = name };
        var dark = new Color32((byte)(colour.R * 90), (byte)(colour.G * 90), (byte)(colour.B * 90), 255);
        var light = new Color32((byte)(70 + colour.R * 185), (byte)(70 + colour.G * 185), (byte)(70 + colour.B * 185), 255);
        float cx = w / 2f, cy = h / 2f, size = h * 0.22f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool frame = x < 4 || y < 4 || x >= w - 4 || y >= h - 4;
                // A triangle pointing right, centred.
                float u = x + 0.5f - (cx - size * 0.6f), v = MathF.Abs(y + 0.5f - cy);
                bool play = u >= 0f && u <= size * 1.6f && v <= size * (1f - u / (size * 1.6f));
                texture.SetPixel32(x, y, frame || play ? light : dark);
            }
        texture.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        return texture;
    }

    /// <summary>A tile at the top-left <paramref name="position"/> of <paramref name="parent"/> with its caption below.</summary>
    public static VideoPlayer Tile(RectTransform parent, string name, Vector2 position, Vector2 size, string caption, VideoClip clip,
        RenderTexture? target, Texture2D poster)
    {
        var rt = ViewKit.AnchoredRect(name, parent, new Vector2(0f, 1f), size, position);
        var image = rt.GameObject.AddComponent<RawImage>();
        image.Texture = poster;
        image.RaycastTarget = false;
        var player = rt.GameObject.AddComponent<VideoPlayer>();
        player.Clip = clip;
        player.IsLooping = true;
        player.TargetTexture = target;
        // Two lines at the menu's smallest text: a third of the Free page is narrower than "Grab and move".
        var label = ViewKit.AnchoredRect(name + " Caption", parent, new Vector2(0f, 1f), new Vector2(size.X, 58f), position - new Vector2(0f, size.Y + 2f));
        UiBuilder.Text("Text", label, caption, ModalMetrics.MenuMinimumFontSize, TextAnchor.UpperCenter);
        return player;
    }
}
