using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.UI;

/// <summary>
/// The UI of one runtime: its enabled canvases, running colour fades, and the frame hook that lays out and
/// rasters dirty canvases before rendering.
/// </summary>
internal sealed class UiSystem
{
    private readonly EngineRuntime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _scratch = new();
    private readonly List<Fade> _fades = new();

    private UiSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.AddFrameCallback(FramePhase.AfterUpdate, TickFades);
        runtime.AddFrameCallback(FramePhase.PreRender, UpdateCanvasesInFrame);
    }

    public static UiSystem Current => For(EngineRuntime.Current);

    public static UiSystem For(EngineRuntime rt) => rt.GetService(static r => new UiSystem(r));

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    public void Unregister(Canvas c) => _canvases.Remove(c);

    public void GetRootCanvases(List<Canvas> results)
    {
        results.Clear();
        foreach (var c in _canvases)
            if (c.IsAlive() && c.IsActiveAndEnabled && c.IsRootCanvas) results.Add(c);
        results.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
    }

    /// <summary>Set by a window that draws render textures straight from the GPU.</summary>
    public bool RenderTexturesDrawnByWindow;

    /// <summary>
    /// Pixels one frame rasters before it leaves a canvas's first raster to the next frame: a frame that shows a new
    /// menu while others redraw (its hint panels) then does not draw them all. A canvas left out once is drawn in the
    /// next frame whatever it costs, and one drawn alone is never left out.
    /// </summary>
    internal const long FirstRasterPixelsPerFrame = 1L << 19;

    private readonly List<Canvas> _firsts = new();
    private readonly HashSet<Canvas> _leftOut = new(ReferenceEqualityComparer.Instance);

    public void UpdateCanvases() => UpdateCanvases(spread: false);

    private void UpdateCanvasesInFrame() => UpdateCanvases(spread: true);

    private void UpdateCanvases(bool spread)
    {
        _scratch.Clear();
        foreach (var c in _canvases)
            if (c.IsAlive() && c.IsActiveAndEnabled && c.IsRootCanvas) _scratch.Add(c);
        foreach (var c in _scratch)
        {
            try
            {
                c.EnsureLayout();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, c);
            }
        }
        if (spread) RasterSpreadingFirsts();
        else
            foreach (var c in _scratch) c.EnsureRaster();
        _scratch.Clear();
    }

    // A canvas without a texture yet shows nothing in the window, so leaving its first raster for a frame hides it
    // that frame rather than showing anything stale.
    private void RasterSpreadingFirsts()
    {
        _firsts.Clear();
        long drawn = 0;
        foreach (var c in _scratch)
        {
            if (!c.RasterDirty) continue;
            if (c.TextureStore is null && !_leftOut.Remove(c))
            {
                _firsts.Add(c);
                continue;
            }
            c.EnsureRaster();
            var region = c.LastRasterRegion;
            drawn += (long)region.Width * region.Height;
        }
        _leftOut.Clear();
        if (_firsts.Count == 0) return;
        _firsts.Sort(static (a, b) => Pixels(b).CompareTo(Pixels(a)));
        foreach (var c in _firsts)
        {
            long pixels = Pixels(c);
            if (drawn > 0 && drawn + pixels > FirstRasterPixelsPerFrame)
            {
                _leftOut.Add(c);
                continue;
            }
            c.EnsureRaster();
            drawn += pixels;
        }
        _firsts.Clear();
    }

    private static long Pixels(Canvas c)
    {
        var r = c.RasterRect;
        float scale = c.RasterScale;
        return (long)MathF.Ceiling(r.Width * scale) * (long)MathF.Ceiling(r.Height * scale);
    }

    /// <summary>Starts (or replaces) a tint fade of a graphic.</summary>
    public void StartFade(Graphic g, Color target, float duration, bool ignoreTimeScale)
    {
        for (int i = 0; i < _fades.Count; i++)
        {
            if (_fades[i].Graphic != g) continue;
            _fades.RemoveAt(i);
            break;
        }
        if (duration <= 0f)
        {
            g.SetTintImmediate(target);
            return;
        }
        _fades.Add(new Fade(g, g.TintColor, target, duration, ignoreTimeScale, 0f));
    }

    private void TickFades()
    {
        if (_fades.Count == 0) return;
        var time = _runtime.Time;
        for (int i = _fades.Count - 1; i >= 0; i--)
        {
            var f = _fades[i];
            if (!f.Graphic.IsAlive())
            {
                _fades.RemoveAt(i);
                continue;
            }
            f.Elapsed += f.IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime;
            float t = Math.Clamp(f.Elapsed / f.Duration, 0f, 1f);
            f.Graphic.SetTintImmediate(Color.Lerp(f.From, f.To, t));
            if (t >= 1f) _fades.RemoveAt(i);
            else _fades[i] = f;
        }
    }

    private record struct Fade(Graphic Graphic, Color From, Color To, float Duration, bool IgnoreTimeScale, float Elapsed);
}
