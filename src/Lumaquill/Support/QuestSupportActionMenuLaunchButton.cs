using Lumaquill.Engine.Core;

namespace Lumaquill.Support;

/// <summary>Opens support at its entry page; the menu installer puts one on every support button of a main menu.</summary>
public sealed class QuestSupportActionMenuLaunchButton : Behaviour
{
    private static readonly RuntimeLocal<Action> s_opener = new();

    /// <summary>
    /// What a press opens instead of the support modal: the developer fixture pages set it to show the pages with
    /// fixed data. None opens the modal.
    /// </summary>
    public static Action? Opener
    {
        get => s_opener.Value;
        set => s_opener.Value = value;
    }

    public void OpenSupportMenu() => Open();

    internal static void Open()
    {
        var open = Opener ?? (static () => QuestSupportFormController.OpenSupportMenu());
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
