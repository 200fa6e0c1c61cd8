using System.Numerics;
using Knockforge.Engine;
using Raylib_cs;

namespace Knockforge.Desktop;

/// <summary>
/// Reads the window's mouse and keyboard. The left mouse button is the finger; positions are
/// turned into the engine's convention (origin bottom-left, y up, window pixels).
/// </summary>
public sealed class RaylibInput : IInputSource
{
    public void Poll(InputState into)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        into.ScreenWidth = width;
        into.ScreenHeight = height;

        into.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var m = Raylib.GetMousePosition();
        into.PointerPosition = ToEngine(m, height);

        into.KeysDown.Clear();
        foreach (var (key, raylibKey) in KeyMap.Pairs)
            if (Raylib.IsKeyDown(raylibKey)) into.KeysDown.Add(key);

        into.Typed.Clear();
        for (int guard = 0; guard < 256; guard++)
        {
            int cp = Raylib.GetCharPressed();
            if (cp == 0) break;
            if (cp < 0 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            into.Typed.AddRange(char.ConvertFromUtf32(cp));
        }

        into.ScrollDelta = Raylib.GetMouseWheelMove();
        into.Focused = Raylib.IsWindowFocused();
    }

    /// <summary>Window pixels with the origin top-left (raylib) to the engine's bottom-left origin.</summary>
    public static Vector2 ToEngine(Vector2 topLeft, int windowHeight) => new(topLeft.X, windowHeight - topLeft.Y);
}

/// <summary>Engine keys and the raylib keys that press them.</summary>
public static class KeyMap
{
    public static readonly IReadOnlyList<(Key Key, KeyboardKey Raylib)> Pairs = Build();

    static List<(Key, KeyboardKey)> Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
            list.Add((Key.Digit0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
            (Key.Escape, KeyboardKey.Escape), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        });
        return list;
    }

    /// <summary>A key by name as scripts write it: the enum name ("Space", "LeftShift"), a letter or a digit.</summary>
    public static bool TryParse(string? name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        name = name.Trim();
        if (name.Length == 1)
        {
            char ch = char.ToUpperInvariant(name[0]);
            if (ch >= 'A' && ch <= 'Z') { key = Key.A + (ch - 'A'); return true; }
            if (ch >= '0' && ch <= '9') { key = Key.Digit0 + (ch - '0'); return true; }
        }
        switch (name.ToLowerInvariant())
        {
            case "esc": key = Key.Escape; return true;
            case "return": key = Key.Enter; return true;
            case "shift": key = Key.LeftShift; return true;
            case "ctrl": case "control": key = Key.LeftControl; return true;
            case "alt": key = Key.LeftAlt; return true;
        }
        if (Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key)
            && !int.TryParse(name, out _))
            return true;
        key = Key.None;
        return false;
    }
}
