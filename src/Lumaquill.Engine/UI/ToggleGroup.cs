/*
 * Tracks the enabled toggles that name it as their group and switches the others off when one goes
 * on. Toggles register themselves and call NotifyToggleOn from their own Set, which also consults
 * AnyTogglesOn and AllowSwitchOff, so the two classes call back into each other. EnsureValidState
 * repairs the state at start.
 */
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.UI;

/// <summary>Keeps at most one toggle on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    [NotCloned] private List<Toggle>? _toggles;

    public bool AllowSwitchOff { get; set; }

    private List<Toggle> Toggles => _toggles ??= new List<Toggle>();

    internal void RegisterToggle(Toggle t)
    {
        if (!Toggles.Contains(t)) Toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles?.Remove(t);

    /// <summary>Switches every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (!Toggles.Contains(toggle)) throw new ArgumentException($"Toggle '{toggle.Name}' is not part of group '{Name}'.", nameof(toggle));
        // Loops over a copy, since listeners may enable or disable toggles and so change the list.
        foreach (var t in Toggles.ToArray())
        {
            if (t == toggle) continue;
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in Toggles)
            if (t.IsOn) return true;
        return false;
    }

    /// <summary>
    /// Returns a copy, so callers may switch toggles while going through it.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => Toggles.Where(static t => t.IsOn).ToArray();

    public Toggle? GetFirstActiveToggle() => Toggles.FirstOrDefault(static t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        // Without this, the last toggle on would switch itself back on in its own Set.
        AllowSwitchOff = true;
        try
        {
            foreach (var t in Toggles.ToArray())
            {
                if (sendCallback) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            AllowSwitchOff = old;
        }
    }

    /// <summary>Restores the rule: one on when switching off is not allowed, never more than one.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && Toggles.Count != 0)
        {
            Toggles[0].IsOn = true;
            NotifyToggleOn(Toggles[0]);
        }
        // The first in registration order wins: with B and C on, C is switched off.
        var on = Toggles.Where(static t => t.IsOn).ToList();
        if (on.Count > 1)
        {
            var first = on[0];
            foreach (var t in on)
                if (t != first) t.IsOn = false;
        }
    }

    protected override void Start() => EnsureValidState();
}
