/*
 * Awake prepares the property ids and the block, and may replace baseColor with the shared
 * material's colour. Update then picks a colour each frame and writes it to the renderer through
 * the block. The mode fields are read every frame, so a change to them shows on the next Update;
 * nonPlacementMode is tested first and overrides isPlaced.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Shell;

/// <summary>
/// Pulses a 3D marker's colour through the renderer's property block (the shared material is never touched):
/// steady red outside placement, a pulse between two colours otherwise.
/// </summary>
public sealed class PulseColor : Behaviour
{
    public Color baseColor = new(0f, 1f, 0f, 1f);
    public Color pulseColor = new(1f, 1f, 1f, 1f);
    public Color PlacedColor = new(0f, 1f, 0f, 1f);
    public Color PlacedPulseColor = new(0f, 1f, 0f, 1f);
    public Color NonPlacementColor = new(1f, 0f, 0f, 1f);
    public bool isPlaced;
    public bool nonPlacementMode = true;
    public float pulseSpeed = 2f;
    public float phaseOffset;
    public bool affectEmission = true;
    public float emissionMultiplier = 1.5f;
    public string colorProperty = "_BaseColor";
    public string emissionProperty = "_EmissionColor";
    public bool useMaterialColorAtStart = true;

    private int _colorPropID;
    private int _emissionPropID;
    private Renderer? _renderer;
    private MaterialPropertyBlock? _mpb;

    protected override void Awake()
    {
        _renderer = GetComponent<Renderer>();
        _mpb = new MaterialPropertyBlock();
        // The names are turned into ids only here, so changing colorProperty or emissionProperty
        // later has no effect.
        _colorPropID = Shader.PropertyToID(colorProperty);
        _emissionPropID = Shader.PropertyToID(emissionProperty);
        var material = _renderer.IsAlive() ? _renderer!.SharedMaterial : null;
        if (useMaterialColorAtStart && material is not null && material.HasProperty(_colorPropID))
            baseColor = material.GetColor(_colorPropID);
    }

    protected override void Update()
    {
        if (!_renderer.IsAlive() || _mpb is null) return;
        // Loads the renderer's current block first, so that other values set on it are written
        // back along with the colours.
        _renderer!.GetPropertyBlock(_mpb);
        float s = MathF.Sin(Time.CurrentTime * pulseSpeed + phaseOffset);
        Color color;
        if (nonPlacementMode)
        {
            color = NonPlacementColor;
        }
        else
        {
            // Maps the sine's -1..1 to a blend of 0..1: s = 0 gives 0.5. At pulseSpeed 2 a full
            // cycle takes about 3.14 s.
            float t = MathUtil.Clamp01((s + 1f) / 2f);
            color = isPlaced ? Color.Lerp(PlacedColor, PlacedPulseColor, t) : Color.Lerp(baseColor, pulseColor, t);
        }
        _mpb.SetColor(_colorPropID, color);
        if (affectEmission) _mpb.SetColor(_emissionPropID, color * emissionMultiplier);
        _renderer.SetPropertyBlock(_mpb);
    }
}
