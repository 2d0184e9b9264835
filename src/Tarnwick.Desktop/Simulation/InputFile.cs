using System.Globalization;
using System.Text;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Simulation;

/// <summary>
/// A scripted input for a simulated run: one action per line at a game time in seconds, in time order.
/// <code>
/// # comment; blank lines are skipped
/// 0      screen 540 960     window size in pixels (the default is 540 x 960)
/// 1.0    press 270 700      pointer down at (x, y) pixels, origin top left
/// 1.1    move 320 700       pointer to (x, y), still down if it was
/// 1.3    release            pointer up where it is
/// 2.0    keydown Right      a key goes down (Left, Right, A, D, ... as the game names them)
/// 2.5    keyup Right
/// 3.0    type Wren Tester   typed text: every character after the action's name, up to a '#', ends trimmed
/// 3.5    scroll -3          the mouse wheel, in notches (positive scrolls up)
/// 4.0    look home          what the screen shows into the event log; a window run also saves home.png
/// </code>
/// An action takes effect in the first frame whose game time is at or after its time.
/// </summary>
internal sealed class InputFile
{
    /// <summary>Longest file we read, in lines; a runaway generator should not eat the memory.</summary>
    public const int MaxLines = 1_000_000;

    /// <summary>Longest line we read, in characters (comments included).</summary>
    public const int MaxLineChars = 4096;

    /// <summary>Largest file we read, in bytes (64 MiB): a million lines of about 60 characters.</summary>
    public const long MaxBytes = 64L << 20;

    /// <summary>Longest name a <c>look</c> takes: it names a file.</summary>
    public const int MaxLookName = 64;

    private enum Kind { Screen, Press, Move, Release, KeyDown, KeyUp, Type, Scroll, Look }

    private readonly record struct Action(double Time, Kind Kind, float A, float B, Key Key, string? Text = null);

    private readonly List<Action> actions;
    private int next;

    private InputFile(List<Action> actions) => this.actions = actions;

    public int Count => actions.Count;

    /// <summary>The names of the script's <c>look</c> actions, in order (a window run checks the files they make).</summary>
    public IEnumerable<string> LookNames
    {
        get
        {
            foreach (var a in actions)
                if (a.Kind == Kind.Look) yield return a.Text!;
        }
    }

    /// <summary>
    /// Reads <paramref name="path"/>, a line at a time and within <see cref="MaxBytes"/>, <see cref="MaxLines"/> and
    /// <see cref="MaxLineChars"/> (so /dev/zero or one endless line is refused, not read into memory); on failure
    /// <paramref name="error"/> names the file and the line.
    /// </summary>
    public static InputFile? TryLoad(string path, out string error)
    {
        error = "";
        var actions = new List<Action>();
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.CanSeek && stream.Length > MaxBytes)
            {
                error = $"{path}: larger than {MaxBytes >> 20} MiB";
                return null;
            }
            using var reader = new StreamReader(stream);
            var line = new StringBuilder();
            int number = 0;
            long read = 0;
            double last = 0;
            while (true)
            {
                switch (ReadLine(reader, line, ref read))
                {
                    case LineRead.End:
                        return new InputFile(actions);
                    case LineRead.TooLong:
                        error = $"{path}: line {number + 1} is longer than {MaxLineChars} characters";
                        return null;
                    case LineRead.TooMuch:
                        error = $"{path}: larger than {MaxBytes >> 20} MiB";
                        return null;
                }
                if (++number > MaxLines)
                {
                    error = $"{path}: more than {MaxLines} lines";
                    return null;
                }
                if (!TryAddLine(line.ToString(), actions, ref last, out string why))
                {
                    error = $"{path}: line {number}: {why}";
                    return null;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read the input file '{path}': {e.Message}";
            return null;
        }
    }

    private enum LineRead { Line, End, TooLong, TooMuch }

    /// <summary>The next line into <paramref name="line"/> (without its end), counting what was read into <paramref name="read"/>.</summary>
    private static LineRead ReadLine(StreamReader reader, StringBuilder line, ref long read)
    {
        line.Clear();
        int c = reader.Read();
        if (c < 0) return LineRead.End;
        for (; c >= 0; c = reader.Read())
        {
            if (++read > MaxBytes) return LineRead.TooMuch;
            if (c == '\n') return LineRead.Line;
            if (c == '\r')
            {
                if (reader.Peek() == '\n') reader.Read();
                return LineRead.Line;
            }
            if (line.Length >= MaxLineChars) return LineRead.TooLong;
            line.Append((char)c);
        }
        return LineRead.Line;
    }

