using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Engine.UI;

internal enum BuildOpKind : byte
{
    Graphic,
    BeginClip,
    EndClip,
    BeginMask,
    EndMask,
}

/// <summary>One step of a canvas: a graphic with its canvas-relative placement, or the start or end of a clip.</summary>
internal struct BuildOp
{
    public BuildOpKind Kind;
    public Graphic? Graphic;
    public Matrix4 ToCanvas;
    public Matrix4 FromCanvas;
    public RectF Rect;
    public float Alpha;
    public bool Visible;
    public bool Draw;
    public bool BlocksRaycasts;
    public int Clip;
    public int SortOrder;
}

internal struct BuildClip
{
    public Matrix4 FromCanvas;
    public RectF Rect;
    public int Parent;
}

/// <summary>
/// The flattened content of a root canvas in drawing order (nested canvases included), shared by the raster and the
/// pointer raycaster; rebuilt when anything below the canvas changed.
/// </summary>
internal sealed class CanvasBuild
{
    public readonly List<BuildOp> Ops = new();
    public readonly List<BuildClip> Clips = new();
    public int Version = -1;
    public bool Valid;

    /// <summary>Counts the rebuilds: the ops are unchanged while it is.</summary>
    public int Rebuilds;

    /// <summary>The highest render queue among the materials of the drawn graphics (0 when none has one).</summary>
    public int MaxRenderQueue;

    /// <summary>A render texture filling the canvas under all else in it, which a window may draw itself.</summary>
    public RawImage? Underlying;

    // Nested canvases with override sorting, each drawn as a layer of its own in sorting order (stable).
    private readonly List<(int Sort, List<BuildOp> Ops)> _layers = new();
    private readonly Stack<List<BuildOp>> _spareLayers = new();

    public void Rebuild(Canvas canvas)
    {
        canvas.EnsureLayout();
        Ops.Clear();
        Clips.Clear();
        Version = canvas.Version;
        Valid = true;
        Rebuilds++;
        MaxRenderQueue = 0;
        Visit(Ops, canvas.Transform, Matrix4.Identity, 1f, true, -1, canvas.SortingOrder, root: true);
        if (_layers.Count > 0) MergeLayers(canvas.SortingOrder);
    }

    private void MergeLayers(int rootSort)
    {
        var main = _spareLayers.Count > 0 ? _spareLayers.Pop() : new List<BuildOp>();
        main.Clear();
        main.AddRange(Ops);
        _layers.Insert(0, (rootSort, main));
        var ordered = _layers.Select((l, i) => (l, i)).OrderBy(x => x.l.Sort).ThenBy(x => x.i).Select(x => x.l.Ops).ToList();
        Ops.Clear();
        foreach (var ops in ordered)
        {
            Ops.AddRange(ops);
            ops.Clear();
            _spareLayers.Push(ops);
        }
        _layers.Clear();
    }

    private void Visit(List<BuildOp> target, Transform t, Matrix4 m, float alpha, bool blocks, int clip, int sort, bool root)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (!root) m = m * Matrix4.TRS(t.LocalPosition, t.LocalRotation, t.LocalScale);

        Graphic? graphic = null;
        RectMask? rectMask = null;
        Mask? mask = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.IsActiveAndEnabled:
                    if (g.IgnoreParentGroups)
                    {
                        alpha = g.Alpha;
                        blocks = g.BlocksRaycasts;
                    }
                    else
                    {
                        alpha *= g.Alpha;
                        blocks &= g.BlocksRaycasts;
                    }
                    break;
                case Canvas c when !root && c.IsActiveAndEnabled && c.OverrideSorting:
                    sort = c.SortingOrder;
                    // A lifted canvas is drawn over everything of a lower order; the clips above it do not reach it.
                    var layer = _spareLayers.Count > 0 ? _spareLayers.Pop() : new List<BuildOp>();
                    layer.Clear();
                    _layers.Add((sort, layer));
                    target = layer;
                    clip = -1;
                    break;
                case Graphic gr when graphic is null && gr.IsActiveAndEnabled:
                    graphic = gr;
                    break;
                case RectMask rm when rm.IsActiveAndEnabled:
                    rectMask = rm;
                    break;
                case Mask mk when mk.IsActiveAndEnabled:
                    mask = mk;
                    break;
            }
        }

        var rt = t as RectTransform;
        Matrix4 inv = default;
        bool haveInv = false;
        if (graphic is not null && rt is not null)
        {
            float a = graphic.Color.A * graphic.TintColor.A * alpha;
            if (graphic.Material is { } material && material.IsAlive()) MaxRenderQueue = Math.Max(MaxRenderQueue, material.RenderQueue);
            inv = m.Inverse;
            haveInv = true;
            target.Add(new BuildOp
            {
                Kind = BuildOpKind.Graphic,
                Graphic = graphic,
                ToCanvas = m,
                FromCanvas = inv,
                Rect = rt.Rect,
                Alpha = alpha,
                Visible = a > 0f || graphic.DrawnWhenTransparent,
                Draw = mask is null || mask.ShowMaskGraphic,
                BlocksRaycasts = blocks,
                Clip = graphic.Maskable ? clip : -1,
                SortOrder = sort,
            });
        }

        int clipsPushed = 0;
        if (rt is not null && (rectMask is not null || (mask is not null && graphic is not null)))
        {
            if (!haveInv) inv = m.Inverse;
            Clips.Add(new BuildClip { FromCanvas = inv, Rect = rt.Rect, Parent = clip });
            clip = Clips.Count - 1;
            if (rectMask is not null)
            {
                target.Add(new BuildOp { Kind = BuildOpKind.BeginClip, ToCanvas = m, Rect = rt.Rect, Clip = clip });
                clipsPushed |= 1;
            }
            if (mask is not null && graphic is not null)
            {
                target.Add(new BuildOp { Kind = BuildOpKind.BeginMask, Graphic = graphic, ToCanvas = m, Rect = rt.Rect, Alpha = alpha, Clip = clip });
                clipsPushed |= 2;
            }
        }

        for (int i = 0; i < t.ChildCount; i++) Visit(target, t.GetChild(i), m, alpha, blocks, clip, sort, root: false);

        if ((clipsPushed & 2) != 0) target.Add(new BuildOp { Kind = BuildOpKind.EndMask, Graphic = graphic, ToCanvas = m, Rect = rt!.Rect, Alpha = alpha });
        if ((clipsPushed & 1) != 0) target.Add(new BuildOp { Kind = BuildOpKind.EndClip });
    }

    /// <summary>Whether a canvas-space point lies inside every clip from <paramref name="clip"/> outwards.</summary>
    public bool InsideClips(int clip, Vector3 canvasPoint)
    {
        for (int c = clip; c >= 0; c = Clips[c].Parent)
        {
            var cl = Clips[c];
            var p = cl.FromCanvas.MultiplyPoint3x4(canvasPoint);
            if (!cl.Rect.Contains(new Vector2(p.X, p.Y))) return false;
        }
        return true;
    }
}
