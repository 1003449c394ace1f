/*
 * Shows one room surface as a tinted mesh and turns controller events on its label into hover
 * feedback and a selection callback. Initialize fills the visuals, subscribes to the label's
 * interactable and sets the idle look. Hover events then set the tint at once and a target scale,
 * which Update eases towards. Activation casts the controller's ray against the room and passes
 * the hit to the callback. OnDestroy removes the subscriptions.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Room;

namespace Lumaquill.Spatial;

/// <summary>
/// A selectable highlight over one surface of the room model: a tinted mesh with a label and icon that grows and
/// brightens while a controller ray hovers its label, and that reports a point on the real surface when activated.
/// </summary>
public sealed class AnchorMeshSelectable : Behaviour
{
    public const string DefaultLabel = "Anchor";

    private static readonly int s_baseColor = Shader.PropertyToID("_BaseColor");

    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    public Transform? meshRoot;
    public Label? labelTMP;
    public Image? labelIcon;
    public XRSimpleInteractable? labelInteractable;
    public BoxCollider? _meshCollider;
    public GameObject? _hoverBorder;
    public GameObject? _labelRoot;

    public Color meshTintRgb = new(0.145f, 0.69f, 0.867f, 1f);
    public float idleAlpha;
    public float hoverAlpha = 0.1f;
    public float idleScale = 0.75f;
    public float hoverScale = 1f;
    public float scaleLerpSpeed = 10f;

    [NotCloned] private string _anchorId = string.Empty;
    [NotCloned] private Action<string, Vector3, Vector3>? _notifySelected;
    /// <summary>
    /// Reused for each tint change, so hovering does not create a new block each time.
    /// </summary>
    [NotCloned] private MaterialPropertyBlock? _mpb;
    /// <summary>
    /// Update moves the current scale towards the target; Initialize sets both to the idle scale so
    /// that nothing animates at first.
    /// </summary>
    [NotCloned] private float _currentScale = 1f, _targetScale = 1f;
    [NotCloned] private MRUKRoom? _room;
    [NotCloned] private Mesh? _mesh;
    /// <summary>
    /// Kept in fields so that OnDestroy can unsubscribe the same delegate instances that Initialize
    /// added.
    /// </summary>
    [NotCloned] private Action<InteractionEventArgs>? _onHoverEntered, _onHoverExited, _onActivated;

    public float CurrentScale => _currentScale;
    public float CurrentAlpha { get; private set; }

    /// <summary>
    /// Each missing component costs only its own feature and a warning; the rest is still set up. A
    /// blank label becomes the default one, and a null icon leaves the image as it is.
    /// </summary>
    public void Initialize(string anchorId, Action<string, Vector3, Vector3>? onActivated, Mesh? mesh, string? label, Sprite? icon, MRUKRoom? room)
    {
        _anchorId = anchorId;
        _notifySelected = onActivated;
        _room = room;
        _mesh = mesh;
        if (meshFilter.IsAlive()) meshFilter!.SharedMesh = mesh;
        else Warn("has no mesh filter, so the surface mesh is not shown.");
        SetMeshAlpha(idleAlpha);
        if (labelTMP.IsAlive()) labelTMP!.Text = string.IsNullOrWhiteSpace(label) ? DefaultLabel : label;
        else Warn("has no text label, so the surface name is not shown.");
        if (icon is not null)
        {
            if (labelIcon.IsAlive()) labelIcon!.Sprite = icon;
            else Warn("has no image, so the surface icon is not shown.");
        }
        StencilShowHide(_hoverBorder, false);
        if (labelInteractable.IsAlive())
        {
            var i = labelInteractable!;
            i.selectMode = InteractableSelectMode.Single;
            _onHoverEntered ??= _ => SetHover(true);
            _onHoverExited ??= _ => SetHover(false);
            _onActivated ??= OnActivated;
            i.hoverEntered += _onHoverEntered;
            i.hoverExited += _onHoverExited;
            i.activated += _onActivated;
        }
        else Warn("has no interactable, so it cannot be hovered or activated.");
        if (_meshCollider.IsAlive())
        {
            if (mesh is not null)
            {
                // The box takes the mesh's own bounds, so the pointable area matches the surface;
                // without a mesh it keeps its present size.
                var b = mesh.Bounds;
                _meshCollider!.Center = b.Center;
                _meshCollider.Size = b.Size;
            }
        }
        else Warn("has no collider, so the surface cannot be pointed at.");
        _currentScale = _targetScale = idleScale;
        ApplyScale();
    }

    private void Warn(string sentence) => EngineLog.Warning(GameObject.Name + " " + sentence, this);

    private static void StencilShowHide(GameObject? go, bool show)
    {
        if (go.IsAlive() && go!.ActiveSelf != show) go.SetActive(show);
    }

    /// <summary>
    /// CurrentAlpha is updated even without a renderer, so it reports the requested tint, not
    /// necessarily a visible one.
    /// </summary>
    private void SetMeshAlpha(float alpha)
    {
        CurrentAlpha = alpha;
        if (!meshRenderer.IsAlive())
        {
            Warn("has no renderer, so the surface tint is not shown.");
            return;
        }
        _mpb ??= new MaterialPropertyBlock();
        _mpb.SetColor(s_baseColor, new Color(meshTintRgb.R, meshTintRgb.G, meshTintRgb.B, alpha));
        meshRenderer!.SetPropertyBlock(_mpb);
    }

    /// <summary>
    /// Tint and border change immediately; only the scale is eased, by Update.
    /// </summary>
    public void SetHover(bool on)
    {
        SetMeshAlpha(on ? hoverAlpha : idleAlpha);
        _targetScale = on ? hoverScale : idleScale;
        StencilShowHide(_hoverBorder, on);
    }

    protected override void Update()
    {
        if (MathF.Abs(_currentScale - _targetScale) <= 0.0001f) return;
        // The exponential makes the easing independent of frame rate. With speed 10 and a 0.1 s
        // frame the share is about 0.632, so 0.75 heading for 1 becomes about 0.908.
        _currentScale += (_targetScale - _currentScale) * Math.Clamp(1f - MathF.Exp(-scaleLerpSpeed * Time.DeltaTime), 0f, 1f);
        ApplyScale();
    }

    private void ApplyScale()
    {
        if (meshRoot.IsAlive()) meshRoot!.LocalScale = new Vector3(_currentScale);
    }

    private void OnActivated(InteractionEventArgs args)
    {
        var interactor = args.Interactor;
        if (interactor is null || !interactor.IsAlive()) return;
        var origin = interactor.Transform.Position;
        var f = interactor.Transform.Forward;
        // A forward vector of almost no length cannot be normalised without producing NaN, so it
        // becomes a zero direction.
        var dir = f.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(f);
        // The point comes from the room model, not from the label that was hit; with no room or no
        // hit within 100 units, nothing is reported.
        if (!_room.IsAlive() || !_room!.TryGetBestPoseFromRaycast(new Ray(origin, dir), 100f, out var pose, out _, out var normal)) return;
        // The callback gets the anchor id, the hit position and the surface normal reversed.
        _notifySelected?.Invoke(_anchorId, pose.Position, -normal);
    }

    /// <summary>
    /// Turns off the renderer, label and collider but leaves this object active, so its mesh filter
    /// can still be read.
    /// </summary>
    public void Hide()
    {
        if (meshRenderer.IsAlive()) meshRenderer!.Enabled = false;
        StencilShowHide(_labelRoot, false);
        if (_meshCollider.IsAlive()) _meshCollider!.Enabled = false;
    }

    public MeshFilter? GetMeshFilter() => meshFilter;

    protected override void OnDestroy()
    {
        if (!labelInteractable.IsAlive()) return;
        if (_onHoverEntered is not null) labelInteractable!.hoverEntered -= _onHoverEntered;
        if (_onHoverExited is not null) labelInteractable!.hoverExited -= _onHoverExited;
        if (_onActivated is not null) labelInteractable!.activated -= _onActivated;
    }
}
