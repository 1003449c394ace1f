/*
 * Casts rays through the camera's viewport and turns the hit distances into coloured dots on a
 * texture held in front of the camera. Start finds the camera and ray source, then builds the
 * texture, quad and hit buffer; lacking either source, it logs and disables itself. LateUpdate
 * works in two passes, first collecting hits and their distance range, then painting, because a
 * colour depends on the whole range. Drawing goes to the _pixels array, stored row by row, and is
 * uploaded once at the end. _tex, _pixels, _w and _h must change together, which MakeTexture takes
 * care of.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Depth;

namespace Lumaquill.Spatial;

/// <summary>
/// A diagnostic overlay: every frame a disc of environment rays through the middle of the view, each hit painted as
/// a dot from red (near) to blue (far) on a transparent texture shown on a quad filling the view.
/// </summary>
public sealed class EnvDepthRaycastVisualizer : Behaviour
{
    public const string QuadName = "EnvDepth Raycast Overlay (XR)";
    public const string NoCameraError = "EnvDepthRaycastOverlayXR: assign xrCamera";
    public const string NoRaycastsError = "EnvDepthRaycastOverlayXR: assign an EnvironmentRaycastManager (none was found in the scene)";
    public const float GoldenAngle = 2.3999631f;

    public Camera? xrCamera;
    public float screenRadius = 0.4f;
    public float maxDistance = 5f;
    public int raysPerFrame = 2000;
    public float overlayDistance = 0.8f;
    public float overlayAlpha = 0.95f;
    public Vector2 textureSize = new(1024f, 1024f);
    public int brushRadius = 2;
    public bool clearEachFrame = true;
    public bool drawGridWhenNoHits = true;
    public bool autoRangePerFrame = true;
    public float nearMeters = 0.25f;
    public float farMeters = 4f;

    private struct Hit
    {
        public int X, Y;
        public float Distance;
    }

    [NotCloned] private Texture2D? _tex;
    [NotCloned] private Color32[]? _pixels;
    [NotCloned] private int _w, _h;
    [NotCloned] private readonly Color32 _clear = new(0, 0, 0, 0);
    [NotCloned] private GameObject? _quadGO;
    [NotCloned] private Material? _mat;
    [NotCloned] private int _frameSeed;
    /// <summary>
    /// Reused from frame to frame; only the first _hitCount entries belong to the latest frame.
    /// </summary>
    [NotCloned] private Hit[] _hits = [];
    [NotCloned] private int _hitCount;
    [NotCloned] private Camera? _camera;
    [NotCloned] private EnvironmentRaycastManager? _rays;

    public Texture2D? Texture => _tex;
    public GameObject? Quad => _quadGO;
    public int HitCount => _hitCount;
    /// <summary>
    /// A view of the live array, empty until the texture is made. Later frames overwrite it, and
    /// after a resize an old span still shows the discarded array.
    /// </summary>
    public ReadOnlySpan<Color32> Pixels => _pixels;

    protected override void Start()
    {
        _camera = xrCamera.IsAlive() ? xrCamera : Camera.Main;
        if (_camera is null)
        {
            EngineLog.Error(NoCameraError, this);
            Enabled = false;
            return;
        }
        _rays = EnvironmentRaycastManagerInstance.Instance?.RaycastManager ?? GameObject.FindObjectOfType<EnvironmentRaycastManager>();
        if (!_rays.IsAlive())
        {
            EngineLog.Error(NoRaycastsError, this);
            Enabled = false;
            return;
        }
        MakeTexture();
        Clear();
        BuildQuad();
        _hits = new Hit[Math.Max(1024, raysPerFrame)];
    }

    /// <summary>The settings changed (the editor's validation): sizes clamped, the texture remade when its size moved.</summary>
    public void OnValidate()
    {
        textureSize = new Vector2(Math.Clamp(MathF.Round(textureSize.X), 64f, 4096f), Math.Clamp(MathF.Round(textureSize.Y), 64f, 4096f));
        overlayDistance = Math.Clamp(overlayDistance, 0.2f, 5f);
        // The buffer only grows. LateUpdate also caps its ray count at the buffer length, so
        // raising raysPerFrame without this call cannot overrun it.
        if (_hits.Length < raysPerFrame) _hits = new Hit[raysPerFrame];
        if (_tex.IsAlive() && (_w != textureSize.X || _h != textureSize.Y))
        {
            MakeTexture();
            Clear();
            // MakeTexture destroyed the texture the material was showing, so the material needs
            // the new one.
            if (_mat is not null) _mat.MainTexture = _tex;
        }
    }

    private void MakeTexture()
    {
        if (_tex.IsAlive()) Destroy(_tex);
        // The minimum is applied again because Start gets here without passing through OnValidate.
        _w = Math.Max(64, (int)textureSize.X);
        _h = Math.Max(64, (int)textureSize.Y);
        _tex = new Texture2D(_w, _h, TextureFormat.RGBA32, mipChain: false)
        {
            Name = "EnvDepth Raycast Overlay",
            WrapMode = TextureWrapMode.Clamp,
            FilterMode = FilterMode.Point,
        };
        _pixels = new Color32[_w * _h];
    }

    private void BuildQuad()
    {
        _quadGO = new GameObject(QuadName, _camera!.GameObject.Scene) { Layer = _camera.GameObject.Layer };
        _quadGO.Transform.SetParent(_camera.Transform, false);
        var mesh = new Mesh("Overlay Quad");
        mesh.SetVertices([new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)]);
        mesh.SetUVs(0, new Vector2[] { new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f) });
        mesh.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        _quadGO.AddComponent<MeshFilter>().SharedMesh = mesh;
        _mat = new Material(Shader.Find(Shader.UnlitTransparent) ?? Shader.Find(Shader.UnlitTexture)!)
        {
            Name = QuadName,
            Blend = BlendMode.Alpha,
            Cull = CullMode.Off,
            RenderQueue = RenderQueue.Transparent + 50,
        };
        _mat.MainTexture = _tex;
        _quadGO.AddComponent<MeshRenderer>().SharedMaterial = _mat;
        PlaceQuad();
    }

    private void PlaceQuad()
    {
        if (!_quadGO.IsAlive() || _camera is null) return;
        var t = _quadGO!.Transform;
        float d = overlayDistance;
        t.LocalPosition = new Vector3(0f, 0f, d);
        t.LocalRotation = Quaternion.Identity;
        // The height of the view at distance d, so the quad fills it at any overlayDistance: a 90
        // degree field of view at 0.8 gives 2 * 0.8 * tan(45°) = 1.6. Recomputed every frame to
        // follow changes in the camera or settings.
        float h = 2f * d * MathF.Tan(_camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        t.LocalScale = new Vector3(h * _camera.Aspect, h, 1f);
        if (_mat is not null) _mat.Color = new Color(1f, 1f, 1f, Math.Clamp(overlayAlpha, 0f, 1f));
    }

    private void Clear()
    {
        if (_pixels is null) return;
        // With clearEachFrame off this is skipped between frames, and dots pile up over earlier
        // ones.
        Array.Fill(_pixels, _clear);
        if (!drawGridWhenNoHits) return;
        var line = new Color32(255, 0, 255, 60);
        // Grid lines fall on every 32nd row and column from 0. They are drawn before the hits, so
        // dots cover them.
        for (int y = 0; y < _h; y += 32)
            for (int x = 0; x < _w; x++) _pixels[y * _w + x] = line;
        for (int x = 0; x < _w; x += 32)
            for (int y = 0; y < _h; y++) _pixels[y * _w + x] = line;
    }

    protected override void LateUpdate()
    {
        if (_camera is null || !_rays.IsAlive() || _pixels is null || !_tex.IsAlive()) return;
        PlaceQuad();
        if (clearEachFrame) Clear();
        _frameSeed++;
        int n = Math.Min(raysPerFrame, _hits.Length);
        _hitCount = 0;
        float near = float.PositiveInfinity, far = float.NegativeInfinity;
        var camPos = _camera.Transform.Position;
        var camForward = _camera.Transform.Forward;
        for (int i = 0; i < n; i++)
        {
            // Successive rays turn by the golden angle, which spreads them without visible spokes.
            // The seed turns the whole pattern by 13 more steps each frame, so the samples move
            // instead of repeating.
            float theta = (i + 0.5f + 13f * _frameSeed) * GoldenAngle;
            // The square root keeps the density even over the disc's area: with 2000 rays and a
            // radius of 0.4, ray 500 lies at 0.4 * sqrt(0.25) = 0.2, so a quarter of the rays fill
            // the inner quarter of the area. Radii are in viewport units, so the disc stretches
            // with the aspect ratio.
            float r = screenRadius * MathF.Sqrt(i / (float)n);
            float vx = 0.5f + r * MathF.Cos(theta), vy = 0.5f + r * MathF.Sin(theta);
            if (vx < 0f || vx > 1f || vy < 0f || vy > 1f) continue;
            var ray = _camera.ViewportPointToRay(new Vector3(vx, vy, 0f));
            if (!_rays!.Raycast(ray, out var hit, maxDistance)) continue;
            var toHit = hit.point - camPos;
            // Drops hits level with or behind the camera. The distance kept below is the straight
            // line from the camera, not the depth along its forward axis.
            if (Vector3.Dot(toHit, camForward) <= 0f) continue;
            float distance = toHit.Length();
            _hits[_hitCount++] = new Hit
            {
                X = Math.Clamp((int)MathF.Round(vx * (_w - 1), MidpointRounding.ToEven), 0, _w - 1),
                Y = Math.Clamp((int)MathF.Round(vy * (_h - 1), MidpointRounding.ToEven), 0, _h - 1),
                Distance = distance,
            };
            near = MathF.Min(near, distance);
            far = MathF.Max(far, distance);
        }
        if (autoRangePerFrame && _hitCount > 0)
        {
            // Hits at practically one distance would leave no range to divide by. A single hit at
            // 2 m gets the range 1.99 to 2.01 and comes out mid-scale, green.
            if (far - near < 1e-6f * MathF.Max(MathF.Abs(near), MathF.Abs(far)))
            {
                near -= 0.01f;
                far += 0.01f;
            }
        }
        else
        {
            near = nearMeters;
            far = farMeters;
        }
        for (int i = 0; i < _hitCount; i++)
        {
            var h = _hits[i];
            Paint(h.X, h.Y, ColourFor(h.Distance, near, far));
        }
        _tex!.SetPixels32(_pixels);
        _tex.Apply(updateMipmaps: false);
    }

    /// <summary>The dot colour of a distance within the frame's range: red near, through green, to blue far.</summary>
    public static Color32 ColourFor(float distance, float near, float far)
    {
        // t runs from 1 at near to 0 at far. The Min and Max keep Clamp from throwing when near is
        // set larger than far, and equal ends give the far colour.
        float t = near == far ? 0f : (Math.Clamp(distance, MathF.Min(near, far), MathF.Max(near, far)) - far) / (near - far);
        t = Math.Clamp(t, 0f, 1f);
        // Smoothstep flattens both ends of the scale: t = 0.25 becomes 0.15625, while 0, 0.5 and 1
        // stay put. Hue then runs from 0 (red) through 0.33, giving (5, 255, 0), to 0.66, giving
        // (0, 10, 255).
        float s = 3f * t * t - 2f * t * t * t;
        return Hsv(0.66f - 0.66f * s);
    }

    private static Color32 Hsv(float hue)
    {
        float h = (hue - MathF.Floor(hue)) * 6f;
        // The remainder matters when a tiny negative hue rounds up to a full turn: h is then 6 and
        // must wrap to sector 0.
        int sector = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        float q = 1f - f, t = f;
        var (r, g, b) = sector switch
        {
            0 => (1f, t, 0f),
            1 => (q, 1f, 0f),
            2 => (0f, 1f, t),
            3 => (0f, q, 1f),
            4 => (t, 0f, 1f),
            _ => (1f, 0f, q),
        };
        return new Color32(Byte(r), Byte(g), Byte(b), 255);
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f, MidpointRounding.ToEven), 0f, 255f);

    private void Paint(int cx, int cy, Color32 c)
    {
        // A negative brush counts as 0, which paints one pixel. Radius 2 keeps offsets with dx² +
        // dy² <= 4, which is 13 pixels.
        int radius = Math.Max(brushRadius, 0);
        float a = c.A / 255f;
        for (int y = cy - radius; y <= cy + radius; y++)
        {
            if (y < 0 || y >= _h) continue;
            for (int x = cx - radius; x <= cx + radius; x++)
            {
                if (x < 0 || x >= _w) continue;
                int dx = x - cx, dy = y - cy;
                if (dx * dx + dy * dy > radius * radius) continue;
                ref var p = ref _pixels![y * _w + x];
                // The result is opaque whatever was beneath, so a dot replaces transparent
                // background; overlayAlpha fades it later through the material.
                p = new Color32(Blend(c.R, p.R, a), Blend(c.G, p.G, a), Blend(c.B, p.B, a), 255);
            }
        }
    }

    private static byte Blend(byte colour, byte old, float a) =>
        (byte)Math.Clamp(MathF.Round(a * colour + (1f - a) * old, MidpointRounding.ToEven), 0f, 255f);

    protected override void OnDestroy()
    {
        // The quad is parented to the camera, so removing this component alone would leave it in
        // view.
        if (_quadGO.IsAlive()) Destroy(_quadGO);
        if (_tex.IsAlive()) Destroy(_tex);
    }
}
