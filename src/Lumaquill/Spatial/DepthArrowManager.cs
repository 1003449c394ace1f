/*
 * Turns a signed depth in centimetres into one arrow's colour, length, direction and label, and
 * keeps the texts of the distance key in step with the user's unit. Awake stores the arrow's
 * starting pose, and SetDepth then runs the colour, length, direction and offset steps, which
 * build the pose from those stored values, not from the previous pose. Awake must therefore come
 * before the first SetDepth. The depth is negated for the pose steps, so a positive v there means
 * a negative depth. The key manager works by itself and polls the unit in Update.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Spatial;

/// <summary>
/// One grid cell's arrow: a label with the signed distance in the user's unit, a colour on a warm ramp for positive
/// and a cool ramp for negative values with a green band around zero, a length that grows with the distance and a
/// half turn for one sign. Values beyond its range show "?" and no arrow.
/// </summary>
public sealed class DepthArrowManager : Behaviour
{
    /// <summary>
    /// The arrow's local axis that carries its length; the switches below treat a value other than
    /// X or Y as Z.
    /// </summary>
    public enum Axis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public static readonly Color ZeroColor = new(0f, 0.784f, 0.325f, 1f);

    /// <summary>
    /// Ordered from near to far. RampColor spreads its ramp over five steps and indexes up to 4, so
    /// this table and NegColors need five entries each.
    /// </summary>
    public static readonly Color[] PosColors =
    [
        new(0.835f, 0.937f, 0.369f, 1f),
        new(1f, 0.851f, 0.255f, 1f),
        new(1f, 0.619f, 0.173f, 1f),
        new(1f, 0.416f, 0f, 1f),
        new(0.843f, 0.149f, 0.239f, 1f),
    ];

    public static readonly Color[] NegColors =
    [
        new(0.361f, 0.902f, 0.820f, 1f),
        new(0f, 0.835f, 1f, 1f),
        new(0.165f, 0.612f, 1f, 1f),
        new(0f, 0.376f, 1f, 1f),
        new(0.416f, 0.298f, 1f, 1f),
    ];

    public MeshRenderer? depthArrowMeshRenderer;
    public WorldText? depthArrowText;
    public Transform? arrowTransform;
    public Axis lengthAxis = Axis.Z;
    /// <summary>
    /// Where the ramp ends on the positive side. Ten times the larger of the two far values is also
    /// the range limit in SetDepth: 50 cm with these defaults.
    /// </summary>
    public float positiveFarCm = 5f;
    public float negativeFarCm = 5f;
    public float zeroFeatherCm = 2f;
    public float rampGamma = 1.4f;
    /// <summary>
    /// Lengths are local scale values along lengthAxis, not centimetres; the two ends are reached
    /// at depth zero and at maxDepthForLengthCm.
    /// </summary>
    public float minLength = 0.001f;
    public float maxLength = 0.008f;
    public float maxDepthForLengthCm = 5f;
    public string colorPropertyName = "_BaseColor";
    public string emissionPropertyName = "_EmissionColor";

    [NotCloned] private MaterialPropertyBlock? _mpb;
    [NotCloned] private int _colorPropID;
    [NotCloned] private int _emissionPropID;
    [NotCloned] private Quaternion _initialLocalRotation = Quaternion.Identity;
    [NotCloned] private Vector3 _initialArrowScale = Vector3.One;
    [NotCloned] private Vector3 _initialLocalPosition;
    [NotCloned] private bool _hasDepth;
    /// <summary>
    /// NaN differs from every number, itself included, so the next valid depth is always formatted.
    /// </summary>
    [NotCloned] private float _labelDepth = float.NaN;
    [NotCloned] private bool _labelImperial;

    /// <summary>A size factor the grids set; it applies from the next <see cref="SetDepth"/>.</summary>
    public float _scaleMultipler = 1f;

    protected override void Awake()
    {
        _mpb = new MaterialPropertyBlock();
        _colorPropID = Shader.PropertyToID(colorPropertyName);
        _emissionPropID = Shader.PropertyToID(emissionPropertyName);
        if (!arrowTransform.IsAlive()) arrowTransform = depthArrowMeshRenderer.IsAlive() ? depthArrowMeshRenderer!.Transform : Transform;
        _initialLocalRotation = arrowTransform!.LocalRotation;
        _initialArrowScale = arrowTransform.LocalScale;
        _initialLocalPosition = arrowTransform.LocalPosition;
    }

    // A depth given between creation and the first frame (the CPU grid measures a row and moves on) is kept.
    protected override void Start()
    {
        // 1000 cm lies beyond the default 50 cm limit, so an arrow without a depth starts with the
        // ? label and a hidden mesh.
        if (!_hasDepth) SetDepth(1000f);
    }

    public void SetScaleMultiplier(float multiplier) => _scaleMultipler = multiplier;

    public void SetDepth(float depthInCm)
    {
        if (!depthArrowMeshRenderer.IsAlive() || !depthArrowText.IsAlive()) return;
        _hasDepth = true;
        float d = depthInCm;
        // The negated test also catches NaN, for which a plain greater-than comparison would be
        // false.
        if (!(MathF.Abs(d) <= 10f * MathF.Max(positiveFarCm, negativeFarCm)))
        {
            depthArrowMeshRenderer!.Enabled = false;
            _labelDepth = float.NaN;
            WriteLabel("?");
            ResetArrowTransform();
            return;
        }
        var imperial = SceneController.Instance?.UsesImperialUnits ?? false;
        // The label is formatted only when its value or unit changes: a steady grid frame allocates nothing.
        if (d != _labelDepth || imperial != _labelImperial)
        {
            _labelDepth = d;
            _labelImperial = imperial;
            WriteLabel(imperial
                ? string.Format(CultureInfo.InvariantCulture, "{0:F2} in", TextFormatter.Rounded(d * 0.3937f, 2))
                : string.Format(CultureInfo.InvariantCulture, "{0:F2} cm", TextFormatter.Rounded(d, 2)));
        }
        SetArrowColor(d);
        float v = -d;
        SetArrowLength(v);
        SetArrowDirection(v);
        // Comes after SetArrowLength because it reads the scale written there.
        UpdateArrowTipOffset(v);
        depthArrowMeshRenderer!.Enabled = true;
    }

    private void WriteLabel(string text)
    {
        var label = depthArrowText!;
        label.Text = TextFormatter.FormatText(text, label.Text);
    }

    /// <summary>The colour of a distance in centimetres on this arrow's ramps (none beyond 10000 or for NaN).</summary>
    public Color? ColorFor(float d) => RampColor(d, positiveFarCm, negativeFarCm, zeroFeatherCm, rampGamma);

    /// <summary>The colour of a distance in centimetres on the ramps with the given settings (the key uses the defaults).</summary>
    public static Color? RampColor(float d, float positiveFarCm = 5f, float negativeFarCm = 5f, float zeroFeatherCm = 2f, float rampGamma = 1.4f)
    {
        if (float.IsNaN(d) || MathF.Abs(d) > 10000f) return null;
        float a = MathF.Abs(d);
        float far = MathF.Max(d >= 0f ? positiveFarCm : negativeFarCm, 0.001f);
        float zero, t;
        float f = zeroFeatherCm;
        if (f > 0f)
        {
            // Within the feather the ramp stays at its first colour and blends towards green: with
            // the defaults, 1 cm gives zero = 0.5 and t = 0, halfway between the first colour and
            // ZeroColor.
            zero = MathUtil.Clamp01(1f - a / f);
            t = MathF.Max((a - f) / MathF.Max(far - f, 0.001f), 0f);
        }
        else
        {
            zero = 0f;
            t = MathF.Max(a / far, 0f);
        }
        // Example with the defaults: 3.5 cm gives t = 0.5 and e ≈ 1.89, so the result lies about
        // 89 % of the way from entry 1 to entry 2.
        float e = MathF.Pow(MathF.Min(t, 1f), rampGamma) * 5f;
        int i = Math.Clamp((int)MathF.Floor(e), 0, 4);
        float k = MathUtil.Clamp01(e - i);
        // Capped at the last entry: from e = 4 on, i and j are both 4 and the colour stays flat,
        // which by default begins near 4.56 cm.
        int j = Math.Min(i, 3) + 1;
        var table = d >= 0f ? PosColors : NegColors;
        var c = Lerp(table[i], table[j], k);
        return Lerp(c, ZeroColor, zero);
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public void SetArrowColor(float d)
    {
        if (!depthArrowMeshRenderer.IsAlive()) return;
        if (ColorFor(d) is not { } c)
        {
            depthArrowMeshRenderer!.Enabled = false;
            return;
        }
        _mpb ??= new MaterialPropertyBlock();
        // Reads the renderer's block first so that properties other than these two keep their
        // values.
        depthArrowMeshRenderer!.GetPropertyBlock(_mpb);
        _mpb.SetColor(_colorPropID, c);
        _mpb.SetColor(_emissionPropID, new Color(c.R * 0.5f, c.G * 0.5f, c.B * 0.5f, c.A * 0.5f));
        depthArrowMeshRenderer.SetPropertyBlock(_mpb);
    }

    public void SetArrowLength(float v)
    {
        if (!arrowTransform.IsAlive()) return;
        // Guards the division below, and writes the corrected value back to the setting.
        if (maxDepthForLengthCm <= 0f) maxDepthForLengthCm = 1f;
        float s = MathUtil.Clamp01(MathF.Abs(v) / maxDepthForLengthCm);
        // With the defaults 2.5 cm gives s = 0.5 and a length of 0.0045; from 5 cm on it stays at
        // 0.008.
        float length = minLength + s * (maxLength - minLength);
        var scale = _initialArrowScale;
        switch (lengthAxis)
        {
            case Axis.X: scale.X = length; break;
            case Axis.Y: scale.Y = length; break;
            default: scale.Z = length; break;
        }
        arrowTransform!.LocalScale = scale * _scaleMultipler;
    }

    public void SetArrowDirection(float v)
    {
        if (!arrowTransform.IsAlive()) return;
        if (v > 0f)
        {
            // The turn needs an axis across the length: about Y it reverses X and Z, about X it
            // reverses Y.
            var axis = lengthAxis == Axis.Y ? Vector3.UnitX : Vector3.UnitY;
            arrowTransform!.LocalRotation = _initialLocalRotation * Quaternion.CreateFromAxisAngle(axis, MathF.PI);
        }
        else arrowTransform!.LocalRotation = _initialLocalRotation;
    }

    public void UpdateArrowTipOffset(float v)
    {
        if (!arrowTransform.IsAlive()) return;
        var position = _initialLocalPosition;
        // The turned arrow is shifted back by five times its scaled length, -0.04 at a scale of
        // 0.008; otherwise the component along the axis is 0, whatever the initial position held.
        float along = v > 0f ? -5f * GetAxisScale(arrowTransform!.LocalScale) : 0f;
        switch (lengthAxis)
        {
            case Axis.X: position.X = along; break;
            case Axis.Y: position.Y = along; break;
            default: position.Z = along; break;
        }
        arrowTransform!.LocalPosition = position;
    }

    public void ResetArrowTransform()
    {
        if (!arrowTransform.IsAlive()) return;
        arrowTransform!.LocalRotation = _initialLocalRotation;
        arrowTransform.LocalScale = _initialArrowScale;
        arrowTransform.LocalPosition = _initialLocalPosition;
    }

    public float GetAxisScale(Vector3 scale) => lengthAxis switch
    {
        Axis.X => scale.X,
        Axis.Y => scale.Y,
        _ => scale.Z,
    };
}

/// <summary>The seven labels of the distance key, kept in the user's unit; rewritten only when the unit changes.</summary>
public sealed class DepthDisplayKeyManager : Behaviour
{
    public Label? _pos5cmText;
    public Label? _pos4cmText;
    public Label? _pos2cmText;
    public Label? _0cmText;
    public Label? _neg2cmText;
    public Label? _neg4cmText;
    public Label? _neg5cmText;
    public bool _usingInchText;

    /// <summary>Times the texts were rewritten.</summary>
    public int RewriteCount { get; private set; }

    protected override void Update()
    {
        var scene = SceneController.Instance;
        // With _usingInchText false at the start, a metric user keeps the texts already on the
        // labels until the unit first changes.
        if (scene is null || scene.UsesImperialUnits == _usingInchText) return;
        bool inches = scene.UsesImperialUnits;
        // The inch texts are rounded to handy steps, not converted: 4 cm is 1.57 in and reads
        // 1.5".
        Write(_pos5cmText, inches ? "2\"" : "5 cm");
        Write(_pos4cmText, inches ? "1.5\"" : "4 cm");
        Write(_pos2cmText, inches ? "0.75\"" : "2 cm");
        Write(_0cmText, inches ? "0\"" : "0 cm");
        Write(_neg2cmText, inches ? "-0.75\"" : "-2 cm");
        Write(_neg4cmText, inches ? "-1.5\"" : "-4 cm");
        Write(_neg5cmText, inches ? "-2\"" : "-5 cm");
        _usingInchText = inches;
        RewriteCount++;
    }

    private static void Write(Label? label, string text)
    {
        if (label.IsAlive()) label!.Text = TextFormatter.FormatText(text, label);
    }
}
