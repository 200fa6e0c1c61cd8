using System.Globalization;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Storage;

namespace Knockforge.Desktop;

public enum ScriptAction { Down, Move, Up, Key, KeyUp, Type }

/// <summary>One line of an input script.</summary>
public readonly record struct ScriptCommand(long Frame, ScriptAction Action, Vector2 Point = default, Key Key = Key.None, string Text = "");

/// <summary>
/// Recorded input played back frame by frame, in place of the mouse. A script is lines of
/// "&lt;frame&gt; &lt;command&gt; [args]": <c>down X Y</c>, <c>move X Y</c>, <c>up</c>, <c>key NAME</c>,
/// <c>keyup NAME</c>, <c>type TEXT</c>; X and Y are window pixels with the origin at the top-left
/// (as one reads a screenshot); '#' starts a comment. Frames count from 1, the first frame of the
/// run; the commands of a frame apply in file order before that frame reads its input. Keys held
/// on the real keyboard, the wheel and the window size still come from the base source.
/// </summary>
public sealed class InputScript : IInputSource
{
    static readonly Logger log = Log.For("InputScript");

    /// <summary>Hours of recorded input fit in far less.</summary>
    public const long MaxFileBytes = 16 << 20;

    // A warning quotes a bad word of the line; a line of megabytes stays one short log line.
    const int MaxShownChars = 200;

    readonly ScriptCommand[] _commands;
    readonly IInputSource? _base;
    readonly HashSet<Key> _keys = new();
    readonly List<char> _typed = new();
    int _next;
    long _frame;
    bool _down;
    Vector2 _point;

    public InputScript(IEnumerable<ScriptCommand> commands, IInputSource? baseSource = null)
    {
        // Stable: commands of one frame keep their file order.
        _commands = commands.Select((c, i) => (c, i)).OrderBy(t => t.c.Frame).ThenBy(t => t.i).Select(t => t.c).ToArray();
        _base = baseSource;
    }

    public IReadOnlyList<ScriptCommand> Commands => _commands;

    /// <summary>Frames polled so far.</summary>
    public long Frame => _frame;

    /// <summary>Whether every command has been played.</summary>
    public bool Finished => _next >= _commands.Length;

    /// <summary>Reads a script file; null (logged) when it cannot be read. Bad lines are logged and skipped.</summary>
    public static InputScript? Load(string path, IInputSource? baseSource = null)
    {
        if (!FileChecks.TryReadText(path, MaxFileBytes, out var text, out var problem))
        {
            log.Error($"Input script '{Printable.Escape(path)}' {problem}");
            return null;
        }
        var commands = Parse(text, Path.GetFileName(path));
        log.Info($"Input script {Printable.Escape(path)}: {commands.Count} commands");
        return new InputScript(commands, baseSource);
    }

    public static List<ScriptCommand> Parse(string text, string sourceName = "input script")
    {
        var list = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var raw = lines[n].TrimEnd('\r');
            if (TryParseLine(raw, out var cmd, out var error)) { if (cmd is { } c) list.Add(c); }
            else log.Warning($"Input script {Printable.Escape(sourceName)}:{n + 1}: {Printable.Escape(error, MaxShownChars)}; line skipped");
        }
        return list;
    }

    /// <summary>Parses one line; a blank or comment line succeeds with no command.</summary>
    public static bool TryParseLine(string line, out ScriptCommand? command, out string error)
    {
        command = null;
        error = "";
        var t = line.TrimEnd('\r', '\n').TrimStart();
        if (t.Length == 0 || t[0] == '#') return true;

        var (frameText, afterFrame) = NextWord(t);
        var (verbText, args) = NextWord(afterFrame);
        var verb = verbText.ToLowerInvariant();
        if (verb != "type")
        {
            // Only the text of "type" may hold a '#'.
            int hash = args.IndexOf('#');
            if (hash >= 0) args = args[..hash];
            int verbHash = verb.IndexOf('#');
            if (verbHash >= 0) { verb = verb[..verbHash]; args = ""; }
        }
        if (!long.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
        {
            error = $"'{frameText}' is not a frame number";
            return false;
        }
        if (verb.Length == 0) { error = "command missing"; return false; }

        var a = args.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        switch (verb)
        {
            case "down":
            case "move":
                if (a.Length != 2 || !TryFloat(a[0], out float x) || !TryFloat(a[1], out float y))
                {
                    error = $"'{verb}' needs X Y";
                    return false;
                }
                command = new ScriptCommand(frame, verb == "down" ? ScriptAction.Down : ScriptAction.Move, new Vector2(x, y));
                return true;
            case "up":
                if (a.Length != 0) { error = "'up' takes no arguments"; return false; }
                command = new ScriptCommand(frame, ScriptAction.Up);
                return true;
            case "key":
            case "keyup":
                if (a.Length != 1) { error = $"'{verb}' needs one key name"; return false; }
                if (!KeyMap.TryParse(a[0], out var key)) { error = $"unknown key '{a[0]}'"; return false; }
                command = new ScriptCommand(frame, verb == "key" ? ScriptAction.Key : ScriptAction.KeyUp, Key: key);
                return true;
            case "type":
                if (args.Length == 0) { error = "'type' needs text"; return false; }
                command = new ScriptCommand(frame, ScriptAction.Type, Text: args);
                return true;
            default:
                error = $"unknown command '{verbText}'";
                return false;
        }
    }

    /// <summary>The first word and what follows it less the one separating blank.</summary>
    static (string Word, string Remainder) NextWord(string s)
    {
        s = s.TrimStart();
        int i = 0;
        while (i < s.Length && !char.IsWhiteSpace(s[i])) i++;
        var word = s[..i];
        var rest = i < s.Length ? s[(i + 1)..] : "";
        return (word, rest);
    }

    static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    public void Poll(InputState into)
    {
        _base?.Poll(into);
        if (_base == null)
        {
            into.KeysDown.Clear();
            into.Typed.Clear();
            into.ScrollDelta = 0;
        }
        _frame++;
        while (_next < _commands.Length && _commands[_next].Frame <= _frame)
        {
            var c = _commands[_next++];
            switch (c.Action)
            {
                case ScriptAction.Down: _down = true; _point = c.Point; break;
                case ScriptAction.Move: _point = c.Point; break;
                case ScriptAction.Up: _down = false; break;
                case ScriptAction.Key: _keys.Add(c.Key); break;
                case ScriptAction.KeyUp: _keys.Remove(c.Key); break;
                case ScriptAction.Type: _typed.AddRange(c.Text); break;
            }
        }
        into.PointerDown = _down;
        into.PointerPosition = new Vector2(_point.X, into.ScreenHeight - _point.Y);
        into.KeysDown.UnionWith(_keys);
        into.Typed.AddRange(_typed);
        _typed.Clear();
    }
}
