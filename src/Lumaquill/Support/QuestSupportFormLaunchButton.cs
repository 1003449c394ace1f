using Lumaquill.Engine.Core;

namespace Lumaquill.Support;

/// <summary>Opens support at its entry page from a control a scene binds to it.</summary>
public sealed class QuestSupportFormLaunchButton : Behaviour
{
    public void OpenSupportForm() => QuestSupportActionMenuLaunchButton.Open();
}
