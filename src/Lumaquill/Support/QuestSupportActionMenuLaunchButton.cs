using Lumaquill.Engine.Core;

namespace Lumaquill.Support;

/// <summary>Opens support at its entry page; the menu installer puts one on every support button of a main menu.</summary>
public sealed class QuestSupportActionMenuLaunchButton : Behaviour
{
    private static readonly RuntimeLocal<Action> s_opener = new();

    /// <summary>
    /// What a press opens. The support modal registers itself here; the developer fixture pages replace it to show
    /// the pages with fixed data.
    /// </summary>
    public static Action? Opener
    {
        get => s_opener.Value;
        set => s_opener.Value = value;
    }

    public void OpenSupportMenu()
    {
        var open = Opener;
        if (open is null)
        {
            EngineLog.Warning("[Quest Support] Support could not open: the support modal is not available.");
            return;
        }
        try
        {
            open();
        }
        catch (Exception ex)
        {
            EngineLog.Warning("[Quest Support] Support could not open: " + ex.Message);
        }
    }
}
