using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Shell;

/// <summary>A menu button's way home: hides the game menu when it shows, else brings it up in front of the user.</summary>
public sealed class HomeOpener : Behaviour
{
    public float _distanceMultiplier = 1.25f;

    /// <summary>The game menu's home tab.</summary>
    public int _homeTabId;

    /// <summary>Brings the game menu up on its home tab; unlike <see cref="OpenHome"/> it never hides a showing menu.</summary>
    public void ShowHome()
    {
        var menu = SceneController.Instance?._gameMenu;
        if (!menu.IsAlive()) return;
        if (!menu!.ActiveSelf) OpenHome();
        menu.GetComponentInChildren<Menu_Navigation>(includeInactive: true)?.SwitchToTab(_homeTabId);
    }

    public void OpenHome()
    {
        var menu = SceneController.Instance?._gameMenu;
        if (!menu.IsAlive()) return;
        if (menu!.ActiveSelf)
        {
            menu.SetActive(false);
            return;
        }
        var camera = Camera.Main;
        if (!camera.IsAlive()) return;
        var head = camera!.Transform;
        var forward = head.Forward with { Y = 0f };
        forward = forward.Length() > 0.00001f ? Vector3.Normalize(forward) : Vector3.Zero;
        var position = head.Position + forward * _distanceMultiplier;
        menu.Transform.Position = position;

        var facing = position - head.Position;
        facing.Y = 0f;
        if (facing.LengthSquared() < 0.0001f) facing = head.Forward;
        menu.Transform.Rotation = MathUtil.LookRotation(facing, Vector3.UnitY);
        menu.SetActive(true);
    }
}
