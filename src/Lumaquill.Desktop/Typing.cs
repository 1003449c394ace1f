using Lumaquill.Engine.UI;
using Raylib_cs;

namespace Lumaquill.Desktop;

/// <summary>Editing keys for the focused text field; typed characters go to it through <see cref="InputField.InsertText"/>.</summary>
internal static class Typing
{
    /// <summary>A key of the keypad's own (its Done, Cancel and backspace, or one it ignores); false for the others.</summary>
    public static bool Keypad(Lumaquill.Shell.LumaquillKeyboardController keypad, KeyboardKey key)
    {
        switch (key)
        {
            case KeyboardKey.Backspace:
                keypad.Backspace();
                return true;
            case KeyboardKey.Enter:
            case KeyboardKey.KpEnter:
                keypad.Commit();
                return true;
            case KeyboardKey.Escape:
                keypad.Cancel();
                return true;
            case KeyboardKey.Delete:
            case KeyboardKey.Left:
            case KeyboardKey.Right:
                return true;
            default:
                return false;
        }
    }

    public static void Key(InputField field, KeyboardKey key, bool shift)
    {
        switch (key)
        {
            case KeyboardKey.Backspace:
                field.Backspace();
                break;
            case KeyboardKey.Delete:
                field.Delete();
                break;
            case KeyboardKey.Enter:
            case KeyboardKey.KpEnter:
                field.Submit();
                break;
            case KeyboardKey.Escape:
                field.DeactivateInputField();
                break;
            case KeyboardKey.Left:
                field.MoveCaret(-1, shift);
                break;
            case KeyboardKey.Right:
                field.MoveCaret(1, shift);
                break;
        }
    }
}
