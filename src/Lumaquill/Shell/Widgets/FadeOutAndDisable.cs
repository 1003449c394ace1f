using System.Collections;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>
/// Shows its panel for a while, then fades every graphic below it out and hides the panel. Each time the panel shows
/// again it starts from the opacities it had when it was made.
/// </summary>
public sealed class FadeOutAndDisable : Behaviour
{
    public float delay = 5f;
    public float fadeDuration = 2f;
    [NotCloned] public Dictionary<Graphic, float> originalAlphas = new();
    private RoutineHandle? _fade;

    protected override void Awake()
    {
        originalAlphas ??= new Dictionary<Graphic, float>();
        foreach (var g in GetComponentsInChildren<Graphic>(includeInactive: true))
            originalAlphas[g] = g.Color.A;
    }

    protected override void OnEnable()
    {
        foreach (var (g, alpha) in originalAlphas)
            if (g.IsAlive()) SetAlpha(g, alpha);
        _fade = StartRoutine(Fade());
    }

    protected override void OnDisable()
    {
        if (_fade is not null) StopRoutine(_fade);
        _fade = null;
    }

    private IEnumerator Fade()
    {
        yield return new WaitForSeconds(delay);
        float elapsed = 0f;
        while (elapsed < fadeDuration)
        {
            float keep = 1f - Math.Clamp(elapsed / fadeDuration, 0f, 1f);
            foreach (var (g, alpha) in originalAlphas)
                if (g.IsAlive()) SetAlpha(g, alpha * keep);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        foreach (var g in originalAlphas.Keys)
            if (g.IsAlive()) SetAlpha(g, 0f);
        _fade = null;
        GameObject.SetActive(false);
    }

    private static void SetAlpha(Graphic g, float alpha) => g.Color = g.Color with { A = alpha };
}
