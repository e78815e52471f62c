namespace Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when pressed and released over it.</summary>
public sealed class Button : Selectable
{
    [NotSerialized] public readonly UiEvent OnClick = new();

    internal override void OnPointerClick() => OnClick.Invoke();
}
