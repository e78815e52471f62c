/*
 * Reads an input field's typing from Raylib, where each ReadTyped call empties the queue of typed
 * characters.
 */
using System.Text;
using Raylib_cs;

namespace Engine.UI;

internal sealed class RaylibKeyboardSource : IKeyboardSource
{
    public string ReadTyped()
    {
        var typed = new StringBuilder();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, so those are
            // dropped.
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        }
        return typed.ToString();
    }

    public bool BackspacePressed => Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);

    public bool SubmitPressed => Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
}
