using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Library;

/// <summary>Lifts a card toward the user with a growing shadow while the pointer is over it.</summary>
public sealed class StencilCardHoverController : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public const string ShadowIncreaseClip = "Shadow_Increase";
    public const string ShadowDecreaseClip = "Shadow_Decrease";

    public Vector3 hoverOffset = new(0f, 0f, -10f);
    public float transitionDuration = 0.2f;
    public Animation? _shadowAnimation;

    [NotCloned] private Vector3 originalLocalPosition;
    [NotCloned] private RoutineHandle? _move;
    [NotCloned] private bool _lifted;

    public Vector3 OriginalLocalPosition => originalLocalPosition;

    public bool IsMoving => _move is { IsRunning: true };

    public void SetShadowAnimation(Animation? animation) => _shadowAnimation = animation;

    protected override void Start() => originalLocalPosition = Transform.LocalPosition;

    protected override void OnDisable()
    {
        // A card going back to its grid's pool leaves lifted state behind; it comes back at a new cell.
        StopMove();
        if (_lifted) Transform.LocalPosition = Transform.LocalPosition - hoverOffset;
        _lifted = false;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        StopMove();
        // Grids move their cards to new cells; the resting place is where the card is when the pointer arrives.
        if (!_lifted) originalLocalPosition = Transform.LocalPosition;
        _lifted = true;
        PlayShadow(ShadowIncreaseClip);
        _move = StartRoutine(Move(originalLocalPosition, originalLocalPosition + hoverOffset));
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        StopMove();
        PlayShadow(ShadowDecreaseClip);
        _move = StartRoutine(Move(Transform.LocalPosition, originalLocalPosition, () => _lifted = false));
    }

    private void PlayShadow(string clip)
    {
        if (_shadowAnimation.IsAlive()) _shadowAnimation!.Play(clip);
    }

    private void StopMove()
    {
        if (_move is not null) StopRoutine(_move);
        _move = null;
    }

    private System.Collections.IEnumerator Move(Vector3 from, Vector3 to, Action? done = null)
    {
        float elapsed = 0f;
        while (elapsed < transitionDuration)
        {
            Transform.LocalPosition = Vector3.Lerp(from, to, Math.Clamp(elapsed / transitionDuration, 0f, 1f));
            elapsed += Time.DeltaTime;
            yield return null;
        }
        Transform.LocalPosition = to;
        done?.Invoke();
    }
}
