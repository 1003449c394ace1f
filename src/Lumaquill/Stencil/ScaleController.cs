/*
 * Resizes a stencil, or its pumpkin artwork while that is being edited, for as long as buttons are
 * held, and shows the size and speed. The button methods only set flags; Update applies them every
 * frame, multiplying the artwork's size by factors but adding steps to the object's LocalScale.
 * Releasing the last size button reports a finished artwork resize to the owner. Only the held
 * speed buttons wait for the timer.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Pumpkin;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>The Scale page's held buttons: grow or shrink keeping X to Y, or along X or Z, with a speed and a cm read-out.</summary>
public sealed class ScaleController : Behaviour
{
    public Transform? _stencil;
    public Label? _scaleText;
    public Label? _scaleMultiplierText;
    public bool isIncreasePressed;
    public bool isDecreasePressed;
    public bool isIncreaseXPressed;
    public bool isDecreaseXPressed;
    public bool isIncreaseYPressed;
    public bool isDecreaseYPressed;
    public bool isIncreaseMultiplierPressed;
    public bool isDecreaseMultiplierPressed;
    public float AdjustableScaleSpeed = 1f;
    public float delayInSeconds = 0.1f;
    public float timer = 0.1f;
    /// <summary>
    /// The change per frame, not per second, before it is multiplied by AdjustableScaleSpeed: at a
    /// speed of 2 each frame adds 0.001.
    /// </summary>
    public float defaultScaleSpeed = 0.0005f;

    /// <summary>The stencil whose pumpkin artwork the held buttons resize while the artwork is the edit target.</summary>
    public StencilController? _owner;

    // A held resize of the artwork, recorded as one undo step when its button is let go.
    private bool artworkResized;

    public void IncreaseScaleButtonDown() => isIncreasePressed = true;
    public void IncreaseScaleButtonUp() => Release(ref isIncreasePressed);
    public void DecreaseScaleButtonDown() => isDecreasePressed = true;
    public void DecreaseScaleButtonUp() => Release(ref isDecreasePressed);
    public void IncreaseScaleXButtonDown() => isIncreaseXPressed = true;
    public void IncreaseScaleXButtonUp() => Release(ref isIncreaseXPressed);
    public void DecreaseScaleXButtonDown() => isDecreaseXPressed = true;
    public void DecreaseScaleXButtonUp() => Release(ref isDecreaseXPressed);
    public void IncreaseScaleYButtonDown() => isIncreaseYPressed = true;
    public void IncreaseScaleYButtonUp() => Release(ref isIncreaseYPressed);
    public void DecreaseScaleYButtonDown() => isDecreaseYPressed = true;
    public void DecreaseScaleYButtonUp() => Release(ref isDecreaseYPressed);

    private void Release(ref bool held)
    {
        // held is one of the flags tested next, so it must be cleared first. While another size
        // button is still down, the report is left to that button's release.
        held = false;
        if (!artworkResized || isIncreasePressed || isDecreasePressed || isIncreaseXPressed || isDecreaseXPressed || isIncreaseYPressed || isDecreaseYPressed) return;
        artworkResized = false;
        if (_owner.IsAlive()) _owner!.HandlePositionChangeCompleted();
    }

    /// <summary>
    /// Null unless the owner is alive, edits the artwork and has a living surface with a selection;
    /// Update then scales the object instead.
    /// </summary>
    private PumpkinStencilSurface? EditedArtwork =>
        _owner.IsAlive() && _owner!.EditingPumpkinArtwork && _owner.PumpkinSurface.IsAlive() && _owner.PumpkinSurface!.Selection is not null
            ? _owner.PumpkinSurface : null;
    public void IncreaseScaleMultiplierButtonDown() => isIncreaseMultiplierPressed = true;
    public void IncreaseScaleMultiplierButtonUp() => isIncreaseMultiplierPressed = false;
    public void DecreaseScaleMultiplierButtonDown() => isDecreaseMultiplierPressed = true;
    public void DecreaseScaleMultiplierButtonUp() => isDecreaseMultiplierPressed = false;

    public void IncreaseScaleMultiplier()
    {
        AdjustableScaleSpeed += 0.1f;
        ShowReadouts();
    }

    public void DecreaseScaleMultiplier()
    {
        if (AdjustableScaleSpeed > 0.1f) AdjustableScaleSpeed -= 0.1f;
        ShowReadouts();
    }

    protected override void Start() => ShowReadouts();

    // The size of the object's box (the mesh's bounds when it has no box) times its scale, in whole centimetres.
    private void ShowReadouts()
    {
        if (_stencil.IsAlive() && _scaleText.IsAlive())
        {
            var go = _stencil!.GameObject;
            var size = go.GetComponent<BoxCollider>() is { } box ? box.Size
                : go.GetComponent<MeshFilter>()?.SharedMesh?.Bounds.Size ?? Vector3.One;
            var scale = _stencil.LocalScale;
            // Shows the longest side. A box of (1, 1, 0.1) at scale (0.25, 0.4, 1) measures 25, 40
            // and 10, so the text reads 40 cm.
            float cm = MathF.Max(size.X * 100f * scale.X, MathF.Max(size.Y * 100f * scale.Y, size.Z * 100f * scale.Z));
            _scaleText!.Text = TextFormatter.FormatText(Math.Round((double)cm, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + " cm", _scaleText);
        }
        if (_scaleMultiplierText.IsAlive())
            _scaleMultiplierText!.Text = TextFormatter.FormatText(
                Math.Round((double)AdjustableScaleSpeed, 1, MidpointRounding.ToEven).ToString("0.0", CultureInfo.InvariantCulture) + "x", _scaleMultiplierText);
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        bool changed = false;
        if (EditedArtwork is { } artwork)
        {
            // The artwork's own size and stretch; the pumpkin keeps its size.
            float s = defaultScaleSpeed * AdjustableScaleSpeed;
            // A factor stays exactly 1 while its buttons are up, so the test below leaves the
            // artwork untouched in idle frames. With s = 0.0005, growing multiplies by 1.0005.
            float size = (isIncreasePressed ? 1f + s : 1f) * (isDecreasePressed ? 1f - s : 1f);
            float x = (isIncreaseXPressed ? 1f + s : 1f) * (isDecreaseXPressed ? 1f - s : 1f);
            float y = (isIncreaseYPressed ? 1f + s : 1f) * (isDecreaseYPressed ? 1f - s : 1f);
            if (size != 1f || x != 1f || y != 1f)
            {
                artwork.ResizeImage(size, x, y);
                artworkResized = true;
                changed = true;
            }
        }
        else if (_stencil.IsAlive())
        {
            float s = defaultScaleSpeed * AdjustableScaleSpeed;
            var v = _stencil!.LocalScale;
            // Y takes the step and X follows in proportion, while Z stays: (2, 1, 1) with a step
            // of 0.001 becomes (2.002, 1.001, 1). A Y of zero has no ratio to keep and would
            // divide by zero, so it is skipped.
            if (isIncreasePressed && v.Y != 0f)
            {
                float y = v.Y + s;
                v = new Vector3(v.X / v.Y * y, y, v.Z);
                changed = true;
            }
            if (isDecreasePressed && v.Y != 0f)
            {
                float y = v.Y - s, x = v.X / v.Y * y;
                // A step that would bring X or Y to zero or below is dropped whole, so shrinking
                // cannot flip the object.
                if (y > 0f && x > 0f)
                {
                    v = new Vector3(x, y, v.Z);
                    changed = true;
                }
            }
            if (isIncreaseXPressed) { v.X += s; changed = true; }
            if (isDecreaseXPressed && v.X - s > 0f) { v.X -= s; changed = true; }
            // On the object the Y buttons change Z, whereas on the artwork they drive the y
            // factor.
            if (isIncreaseYPressed) { v.Z += s; changed = true; }
            if (isDecreaseYPressed && v.Z - s > 0f) { v.Z -= s; changed = true; }
            if (changed) _stencil.LocalScale = v;
        }
        // Size changes run every frame, but a held speed button steps by 0.1 and then waits for
        // the delay, since each step sets the timer back to zero.
        if (timer >= delayInSeconds)
        {
            if (isIncreaseMultiplierPressed)
            {
                AdjustableScaleSpeed += 0.1f;
                timer = 0f;
                changed = true;
            }
            if (isDecreaseMultiplierPressed && AdjustableScaleSpeed > 0.1f)
            {
                AdjustableScaleSpeed -= 0.1f;
                timer = 0f;
                changed = true;
            }
        }
        // The texts are rebuilt only in frames where a size or the speed changed.
        if (changed) ShowReadouts();
    }
}
