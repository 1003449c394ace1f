using System.Globalization;

namespace Lumaquill.Markers;

/// <summary>What a validation recording keeps: detailed records (first two), comparison targets, or per-frame timings.</summary>
public enum MarkerEvidenceMode
{
    Diagnostic = 0,
    Comparison = 1,
    Performance = 2,
}

/// <summary>
/// The launch values of a validation recording, accepted only whole: the validation package, a session GUID, a trial
/// number, a mode and, in diagnostic mode, one commit stage to fail once.
/// </summary>
public sealed class MarkerValidationConfiguration
{
    /// <summary>The application identifier of the validation build; no other build records or injects a fault.</summary>
    public const string Package = "com.lumaquill.markerplacement.recoveryvalidation";

    /// <summary>The identifier this program is built with: <see cref="Package"/> only in a -p:MarkerValidation=true build.</summary>
    public const string BuildApplicationIdentifier =
#if LUMAQUILL_MARKER_VALIDATION
        Package;
#else
        "com.lumaquill.app";
#endif

    public const string SessionExtra = "stencil_marker_session";
    public const string TrialExtra = "stencil_marker_trial";
    public const string ModeExtra = "stencil_marker_mode";
    public const string FaultExtra = "stencil_marker_fault";

    private static readonly string[] Stages = ["anchor-create", "anchor-save", "metadata"];

    private int _consumed;

    private MarkerValidationConfiguration(string session, string trial, MarkerEvidenceMode mode, string? fault)
    {
        Session = session;
        Trial = trial;
        Mode = mode;
        Fault = fault;
    }

    /// <summary>32 lower-case hexadecimal digits.</summary>
    public string Session { get; }

    /// <summary>1 to 999999 in plain decimal.</summary>
    public string Trial { get; }

    public MarkerEvidenceMode Mode { get; }

    /// <summary>The commit stage to fail once, as given (none or empty for no fault).</summary>
    public string? Fault { get; }

    public static bool TryParse(string? package, string? session, string? trial, string? mode, string? fault, out MarkerValidationConfiguration? configuration)
    {
        configuration = null;
        if (!string.Equals(package, Package, StringComparison.Ordinal)) return false;
        if (session is null || session.Length != 32 || !Guid.TryParseExact(session, "N", out var guid)) return false;
        if (!TryParseTrial(trial, out int number)) return false;
        MarkerEvidenceMode parsed;
        switch (mode)
        {
            case "diagnostic":
                parsed = MarkerEvidenceMode.Diagnostic;
                if (!string.IsNullOrEmpty(fault) && Array.IndexOf(Stages, fault) < 0) return false;
                break;
            case "comparison":
                parsed = MarkerEvidenceMode.Comparison;
                if (!string.IsNullOrEmpty(fault)) return false;
                break;
            case "performance":
                parsed = MarkerEvidenceMode.Performance;
                if (!string.IsNullOrEmpty(fault)) return false;
                break;
            default:
                return false;
        }
        configuration = new MarkerValidationConfiguration(guid.ToString("N"), number.ToString(CultureInfo.InvariantCulture), parsed, fault);
        return true;
    }

    // Digits only: no sign, white space or separators, whatever the culture would allow.
    private static bool TryParseTrial(string? text, out int number)
    {
        number = 0;
        if (string.IsNullOrEmpty(text)) return false;
        foreach (char c in text)
            if (c is < '0' or > '9') return false;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out number) && number is >= 1 and <= 999999;
    }

    /// <summary>True for exactly one call, and only in diagnostic mode for the configured stage.</summary>
    public bool TryConsumeFault(string stage) =>
        Mode == MarkerEvidenceMode.Diagnostic && !string.IsNullOrEmpty(Fault) && string.Equals(Fault, stage, StringComparison.Ordinal)
        && Interlocked.CompareExchange(ref _consumed, 1, 0) == 0;
}
