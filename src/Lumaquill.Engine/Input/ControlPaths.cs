/*
 * Supplies the strings an InputAction takes as bindings and resolves to controls: a device in
 * angle brackets, a hand in braces for controllers, then a slash and the control name.
 */
namespace Lumaquill.Engine.Input;

/// <summary>Control paths the desktop backend writes.</summary>
public static class ControlPaths
{
    public const string RightTrigger = "<XRController>{RightHand}/triggerPressed";
    public const string LeftTrigger = "<XRController>{LeftHand}/triggerPressed";
    public const string RightGrip = "<XRController>{RightHand}/gripPressed";
    public const string LeftGrip = "<XRController>{LeftHand}/gripPressed";
    public const string RightPrimaryButton = "<XRController>{RightHand}/primaryButton";
    public const string RightSecondaryButton = "<XRController>{RightHand}/secondaryButton";
    public const string LeftPrimaryButton = "<XRController>{LeftHand}/primaryButton";
    public const string LeftMenuButton = "<XRController>{LeftHand}/menuButton";
    /// <summary>
    /// An action reads both axes of a control through ReadValue&lt;Vector2&gt;;
    /// ReadValue&lt;float&gt; returns X alone.
    /// </summary>
    public const string RightThumbstick = "<XRController>{RightHand}/thumbstick";
    public const string LeftThumbstick = "<XRController>{LeftHand}/thumbstick";
    public const string LeftSecondaryButton = "<XRController>{LeftHand}/secondaryButton";
    public const string RightIsTracked = "<XRController>{RightHand}/isTracked";
    public const string LeftIsTracked = "<XRController>{LeftHand}/isTracked";
    public const string RightTrackingState = "<XRController>{RightHand}/trackingState";
    public const string LeftTrackingState = "<XRController>{LeftHand}/trackingState";

    /// <summary>
    /// Joins the name on unchecked, so Key("space") gives "&lt;Keyboard&gt;/space", while a null or
    /// empty name leaves just "&lt;Keyboard&gt;/".
    /// </summary>
    public static string Key(string keyName) => "<Keyboard>/" + keyName;
}
