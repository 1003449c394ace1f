using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.UI;

/// <summary>Fades and gates a subtree: alpha multiplies into every graphic below, and it can stop pointer hits and interaction.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set { value = Math.Clamp(value, 0f, 1f); if (_alpha != value) { _alpha = value; Dirty(); } }
    }

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; Dirty(); Selectable.RefreshAllUnder(Transform); } }
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set { if (_blocksRaycasts != value) { _blocksRaycasts = value; Dirty(); } }
    }

    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; Dirty(); } }
    }

    protected override void OnEnable()
    {
        Dirty();
        Selectable.RefreshAllUnder(Transform);
    }

    protected override void OnDisable()
    {
        Dirty();
        Selectable.RefreshAllUnder(Transform);
    }

    private void Dirty() => (Transform as RectTransform)?.MarkDirty(layout: false);

    /// <summary>Whether the groups above <paramref name="t"/> allow interaction.</summary>
    internal static bool AllowsInteraction(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            var comps = p.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g._interactable) return false;
                if (g._ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
