using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Media;

namespace Lumaquill.Shell;

/// <summary>The scale-in on opening and scale-out on closing that every modal panel shares.</summary>
public sealed class ModalOpener : Behaviour
{
    /// <summary>How long the close waits for "Scale_Down" before the panel is hidden.</summary>
    public static readonly TimeSpan CloseDelay = TimeSpan.FromMilliseconds(100);

    /// <summary>The panel's animation with the clips "Scale_Up" and "Scale_Down".</summary>
    public Animation? _scaleAnimation;

    private Action? _opened;
    private int _closeVersion;
    private Vector3 _restScale = Vector3.One;

    /// <summary>The panel's scale when shown (the scale animations start from and end at it).</summary>
    public Vector3 RestScale => _restScale;

    /// <summary>Raised each time the modal is enabled.</summary>
    public event Action? Opened
    {
        add => _opened += value;
        remove => _opened -= value;
    }

    protected override void Awake() => _restScale = Transform.LocalScale;

    protected override void OnEnable()
    {
        if (_scaleAnimation.IsAlive()) _scaleAnimation!.Play(AnimationClip.ScaleUpName);
        ModalRasterRoom.Opened(this);
        _opened?.Invoke();
    }

    protected override void OnDisable() => ModalRasterRoom.Closed(this);

    /// <summary>Plays "Scale_Down" and hides the panel shortly after; never throws to the caller.</summary>
    public void CloseModal() => _ = CloseModalAsync(++_closeVersion);

    /// <summary>Keeps the panel shown: a close still waiting for its animation no longer hides it.</summary>
    public void CancelPendingClose() => _closeVersion++;

    private async Task CloseModalAsync(int version)
    {
        try
        {
            if (_scaleAnimation.IsAlive()) _scaleAnimation!.Play(AnimationClip.ScaleDownName);
            await EngineTask.Delay(CloseDelay);
            if (version == _closeVersion && this.IsAlive() && GameObjectOrNullAlive() is { } go) go.SetActive(false);
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format("Modal close failed: {0}", ex));
        }
    }

    private GameObject? GameObjectOrNullAlive()
    {
        try
        {
            var go = GameObject;
            return go.IsAlive() ? go : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
