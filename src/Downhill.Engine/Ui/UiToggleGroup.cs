namespace Downhill.Engine.Ui;

/// <summary>Makes its toggles one choice: turning one on turns the others off.</summary>
public sealed class UiToggleGroup : Component
{
    private readonly List<UiToggle> toggles = new();

    /// <summary>When false (the default) the toggle that is on cannot be turned off by itself.</summary>
    public bool allowSwitchOff;

    public IReadOnlyList<UiToggle> members => toggles;

    /// <summary>The toggle that is on, or null.</summary>
    public UiToggle? activeToggle
    {
        get
        {
            for (var i = 0; i < toggles.Count; i++)
            {
                if (toggles[i].value) return toggles[i];
            }
            return null;
        }
    }

    internal void Add(UiToggle toggle)
    {
        if (toggles.Contains(toggle)) return;
        // A toggle joining while on wins over one already on, as if it had just been chosen.
        if (toggle.value) TurnOffOthers(toggle, false);
        toggles.Add(toggle);
    }

    internal void Remove(UiToggle toggle) => toggles.Remove(toggle);

    internal bool OnlyOneOn(UiToggle toggle)
    {
        for (var i = 0; i < toggles.Count; i++)
        {
            if (toggles[i] != toggle && toggles[i].value) return false;
        }
        return true;
    }

    internal void TurnOffOthers(UiToggle keep, bool notify)
    {
        for (var i = 0; i < toggles.Count; i++)
        {
            if (toggles[i] != keep) toggles[i].ForceOff(notify);
        }
    }
}
