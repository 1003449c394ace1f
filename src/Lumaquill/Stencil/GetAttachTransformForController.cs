using System.Reflection;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Stencils;

/// <summary>One controller type's object in a <see cref="GetAttachTransformForController"/> list.</summary>
public sealed class ControllerTransformMapping
{
    public int controllerType;
    public Transform? transform;

    public ControllerTransformMapping(int controllerType, Transform? transform)
    {
        this.controllerType = controllerType;
        this.transform = transform;
    }
}

/// <summary>
/// The attach point and ray origin of one controller, which sit differently on each controller model: the lists
/// name one object per controller type, and the controller model in use picks the entry.
/// </summary>
public sealed class GetAttachTransformForController : Behaviour
{
    public const string DuplicateKeyWarningFormat = "Duplicate key found in serialized list: {0}";
    public const string MemberName = "activeControllerType";

    /// <summary>The headset runtime's controller-model component of this controller.</summary>
    public Component? _ovrControllerHelper;

    public List<ControllerTransformMapping> _attachTransformMappings = new();
    public List<ControllerTransformMapping> _rayOriginTransformMappings = new();
    public Dictionary<int, Transform?>? _attachTransforms;
    public Dictionary<int, Transform?>? _rayOriginTransforms;

    // Built when the object wakes, so readers that start in the same frame find the maps.
    protected override void Awake() => BuildMaps();

    public void BuildMaps()
    {
        _attachTransforms = Map(_attachTransformMappings);
        _rayOriginTransforms = Map(_rayOriginTransformMappings);
    }

    private static Dictionary<int, Transform?> Map(List<ControllerTransformMapping>? list)
    {
        var map = new Dictionary<int, Transform?>();
        if (list is null) return map;
        foreach (var entry in list)
        {
            if (entry is null) continue;
            if (!map.TryAdd(entry.controllerType, entry.transform))
                EngineLog.Warning(string.Format(DuplicateKeyWarningFormat, entry.controllerType));
        }
        return map;
    }

    public Transform? GetAttachTransform() => Lookup(_attachTransforms, "attach transform");

    public Transform? GetRayOriginTransform() => Lookup(_rayOriginTransforms, "ray origin transform");

    private Transform? Lookup(Dictionary<int, Transform?>? map, string what)
    {
        if (!_ovrControllerHelper.IsAlive())
        {
            EngineLog.Warning($"GetAttachTransformForController: the controller-model reference is missing; no {what}.");
            return null;
        }
        if (map is null)
        {
            EngineLog.Warning($"GetAttachTransformForController: the {what} map is missing.");
            return null;
        }
        return map.TryGetValue(ActiveControllerType(_ovrControllerHelper!), out var t) && t.IsAlive() ? t : null;
    }

    /// <summary>
    /// The controller type the component reports in its "activeControllerType" member (a field first, else a
    /// property, public or not), else the one the headset and the hand's current profile give.
    /// </summary>
    public static int ActiveControllerType(Component helper)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var type = helper.GetType();
        object? value = type.GetField(MemberName, flags)?.GetValue(helper);
        if (value is null && type.GetProperty(MemberName, flags) is { CanRead: true } property) value = property.GetValue(helper);
        if (value is not null)
        {
            try
            {
                return Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
            {
                // Not a number: the device decides, as for a component without the member.
            }
        }
        var hand = helper is OVRControllerHelper h ? h.m_controller : Handedness.Right;
        var headset = SimulatedHeadset.Of();
        return ControllerTypes.FromDevice(headset.Model, headset.Profile(hand));
    }
}
