using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Interaction;

/// <summary>Keeps an interactor's attach object on the transform it follows (a controller's attach point).</summary>
public sealed class InteractionAttachController : Behaviour
{
    private Transform? _transformToFollow;

    public Transform? transformToFollow
    {
        get => _transformToFollow;
        set
        {
            _transformToFollow = value;
            Follow();
        }
    }

    protected override void Update() => Follow();

    private void Follow()
    {
        if (!_transformToFollow.IsAlive() || !this.IsAlive()) return;
        Transform.SetPositionAndRotation(_transformToFollow!.Position, _transformToFollow.Rotation);
    }
}
