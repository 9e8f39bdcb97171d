namespace Orvanta.Runtime;

/// <summary>An on/off control; a click flips it; the check graphic shows while it is on.</summary>
public sealed class UiToggle : UiSelectable, IPointerClickHandler
{
    [Serialized] bool m_IsOn;
    [Serialized] UiToggleGroup? m_Group;

    /// <summary>Shown while on (the check mark).</summary>
    public UiGraphic? graphic;

    public UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>Only one toggle of a group is on at a time.</summary>
    public UiToggleGroup? group
    {
        get => m_Group == null ? null : m_Group;
        set
        {
            if (m_Group != null) m_Group.Unregister(this);
            m_Group = value;
            if (value != null && isActiveAndEnabled)
            {
                value.Register(this);
                if (m_IsOn) value.NotifyToggleOn(this, true);
            }
        }
    }

    void Set(bool value, bool notify)
    {
        if (m_IsOn == value) return;
        var g = group;
        // a group that may not be all off keeps its last toggle on
        if (!value && g != null && !g.allowSwitchOff && isActiveAndEnabled && !g.AnyOtherOn(this)) return;
        m_IsOn = value;
        if (value && g != null && isActiveAndEnabled) g.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(m_IsOn);
    }

    internal void ForceOff(bool notify)
    {
        if (!m_IsOn) return;
        m_IsOn = false;
        ShowGraphic();
        if (notify) onValueChanged.Invoke(false);
    }

    void ShowGraphic()
    {
        if (graphic != null) graphic.tintColor = m_IsOn ? ColorF.white : ColorF.clear;
    }

    protected internal override void onEnable()
    {
        base.onEnable();
        var g = group;
        if (g != null)
        {
            g.Register(this);
            if (m_IsOn) g.NotifyToggleOn(this, true);
        }
        ShowGraphic();
    }

    protected internal override void onDisable()
    {
        base.onDisable();
        group?.Unregister(this);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless it may switch all off).</summary>
public sealed class UiToggleGroup : SceneComponent
{
    public bool allowSwitchOff;

    [NonSerialized] readonly List<UiToggle> toggles = new();

    public IReadOnlyList<UiToggle> Toggles => toggles;

    internal void Register(UiToggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(UiToggle t) => toggles.Remove(t);

    internal bool AnyOtherOn(UiToggle except)
    {
        foreach (var t in toggles) if (t != except && t.isOn) return true;
        return false;
    }

    internal void NotifyToggleOn(UiToggle on, bool notify)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t == on || !t.isOn) continue;
            t.ForceOff(notify);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles) if (t.isOn) return true;
        return false;
    }

    public IEnumerable<UiToggle> ActiveToggles()
    {
        foreach (var t in toggles) if (t.isOn) yield return t;
    }

    /// <summary>Switches every toggle off, even when the group may not be all off.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in toggles.ToArray()) t.ForceOff(notify);
    }
}
