namespace Engine.UI;

/// <summary>
/// A one-line text entry. A click focuses it; typed characters go in while focused; Enter, or a press
/// anywhere else, ends the edit and raises <see cref="OnEndEdit"/> with the text. Setting <see cref="Text"/>
/// from code raises nothing.
/// </summary>
public sealed class InputField : Selectable
{
    /// <summary>Shows the entered text.</summary>
    public Text? TextComponent;

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder;

    public ContentType ContentType = ContentType.Standard;

    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit;

    [NotSerialized] public readonly UiEvent<string> OnEndEdit = new();

    [Serialized] private string m_Text = "";

    private bool m_IsFocused;

    public bool IsFocused => m_IsFocused;

    public string Text
    {
        get => m_Text;
        set
        {
            m_Text = Filter("", value ?? "");
            Refresh();
        }
    }

    public void ActivateInputField()
    {
        if (!IsInteractable() || m_IsFocused) return;
        m_IsFocused = true;
        Refresh();
        EventSystem.Current?.SetFocused(this);
    }

    /// <summary>Ends the edit if one is in progress and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!m_IsFocused) return;
        m_IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(m_Text);
    }

    /// <summary>Adds typed characters at the end, dropping what the content type or the limit refuses.</summary>
    public void AppendTyped(string characters)
    {
        if (!m_IsFocused || string.IsNullOrEmpty(characters)) return;
        m_Text = Filter(m_Text, characters);
        Refresh();
    }

    public void Backspace()
    {
        if (!m_IsFocused || m_Text.Length == 0) return;
        m_Text = m_Text[..^1];
        Refresh();
    }

    internal override void OnPointerClick() => ActivateInputField();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    private string Filter(string existing, string added)
    {
        var result = new System.Text.StringBuilder(existing);
        foreach (char c in added)
        {
            if (CharacterLimit > 0 && result.Length >= CharacterLimit) break;
            if (char.IsControl(c)) continue;
            if (ContentType == ContentType.IntegerNumber && !(char.IsAsciiDigit(c) || (c == '-' && result.Length == 0))) continue;
            result.Append(c);
        }
        return result.ToString();
    }

    private void Refresh()
    {
        if (TextComponent != null) TextComponent.Value = m_IsFocused ? m_Text + "|" : m_Text;
        if (Placeholder != null) Placeholder.Enabled = m_Text.Length == 0 && !m_IsFocused;
    }
}
