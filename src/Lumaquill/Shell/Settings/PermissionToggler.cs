using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Android;

namespace Lumaquill.Shell;

/// <summary>Raises one of two events at start, by whether the user has granted a permission; it never asks for it.</summary>
public sealed class PermissionToggler : Behaviour
{
    public string m_PermissionId = AndroidPermission.UseScene;
    public UiEvent m_PermissionDenied = new();
    public UiEvent m_PermissionGranted = new();

    protected override void Start()
    {
        if (AndroidPlatform.Current.Permissions.IsGranted(m_PermissionId)) OnPermissionGranted();
        else OnPermissionDenied();
    }

    public void OnPermissionGranted() => m_PermissionGranted.Invoke();

    public void OnPermissionDenied()
    {
        EngineLog.Warning("User denied permission for: " + m_PermissionId, this);
        m_PermissionDenied.Invoke();
    }
}