    private static bool TryAddLine(string raw, List<Action> actions, ref double last, out string why)
    {
        why = "";
        string line = raw;
        int hash = line.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0) line = line[..hash];
        string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return true;
        if (!TryParseAction(parts, line, out var action, out why)) return false;
        if (action.Time < last)
        {
            why = $"time {parts[0]} comes before the line above's {last.ToString(CultureInfo.InvariantCulture)}; actions go in time order";
            return false;
        }
        last = action.Time;
        actions.Add(action);
        return true;
    }

    private const string Verbs = "press, move, release, keydown, keyup, type, scroll, look or screen";

    private static bool TryParseAction(string[] p, string line, out Action action, out string why)
    {
        action = default;
        if (!double.TryParse(p[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t))
        {
            why = $"'{p[0]}' is not a time in seconds (0 or more)";
            return false;
        }
        if (p.Length < 2)
        {
            why = $"a time needs an action after it ({Verbs})";
            return false;
        }
        string verb = p[1].ToLowerInvariant();
        switch (verb)
        {
            case "press":
            case "move":
            case "screen":
                if (p.Length != 4 || !TryNumber(p[2], out float a) || !TryNumber(p[3], out float b))
                {
                    why = $"'{verb}' takes two numbers: {(verb == "screen" ? "width and height in pixels" : "x and y in pixels")}";
                    return false;
                }
                if (verb == "screen" && (a < 1f || b < 1f || a > 16384f || b > 16384f || a != MathF.Floor(a) || b != MathF.Floor(b)))
                {
                    why = "'screen' takes a whole width and height from 1 to 16384 pixels";
                    return false;
                }
                action = new Action(t, verb == "press" ? Kind.Press : verb == "move" ? Kind.Move : Kind.Screen, a, b, Key.None);
                break;
            case "release":
                if (p.Length != 2)
                {
                    why = "'release' takes nothing after it";
                    return false;
                }
                action = new Action(t, Kind.Release, 0f, 0f, Key.None);
                break;
            case "keydown":
            case "keyup":
                if (p.Length != 3 || p[2].Contains(',') || !Enum.TryParse(p[2], ignoreCase: true, out Key key) || key == Key.None || !Enum.IsDefined(key) || int.TryParse(p[2], out _))
                {
                    why = $"'{verb}' takes one key name, such as Left, Right, A or D, not '{(p.Length > 2 ? p[2] : "")}'";
                    return false;
                }
                action = new Action(t, verb == "keydown" ? Kind.KeyDown : Kind.KeyUp, 0f, 0f, key);
                break;
            case "type":
                // The text is the rest of the line as written: the spaces inside a name are part of it.
                string text = line.TrimStart();
                text = text[p[0].Length..].TrimStart()[p[1].Length..].Trim();
                if (text.Length == 0)
                {
                    why = "'type' takes the text to type after it";
                    return false;
                }
                action = new Action(t, Kind.Type, 0f, 0f, Key.None, text);
                break;
            case "scroll":
                if (p.Length != 3 || !TryNumber(p[2], out float notches) || MathF.Abs(notches) > 1000f)
                {
                    why = "'scroll' takes one number: wheel notches from -1000 to 1000, positive up";
                    return false;
                }
                action = new Action(t, Kind.Scroll, notches, 0f, Key.None);
                break;
            case "look":
                if (p.Length != 3 || !IsLookName(p[2]))
                {
                    why = $"'look' takes one name of letters, digits, '-' and '_' (at most {MaxLookName}), not '{(p.Length > 2 ? p[2] : "")}'";
                    return false;
                }
                action = new Action(t, Kind.Look, 0f, 0f, Key.None, p[2]);
                break;
            default:
                why = $"unknown action '{p[1]}' ({Verbs})";
                return false;
        }
        why = "";
        return true;
    }

    private static bool IsLookName(string s)
    {
        if (s.Length is 0 or > MaxLookName) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    private static bool TryNumber(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && MathF.Abs(v) <= 1e6f;

    /// <summary>
    /// Feeds every action due by <paramref name="frameTime"/> (the game time of the frame about to run);
    /// <paramref name="screenLines"/> false skips the screen sizes (a real window has its own); <paramref name="look"/>
    /// hears each <c>look</c> by its name.
    /// </summary>
    public void Feed(InputScript input, double frameTime, bool screenLines = true, Action<string>? look = null)
    {
        while (next < actions.Count && actions[next].Time <= frameTime + 1e-6)
        {
            var a = actions[next++];
            switch (a.Kind)
            {
                case Kind.Screen:
                    if (screenLines) input.ScreenSize((int)a.A, (int)a.B);
                    break;
                case Kind.Press: input.PressAt(a.A, a.B); break;
                case Kind.Move: input.DragTo(a.A, a.B); break;
                case Kind.Release: input.Release(); break;
                case Kind.KeyDown: input.PressKey(a.Key); break;
                case Kind.KeyUp: input.ReleaseKey(a.Key); break;
                case Kind.Type: input.Type(a.Text!); break;
                case Kind.Scroll: input.Scroll(a.A); break;
                case Kind.Look: look?.Invoke(a.Text!); break;
            }
        }
    }
}
