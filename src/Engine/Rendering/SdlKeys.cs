using SDL;

namespace Gomoku.Engine.Rendering;

/// <summary>The keys the game reads, from SDL's key events: letters by the layout's key, the rest by position.</summary>
internal static class SdlKeys
{
    private static readonly Dictionary<SDL_Scancode, KeyCode> s_byPosition = Build();

    public static KeyCode Map(SDL_Scancode scancode, SDL_Keycode key)
    {
        uint k = (uint)key;
        if (k >= 'a' && k <= 'z')
        {
            return (KeyCode)((int)KeyCode.A + (int)(k - 'a'));
        }

        return s_byPosition.TryGetValue(scancode, out KeyCode code) ? code : KeyCode.None;
    }

    private static Dictionary<SDL_Scancode, KeyCode> Build()
    {
        var map = new Dictionary<SDL_Scancode, KeyCode>
        {
            [SDL_Scancode.SDL_SCANCODE_BACKSPACE] = KeyCode.Backspace,
            [SDL_Scancode.SDL_SCANCODE_TAB] = KeyCode.Tab,
            [SDL_Scancode.SDL_SCANCODE_RETURN] = KeyCode.Return,
            [SDL_Scancode.SDL_SCANCODE_KP_ENTER] = KeyCode.KeypadEnter,
            [SDL_Scancode.SDL_SCANCODE_ESCAPE] = KeyCode.Escape,
            [SDL_Scancode.SDL_SCANCODE_SPACE] = KeyCode.Space,
            [SDL_Scancode.SDL_SCANCODE_DELETE] = KeyCode.Delete,
            [SDL_Scancode.SDL_SCANCODE_INSERT] = KeyCode.Insert,
            [SDL_Scancode.SDL_SCANCODE_UP] = KeyCode.UpArrow,
            [SDL_Scancode.SDL_SCANCODE_DOWN] = KeyCode.DownArrow,
            [SDL_Scancode.SDL_SCANCODE_LEFT] = KeyCode.LeftArrow,
            [SDL_Scancode.SDL_SCANCODE_RIGHT] = KeyCode.RightArrow,
            [SDL_Scancode.SDL_SCANCODE_HOME] = KeyCode.Home,
            [SDL_Scancode.SDL_SCANCODE_END] = KeyCode.End,
            [SDL_Scancode.SDL_SCANCODE_PAGEUP] = KeyCode.PageUp,
            [SDL_Scancode.SDL_SCANCODE_PAGEDOWN] = KeyCode.PageDown,
            [SDL_Scancode.SDL_SCANCODE_LSHIFT] = KeyCode.LeftShift,
            [SDL_Scancode.SDL_SCANCODE_RSHIFT] = KeyCode.RightShift,
            [SDL_Scancode.SDL_SCANCODE_LCTRL] = KeyCode.LeftControl,
            [SDL_Scancode.SDL_SCANCODE_RCTRL] = KeyCode.RightControl,
            [SDL_Scancode.SDL_SCANCODE_LALT] = KeyCode.LeftAlt,
            [SDL_Scancode.SDL_SCANCODE_RALT] = KeyCode.RightAlt,
            [SDL_Scancode.SDL_SCANCODE_0] = KeyCode.Alpha0,
        };
        for (int i = 0; i < 9; i++)
        {
            map[SDL_Scancode.SDL_SCANCODE_1 + i] = (KeyCode)((int)KeyCode.Alpha1 + i);
        }

        for (int i = 0; i < 12; i++)
        {
            map[SDL_Scancode.SDL_SCANCODE_F1 + i] = (KeyCode)((int)KeyCode.F1 + i);
        }

        for (int i = 0; i < 26; i++)
        {
            map[SDL_Scancode.SDL_SCANCODE_A + i] = (KeyCode)((int)KeyCode.A + i);
        }

        return map;
    }
}
