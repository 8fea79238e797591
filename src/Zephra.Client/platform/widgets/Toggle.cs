namespace Zephra.Client.Platform;

/// <summary>
/// An on/off widget. A click flips it, except that a toggle of a group that must keep one on
/// stays on. Turning a grouped toggle on turns the others of its group off. <see cref="Checkmark"/>,
/// when set, is shown exactly while the toggle is on.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Run with the new value whenever <see cref="IsOn"/> changes (not by <see cref="SetIsOnWithoutNotify"/>).</summary>
    public WidgetEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>Object shown while on (typically a check mark child). Default null.</summary>
    public SceneObject? Checkmark { get; set; }

    /// <summary>Default false.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The group this toggle belongs to; null for none.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Members.Remove(this);
            _group = value;
            if (value is not null && !value.Members.Contains(this))
            {
                value.Members.Add(this);
                if (_isOn)
                {
                    value.TurnOthersOff(this);
                }
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    internal override void PerformClick()
    {
        if (_isOn && _group is { AllowSwitchOff: false })
        {
            return;
        }

        IsOn = !_isOn;
    }

    internal override void OnCopied()
    {
        base.OnCopied();
        if (_group is not null && !_group.Members.Contains(this))
        {
            _group.Members.Add(this);
        }
    }

    internal override void OnDestroyed() => _group?.Members.Remove(this);

    private void Set(bool value, bool notify)
    {
        Checkmark?.SetActive(value);
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        if (value)
        {
            _group?.TurnOthersOff(this);
        }

        if (notify)
        {
            OnValueChanged.Invoke(value, Scene?.Log);
        }
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>Whether a click may turn the last toggle off. Default false.</summary>
    public bool AllowSwitchOff { get; set; }

    internal List<Toggle> Members { get; private set; } = [];

    /// <summary>The first toggle of the group that is on, or null.</summary>
    public Toggle? ActiveToggle => Members.Find(t => t.IsOn);

    internal void TurnOthersOff(Toggle keep)
    {
        foreach (var toggle in Members.ToArray())
        {
            if (toggle != keep)
            {
                toggle.IsOn = false;
            }
        }
    }

    // After a copy the remapped list holds copies (inside the copied subtree) and originals
    // (outside it); only toggles that point back at this group belong to it.
    internal override void OnCopied() => Members = Members.FindAll(t => t.Group == this);
}
