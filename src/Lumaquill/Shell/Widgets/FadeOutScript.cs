/*
 * Eases the opacity of the child images towards a target that the pointer events switch between
 * full and normal. OnEnable starts the images at full opacity, so they visibly fade down each time
 * the object shows.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Shell;

/// <summary>Keeps the images below it dim until the pointer is over it, easing between the two opacities.</summary>
public sealed class FadeOutScript : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public float normalOpacity = 0.2f;
    public float targetOpacity = 0.2f;
    public float transitionSpeed = 2.5f;
    public List<Image>? childrenImg;

    protected override void Start() => childrenImg = GetComponentsInChildren<Image>();

    protected override void OnEnable()
    {
        // OnEnable can run before Start, so the list is fetched here if it is still missing.
        childrenImg ??= GetComponentsInChildren<Image>();
        targetOpacity = normalOpacity;
        foreach (var image in childrenImg)
            if (image.IsAlive()) image.Color = image.Color with { A = 1f };
    }

    public void OnPointerEnter(PointerEventData eventData) => targetOpacity = 1f;

    public void OnPointerExit(PointerEventData eventData) => targetOpacity = normalOpacity;

    protected override void Update()
    {
        if (childrenImg is null) return;
        // The share of the remaining gap closed this frame: speed 2.5 at 0.02 s gives 0.05, so 1
        // moves towards 0.2 as 0.96. The clamp stops a long frame from overshooting.
        float t = Math.Clamp(Time.DeltaTime * transitionSpeed, 0f, 1f);
        foreach (var image in childrenImg)
        {
            if (!image.IsAlive()) continue;
            var c = image.Color;
            float a = c.A + (targetOpacity - c.A) * t;
            if (a != c.A) image.Color = c with { A = a };
        }
    }
}
