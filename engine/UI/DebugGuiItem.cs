namespace Engine.UI;

public enum DebugGuiItemKind { Label, Button, ScrollView }

/// <summary>One widget of a debug GUI frame as laid out (screen pixels, bottom-left origin); clipped to <see cref="Clip"/>.</summary>
public readonly record struct DebugGuiItem(DebugGuiItemKind Kind, string Text, UiRect Rect, UiRect Clip, bool Pressed);
