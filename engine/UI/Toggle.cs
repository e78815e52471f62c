namespace Engine.UI;

/// <summary>An on/off control; a click flips it. Listeners hear only real changes of the value.</summary>
public sealed class Toggle : Selectable
{
    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? Checkmark;

    [NotSerialized] public readonly UiEvent<bool> OnValueChanged = new();

    [Serialized] private bool m_IsOn = true;

    public bool IsOn
    {
        get => m_IsOn;
        set
        {
            if (m_IsOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        m_IsOn = value;
        if (Checkmark != null) Checkmark.Enabled = value;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (Checkmark != null) Checkmark.Enabled = m_IsOn;
    }

    internal override void OnPointerClick() => IsOn = !IsOn;
}
