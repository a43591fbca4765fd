using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>Keeps at most one of its toggles on: turning one on turns the others off.</summary>
public class UIToggleGroup : Component
{
    private readonly List<UIToggle> toggles = new();

    /// <summary>Whether the toggle that is on may be clicked off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<UIToggle> Toggles => toggles;
    public IEnumerable<UIToggle> ActiveToggles => toggles.Where(t => t.IsOn);
    public bool AnyTogglesOn => toggles.Any(t => t.IsOn);

    internal void Register(UIToggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(UIToggle t) => toggles.Remove(t);

    /// <summary>Turns every toggle but <paramref name="on"/> off.</summary>
    public void NotifyToggleOn(UIToggle on, bool notify = true)
    {
        foreach (var t in toggles.ToList())
        {
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public void SetAllTogglesOff()
    {
        foreach (var t in toggles.ToList()) t.IsOn = false;
    }
}
