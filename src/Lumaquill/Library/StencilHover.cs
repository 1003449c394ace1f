using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;

namespace Lumaquill.Library;

/// <summary>A highlight that eases toward its target colour and covers a renderer's extent.</summary>
public sealed class StencilHover : Behaviour
{
    public Renderer? imageSprite;
    public Image? HoverImage;
    public Color _normalColor = new(0.1f, 0.1f, 0.1f, 0f);
    public Color _selectedColor = new(0.1f, 0.1f, 0.1f, 0.4f);
    public Color targetColor;
    public float _transitionSpeed = 10f;

    protected override void OnEnable() => targetColor = _selectedColor;

    protected override void OnDisable()
    {
        if (HoverImage.IsAlive()) HoverImage!.Color = _normalColor;
    }

    /// <summary>Stores both colours and aims at one of them.</summary>
    public void ColorSwitch(Color selectedColor, Color normalColor, bool selected)
    {
        _selectedColor = selectedColor;
        _normalColor = normalColor;
        targetColor = selected ? selectedColor : normalColor;
    }

    protected override void Update()
    {
        if (HoverImage.IsAlive())
        {
            var c = HoverImage!.Color;
            float dr = targetColor.R - c.R, dg = targetColor.G - c.G, db = targetColor.B - c.B, da = targetColor.A - c.A;
            if (dr * dr + dg * dg + db * db + da * da >= 1e-10f)
            {
                float t = Math.Clamp(Time.DeltaTime * _transitionSpeed, 0f, 1f);
                HoverImage.Color = new Color(c.R + dr * t, c.G + dg * t, c.B + db * t, c.A + da * t);
            }
        }
        if (imageSprite.IsAlive())
        {
            var extent = imageSprite!.LocalBounds.Extents;
            Transform.LocalScale = new Vector3(extent.X * 2f, extent.Y * 2f, 1f);
        }
    }
}
