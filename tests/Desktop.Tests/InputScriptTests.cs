using System.Globalization;
using System.Numerics;
using Knockforge.Desktop;
using Knockforge.Engine;

namespace Knockforge.Desktop.Tests;

public class InputScriptTests
{
    public InputScriptTests() => Log.ConsoleEnabled = false;

    [Theory]
    [InlineData("10 down 100 200", 10, ScriptAction.Down, 100, 200, Key.None, "")]
    [InlineData("  3   move  12.5 7   # drag", 3, ScriptAction.Move, 12.5f, 7, Key.None, "")]
    [InlineData("4 up", 4, ScriptAction.Up, 0, 0, Key.None, "")]
    [InlineData("5 key Space", 5, ScriptAction.Key, 0, 0, Key.Space, "")]
    [InlineData("5 key esc", 5, ScriptAction.Key, 0, 0, Key.Escape, "")]
    [InlineData("6 keyup q", 6, ScriptAction.KeyUp, 0, 0, Key.Q, "")]
    [InlineData("6 key 7", 6, ScriptAction.Key, 0, 0, Key.Digit7, "")]
    [InlineData("7 type hello world # not a comment", 7, ScriptAction.Type, 0, 0, Key.None, "hello world # not a comment")]
    [InlineData("8 TYPE Öğrenci", 8, ScriptAction.Type, 0, 0, Key.None, "Öğrenci")]
    public void Lines_parse_into_commands(string line, long frame, ScriptAction action, float x, float y, Key key, string text)
    {
        Assert.True(InputScript.TryParseLine(line, out var cmd, out var error), error);
        Assert.Equal(new ScriptCommand(frame, action, new Vector2(x, y), key, text), cmd);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("# a comment")]
    [InlineData("  # indented comment")]
    public void Blank_and_comment_lines_are_no_commands(string line)
    {
        Assert.True(InputScript.TryParseLine(line, out var cmd, out _));
        Assert.Null(cmd);
    }

    [Theory]
    [InlineData("x down 1 2")]
    [InlineData("-1 up")]
    [InlineData("10")]
    [InlineData("10 down 1")]
    [InlineData("10 down a b")]
    [InlineData("10 move 1 2 3")]
    [InlineData("10 up now")]
    [InlineData("10 key")]
    [InlineData("10 key Hyper")]
    [InlineData("10 key 12")]
    [InlineData("10 type")]
    [InlineData("10 jump")]
    public void Bad_lines_are_refused_with_a_reason(string line)
    {
        Assert.False(InputScript.TryParseLine(line, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void A_script_with_bad_lines_keeps_the_good_ones_and_warns_with_the_line_number()
    {
        using var log = new LogCapture();
        var cmds = InputScript.Parse("1 down 5 5\n2 fly\n3 up\n", "demo.txt");
        Assert.Equal(2, cmds.Count);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("demo.txt:2"));
    }

    [Theory]
    [InlineData("1 \u001b[2Jfly", @"'\x1B[2Jfly'")]           // a terminal escape that would clear the console
    [InlineData("1 key \u0007Bell\u007F", @"'\x07Bell\x7F'")]
    [InlineData("\u00001 up", @"'\x001'")]
    [InlineData("1 jump\u202E", @"'jump\u202E'")]            // a right-to-left override
    [InlineData("1 key Ğğ🙂", "'Ğğ🙂'")]                       // printable text stays as it is
    public void Warnings_show_unprintable_characters_escaped(string line, string shown)
    {
        using var log = new LogCapture();
        Assert.Empty(InputScript.Parse(line, "bad\u001b.txt"));
        var warning = Assert.Single(log.At(LogLevel.Warning)).Message;
        Assert.Contains(shown, warning);
        Assert.Contains(@"bad\x1B.txt:1", warning);
        Assert.DoesNotContain(warning, c => char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format);
    }

    [Fact]
    public async Task A_script_path_that_is_no_regular_file_is_refused_without_reading_it()
    {
        using var folder = new TempDataFolder("script");
        using var log = new LogCapture();
        var pipe = SpecialFiles.MakeFifo(folder.File("pipe.txt"));
        // A named pipe with no writer would block the read for ever and a device never ends; the
        // wait only turns such a hang into a failure.
        var loaded = await Task.Run(() => new[] { InputScript.Load(pipe), InputScript.Load(SpecialFiles.EndlessDevice) })
            .WaitAsync(TimeSpan.FromSeconds(30));
        Assert.All(loaded, Assert.Null);
        Assert.Equal(2, log.Count("is not a regular file", LogLevel.Error));
    }

    [Fact]
    public void Playback_flips_y_to_the_engines_bottom_left_origin_and_holds_state_between_commands()
    {
        var script = new InputScript(InputScript.Parse("""
            2 down 100 900
            4 move 120 800
            5 up
            """));
        var state = new InputState { ScreenWidth = 540, ScreenHeight = 960 };
        var seen = new List<(bool Down, Vector2 Pos)>();
        for (int f = 1; f <= 6; f++)
        {
            script.Poll(state);
            seen.Add((state.PointerDown, state.PointerPosition));
        }
        Assert.False(seen[0].Down);
        Assert.Equal((true, new Vector2(100, 60)), seen[1]);
        Assert.Equal((true, new Vector2(100, 60)), seen[2]);
        Assert.Equal((true, new Vector2(120, 160)), seen[3]);
        Assert.False(seen[4].Down);
        Assert.Equal(new Vector2(120, 160), seen[4].Pos);
        Assert.True(script.Finished);
    }

    [Fact]
    public void Keys_stay_held_until_released_and_typed_text_arrives_once()
    {
        var script = new InputScript(InputScript.Parse("1 key Enter\n1 type ab\n3 keyup Enter\n"));
        var state = new InputState();

        script.Poll(state);
        Assert.Contains(Key.Enter, state.KeysDown);
        Assert.Equal("ab", new string(state.Typed.ToArray()));

        script.Poll(state);
        Assert.Contains(Key.Enter, state.KeysDown);
        Assert.Empty(state.Typed);

        script.Poll(state);
        Assert.DoesNotContain(Key.Enter, state.KeysDown);
    }

    [Fact]
    public void Commands_of_one_frame_apply_in_file_order_even_when_the_file_is_out_of_order()
    {
        var script = new InputScript(InputScript.Parse("3 move 9 9\n2 down 1 1\n2 up\n2 down 5 5\n"));
        var state = new InputState { ScreenHeight = 100 };
        script.Poll(state);
        Assert.False(state.PointerDown);
        script.Poll(state);
        Assert.True(state.PointerDown);
        Assert.Equal(new Vector2(5, 95), state.PointerPosition);
        script.Poll(state);
        Assert.Equal(new Vector2(9, 91), state.PointerPosition);
    }

    [Fact]
    public void The_base_source_still_supplies_real_keys_and_the_window_size()
    {
        var real = new ScriptedInput();
        real.State.ScreenWidth = 300;
        real.State.ScreenHeight = 400;
        real.KeyDown(Key.A);
        real.PointerDownAt(new Vector2(1, 1));
        var script = new InputScript(InputScript.Parse("1 key B\n"), real);
        var state = new InputState();
        script.Poll(state);
        Assert.Equal(400, state.ScreenHeight);
        Assert.Contains(Key.A, state.KeysDown);
        Assert.Contains(Key.B, state.KeysDown);
        Assert.False(state.PointerDown); // the script replaces the mouse
    }

    [Fact]
    public void Every_engine_key_has_a_raylib_key()
    {
        var mapped = KeyMap.Pairs.Select(p => p.Key).ToHashSet();
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None) Assert.Contains(k, mapped);
    }
}
