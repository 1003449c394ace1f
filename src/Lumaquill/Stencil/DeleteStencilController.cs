using System.Numerics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Stencils;

/// <summary>Opens the delete confirmation of the controls menu in front of the controls panel.</summary>
public sealed class DeleteStencilController : Behaviour
{
    public const float ConfirmationOffsetMeters = 0.05f;

    public GameObject? _stencilControlsPanel;
    public GameObject? _deleteConfirmationPanel;

    public void DeleteButtonClicked()
    {
        if (!_deleteConfirmationPanel.IsAlive() || !_stencilControlsPanel.IsAlive()) return;
        _deleteConfirmationPanel!.SetActive(true);
        var panel = _stencilControlsPanel!.Transform;
        var forward = panel.Forward;
        var confirmation = _deleteConfirmationPanel.Transform;
        confirmation.Position = panel.Position - forward * ConfirmationOffsetMeters;
        confirmation.LookAt(confirmation.Position + forward, Vector3.UnitY);
    }

    /// <summary>The confirmation's cancel button: closes it and leaves the stencil alone.</summary>
    public void CancelDelete() => StencilController.SetObjectActive(_deleteConfirmationPanel, false);
}
