/*
 * Keeps three angles in step with either a stencil's local rotation or the single angle of a
 * pumpkin artwork. A slider or button changes an angle and Apply writes it out; Update polls for
 * changes made elsewhere and brings them back to the sliders. RefreshReadouts restarts _timer on
 * each change, so the undo step is taken only after a pause. Nearly all paths to the stencil go
 * through TryStart first, which fails until the menu has its stencil object.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Pumpkin;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>
/// The Rotation page: three angle sliders with read-outs and turning buttons, the mirror of turns made elsewhere, and
/// one undo step a second after the turning stops. On a pumpkin artwork it turns the artwork instead.
/// </summary>
public sealed class RotationController : Behaviour
{
    public DetailedControlsMenuController? _detailedControlsMenuController;
    public Transform? targetObject;
    public Slider? xSlider;
    public Slider? ySlider;
    public Slider? zSlider;
    public Label? xText;
    public Label? yText;
    public Label? zText;
    /// <summary>
    /// Seconds since the last change shown, counted up by Update.
    /// </summary>
    public float _timer = 0.1f;
    public float _delayInSeconds = 1f;
    public float xRotation;
    public float yRotation;
    public float zRotation;
    public bool editingArtwork;
    public bool artworkChanged;
    /// <summary>
    /// The artwork angle last shown or written here; a different one on the surface means it was
    /// turned elsewhere.
    /// </summary>
    public float lastArtworkAngle;
    public bool isUpdatingRotation;
    /// <summary>
    /// The rotation last written or mirrored here, against which Update detects outside turns.
    /// </summary>
    public Quaternion lastRotation = Quaternion.Identity;
    /// <summary>
    /// The rotation at the last undo step.
    /// </summary>
    public Quaternion _lastStoredRotation = Quaternion.Identity;
    public bool _hasRotationBeenAdjusted;
    private bool _started;

    private StencilController? Owner => _detailedControlsMenuController.IsAlive() ? _detailedControlsMenuController!.StencilController : null;

    private PumpkinStencilSurface? Surface => Owner.IsAlive() && Owner!.PumpkinSurface.IsAlive() ? Owner.PumpkinSurface : null;

    /// <summary>
    /// While this is true Surface is not null, which the artwork branches rely on.
    /// </summary>
    private bool ArtworkEdited => Owner.IsAlive() && Owner!.UsesPumpkinMesh && !Owner.adjustPumpkinModel && Surface is not null;

    // The menu is bound after it is cloned; the page starts once its stencil is there.
    private bool TryStart()
    {
        if (_started) return true;
        if (!_detailedControlsMenuController.IsAlive() || !xSlider.IsAlive() || !ySlider.IsAlive() || !zSlider.IsAlive()) return false;
        if (!_detailedControlsMenuController!.StencilObject.IsAlive()) return false;
        targetObject = _detailedControlsMenuController.StencilObject!.Transform;
        foreach (var s in new[] { xSlider!, ySlider!, zSlider! })
        {
            // The range matches what Normalize returns, so each angle fits its slider.
            s.MinValue = -180f;
            s.MaxValue = 180f;
        }
        var e = targetObject.LocalEulerAngles;
        xRotation = Normalize(e.X);
        yRotation = Normalize(e.Y);
        zRotation = Normalize(e.Z);
        ShowAngles();
        // ShowAngles has just marked an adjustment; with both baselines at the current rotation it
        // does not become an undo step.
        lastRotation = _lastStoredRotation = targetObject.LocalRotation;
        xSlider!.OnValueChanged.AddListener(OnXSliderChanged);
        ySlider!.OnValueChanged.AddListener(OnYSliderChanged);
        zSlider!.OnValueChanged.AddListener(OnZSliderChanged);
        // Set last, so the listeners are added once.
        _started = true;
        return true;
    }

    protected override void Start()
    {
        // Missing controls switch the page off for good, while a missing stencil only makes Update
        // try again.
        if (!_detailedControlsMenuController.IsAlive() || !xSlider.IsAlive() || !ySlider.IsAlive() || !zSlider.IsAlive()) Enabled = false;
        else TryStart();
    }

    /// <summary>
    /// Brings an angle into -180 to 180, with both ends kept: 270 becomes -90, -190 becomes 170 and
    /// 540 becomes 180.
    /// </summary>
    public static float Normalize(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a < -180f) a += 360f;
        return a;
    }

    // Adding zero turns a rounded -0 into 0: "-0.0°" reads as a fault.
    private static string Degrees(float a) => (Math.Round((double)a, 1, MidpointRounding.ToEven) + 0.0).ToString("0.0", CultureInfo.InvariantCulture) + "°";

    private void RefreshReadouts()
    {
        if (xText.IsAlive()) xText!.Text = TextFormatter.FormatText(Degrees(xRotation), xText);
        if (yText.IsAlive()) yText!.Text = TextFormatter.FormatText(Degrees(yRotation), yText);
        if (zText.IsAlive()) zText!.Text = TextFormatter.FormatText(Degrees(zRotation), zText);
        _timer = 0f;
        _hasRotationBeenAdjusted = true;
    }

    private void ShowAngles()
    {
        // Set without notifying, or the sliders would call Apply and write rounded angles back to
        // the target.
        xSlider?.SetValueWithoutNotify(xRotation);
        ySlider?.SetValueWithoutNotify(yRotation);
        zSlider?.SetValueWithoutNotify(zRotation);
        RefreshReadouts();
    }

    public void OnXSliderChanged(float value)
    {
        xRotation = value;
        Apply();
    }

    public void OnYSliderChanged(float value)
    {
        yRotation = value;
        Apply();
    }

    public void OnZSliderChanged(float value)
    {
        zRotation = value;
        Apply();
    }

    private void Apply()
    {
        if (ArtworkEdited)
        {
            // An artwork has one angle, so only Z counts. The change is left uncommitted, and
            // artworkChanged lets Update report it after the pause.
            Surface!.SetImageRotation(zRotation, commit: false);
            artworkChanged = true;
            lastArtworkAngle = zRotation;
            RefreshReadouts();
            return;
        }
        if (!targetObject.IsAlive()) return;
        isUpdatingRotation = true;
        try
        {
            targetObject!.LocalRotation = MathUtil.Euler(xRotation, yRotation, zRotation);
            // Read back after writing, so that Update does not take this page's own turn for an
            // outside one.
            lastRotation = targetObject.LocalRotation;
            RefreshReadouts();
        }
        finally
        {
            isUpdatingRotation = false;
        }
    }

    public void ResetXRotation() => SetAngle(0, 0f);

    public void ResetYRotation() => SetAngle(1, 0f);

    public void ResetZRotation() => SetAngle(2, 0f);

    /// <summary>
    /// Pressing again switches between 90 and -90; from any other angle it goes to 90.
    /// </summary>
    public void RightAngleXRotation() => SetAngle(0, xRotation == 90f ? -90f : 90f);

    public void RightAngleYRotation() => SetAngle(1, yRotation == 90f ? -90f : 90f);

    public void RightAngleZRotation() => SetAngle(2, zRotation == 90f ? -90f : 90f);

    private void SetAngle(int axis, float value)
    {
        // SetAngle may run before the first Update, so the page is started here if it can be.
        if (!TryStart()) return;
        switch (axis)
        {
            case 0: xRotation = value; break;
            case 1: yRotation = value; break;
            default: zRotation = value; break;
        }
        Apply();
        (axis == 0 ? xSlider : axis == 1 ? ySlider : zSlider)?.SetValueWithoutNotify(value);
        // A reset or a right angle is finished when pressed: its own undo step at once, not lumped with the next edit.
        if (ArtworkEdited || !targetObject.IsAlive() || !_detailedControlsMenuController.IsAlive()) return;
        // The new baseline and the cleared flag keep Update from adding a second step for the same
        // turn.
        _detailedControlsMenuController!.HandlePositionChangeCompleted();
        _lastStoredRotation = targetObject!.LocalRotation;
        _hasRotationBeenAdjusted = false;
    }

    public void RotateX90()
    {
        // Only the target is turned here; Update notices the difference, refreshes the sliders and
        // starts the undo delay. An artwork cannot turn about X, so nothing happens there.
        if (!ArtworkEdited && TryStart()) targetObject!.Rotate(new Vector3(90f, 0f, 0f));
    }

    public void RotateY90()
    {
        if (!ArtworkEdited && TryStart()) targetObject!.Rotate(new Vector3(0f, 90f, 0f));
    }

    public void RotateZ90()
    {
        // The artwork angle is committed at once without setting artworkChanged; Update sees that
        // it differs from lastArtworkAngle and moves the slider.
        if (ArtworkEdited) Surface!.SetImageRotation(Surface.Selection!.imageRotationDegrees + 90f, commit: true);
        else if (TryStart()) targetObject!.Rotate(new Vector3(0f, 0f, 90f));
    }

    public void MakeVertical()
    {
        // X and Z go to zero while the heading about Y is kept.
        if (ArtworkEdited) Surface!.SetImageRotation(0f, commit: true);
        else if (TryStart()) targetObject!.LocalEulerAngles = new Vector3(0f, targetObject.LocalEulerAngles.Y, 0f);
    }

    public void MakeHorizontal()
    {
        if (ArtworkEdited) Surface!.SetImageRotation(90f, commit: true);
        else if (TryStart()) targetObject!.LocalEulerAngles = new Vector3(90f, targetObject.LocalEulerAngles.Y, 0f);
    }

    public void Flip()
    {
        if (ArtworkEdited) Surface!.SetImageRotation(Surface.Selection!.imageRotationDegrees + 180f, commit: true);
        else if (TryStart()) targetObject!.Rotate(new Vector3(0f, 180f, 0f));
    }

    protected override void Update()
    {
        if (!TryStart() || isUpdatingRotation || !targetObject.IsAlive()) return;
        bool artwork = ArtworkEdited;
        // On a change of mode the angles are reloaded from whatever is now being turned, so the
        // sliders do not carry over the other one's values.
        if (artwork != editingArtwork)
        {
            editingArtwork = artwork;
            if (artwork)
            {
                xRotation = yRotation = 0f;
                zRotation = lastArtworkAngle = Surface!.Selection!.imageRotationDegrees;
            }
            else
            {
                lastArtworkAngle = 0f;
                ShowRoot();
                return;
            }
            ShowAngles();
        }
        else if (artwork && Surface!.Selection!.imageRotationDegrees != lastArtworkAngle)
        {
            xRotation = yRotation = 0f;
            zRotation = lastArtworkAngle = Surface.Selection.imageRotationDegrees;
            ShowAngles();
        }

        // Checked before the artwork return, so a change still pending when the mode ends is
        // reported too.
        if (artworkChanged)
        {
            _timer += Time.DeltaTime;
            if (_timer >= _delayInSeconds)
            {
                artworkChanged = false;
                Owner?.HandlePositionChangeCompleted();
            }
        }
        if (artwork) return;

        var local = targetObject!.LocalRotation;
        // A turn made elsewhere is mirrored, and ShowRoot restarts the timer. Returning here on
        // each such frame holds the undo step back until the turning stops.
        if (StencilController.AngleBetween(local, lastRotation) >= 0.1f)
        {
            ShowRoot();
            lastRotation = local;
            return;
        }
        if (_hasRotationBeenAdjusted)
        {
            _timer += Time.DeltaTime;
            if (_timer >= _delayInSeconds)
            {
                // The dot product is the cosine of half the angle between the two, so 0.999999
                // stands for about 0.16 degrees. Smaller turns make no undo step; the flag stays
                // set and the check comes round again after another delay.
                if (Quaternion.Dot(local, _lastStoredRotation) <= 0.999999f)
                {
                    _detailedControlsMenuController!.HandlePositionChangeCompleted();
                    _lastStoredRotation = local;
                    _hasRotationBeenAdjusted = false;
                }
                _timer = 0f;
            }
        }
    }

    private void ShowRoot()
    {
        var e = targetObject!.LocalEulerAngles;
        xRotation = Normalize(e.X);
        yRotation = Normalize(e.Y);
        zRotation = Normalize(e.Z);
        ShowAngles();
    }

    protected override void OnDisable()
    {
        // Update no longer runs on a disabled page, so a pending artwork change is reported now
        // instead of being lost.
        if (!artworkChanged) return;
        artworkChanged = false;
        Owner?.HandlePositionChangeCompleted();
    }

    protected override void OnDestroy()
    {
        // Removes the handlers that TryStart added, so that a slider outliving the page does not
        // call into it.
        xSlider?.OnValueChanged.RemoveListener(OnXSliderChanged);
        ySlider?.OnValueChanged.RemoveListener(OnYSliderChanged);
        zSlider?.OnValueChanged.RemoveListener(OnZSliderChanged);
    }
}
