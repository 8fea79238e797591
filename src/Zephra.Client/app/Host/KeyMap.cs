using Raylib_cs;
using Zephra.Client.Platform;

namespace Zephra.Client.App.Host;

/// <summary>The window's keys as the toolkit's <see cref="Key"/> values (the keypad's Enter, plus and minus included).</summary>
public static class KeyMap
{
    public static readonly IReadOnlyList<(KeyboardKey Raylib, Key Key)> Keys = Build();

    /// <summary>Keys that repeat while held: Tab and the arrows.</summary>
    public static bool Repeats(Key key) => key is Key.Tab or Key.Up or Key.Down or Key.Left or Key.Right;

    private static (KeyboardKey, Key)[] Build()
    {
        var keys = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++)
        {
            keys.Add((KeyboardKey.A + i, Key.A + i));
        }

        for (int i = 0; i < 10; i++)
        {
            keys.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        }

        keys.AddRange(
        [
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right),
            // "+" shares its key with "=" on most layouts.
            (KeyboardKey.Equal, Key.Plus),
            (KeyboardKey.KpAdd, Key.Plus),
            (KeyboardKey.Minus, Key.Minus),
            (KeyboardKey.KpSubtract, Key.Minus),
        ]);
        return [.. keys];
    }
}
