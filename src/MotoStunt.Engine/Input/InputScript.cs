using System.Globalization;
using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>What one line of an input script does.</summary>
public enum InputScriptAction
{
    /// <summary>Holds a key down.</summary>
    KeyDown,

    /// <summary>Lets a key go.</summary>
    KeyUp,

    /// <summary>Presses a key for one frame.</summary>
    KeyPress,

    /// <summary>Clicks the first active, interactable widget of an object name.</summary>
    ClickWidget,

    /// <summary>Clicks a point given in reference-resolution coordinates (1280×720).</summary>
    ClickPoint,

    /// <summary>Types text.</summary>
    Type,
}

/// <summary>One timed input of a script; <see cref="Line"/> is its 1-based line in the file.</summary>
public readonly record struct InputScriptEvent(int Line, double Time, InputScriptAction Action, Key Key, string Text, Vector2 Point);

/// <summary>A line of an input script that cannot be read; the message starts with "line N:".</summary>
public sealed class InputScriptException : FormatException
{
    public InputScriptException(int line, string message)
        : base($"line {line}: {message}")
    {
        Line = line;
    }

    /// <summary>The 1-based line that is wrong.</summary>
    public int Line { get; }
}

/// <summary>
/// A script of timed inputs, one event per line, so a whole menu path can be played without a person:
/// <code>
/// # a comment; blank lines are skipped
/// 1.5 key Enter press          # key &lt;name&gt; down|up|press (names as in <see cref="Key"/>, any case)
/// 2   click PlayBtn            # the first active, interactable widget of that object name
/// 2.5 click 640 360            # a point in reference-resolution coordinates (1280×720)
/// 3   type Rider One           # the rest of the line, as typed
/// </code>
/// Times are seconds since the run started, in the host's frame time (not slowed by the game's time scale).
/// Events keep their file order among equal times. A malformed line is refused as a whole: nothing of a
/// broken script runs.
/// </summary>
public sealed class InputScript
{
    /// <summary>Reference resolution of click coordinates.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    private InputScript(List<InputScriptEvent> events)
    {
        Events = events;
    }

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<InputScriptEvent> Events { get; }

    /// <summary>Reads a script from text.</summary>
    /// <exception cref="InputScriptException">A line is malformed (the first such line is named).</exception>
    public static InputScript Parse(string text)
    {
        var events = new List<InputScriptEvent>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int n = i + 1;
            string line = lines[i];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }
            line = line.Trim();
            if (line.Length == 0)
            {
                continue;
            }
            events.Add(ParseLine(n, line));
        }
        // A stable sort: equal times keep the file's order.
        var ordered = events.Select((e, index) => (e, index)).OrderBy(p => p.e.Time).ThenBy(p => p.index).Select(p => p.e).ToList();
        return new InputScript(ordered);
    }

    private static InputScriptEvent ParseLine(int n, string line)
    {
        var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (!double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time) || time < 0)
        {
            throw new InputScriptException(n, $"'{words[0]}' is not a time in seconds (0 or more).");
        }
        if (words.Length < 2)
        {
            throw new InputScriptException(n, "a time needs an event after it (key, click or type).");
        }
        switch (words[1].ToLowerInvariant())
        {
            case "key":
                if (words.Length != 4)
                {
                    throw new InputScriptException(n, "write 'key <name> down|up|press'.");
                }
                if (!Enum.TryParse<Key>(words[2], ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key) || char.IsDigit(words[2][0]))
                {
                    throw new InputScriptException(n, $"'{words[2]}' is not a key name (for example Enter, Escape, Up, Space, A, D1, F3).");
                }
                var action = words[3].ToLowerInvariant() switch
                {
                    "down" => InputScriptAction.KeyDown,
                    "up" => InputScriptAction.KeyUp,
                    "press" => InputScriptAction.KeyPress,
                    _ => throw new InputScriptException(n, $"'{words[3]}' is not down, up or press."),
                };
                return new InputScriptEvent(n, time, action, key, string.Empty, default);
            case "click":
                if (words.Length == 3)
                {
                    return new InputScriptEvent(n, time, InputScriptAction.ClickWidget, Key.None, words[2], default);
                }
                if (words.Length == 4 && float.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                    && float.TryParse(words[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                    && x >= 0 && y >= 0 && x <= ReferenceResolution.X && y <= ReferenceResolution.Y)
                {
                    return new InputScriptEvent(n, time, InputScriptAction.ClickPoint, Key.None, string.Empty, new Vector2(x, y));
                }
                throw new InputScriptException(n, "write 'click <widget name>' or 'click <x> <y>' with 0 ≤ x ≤ 1280 and 0 ≤ y ≤ 720.");
            case "type":
                int at = line.IndexOf(words[1], words[0].Length, StringComparison.Ordinal) + words[1].Length;
                string typed = line[at..].Trim();
                if (typed.Length == 0)
                {
                    throw new InputScriptException(n, "'type' needs the text to type.");
                }
                return new InputScriptEvent(n, time, InputScriptAction.Type, Key.None, typed, default);
            default:
                throw new InputScriptException(n, $"'{words[1]}' is not an event (use key, click or type).");
        }
    }
}

/// <summary>
/// Plays an <see cref="InputScript"/> through a <see cref="ScriptedInputSource"/>: each poll, the events that are
/// due by the clock's real time since start-up act on it, and it writes the frame's state. With a live source
/// (the window's devices) the script's inputs are laid over what the player does. A click on a widget name
/// aims at the centre of the first active, interactable widget of that object name (canvases in draw order,
/// then hierarchy order) and goes through the UI's pointer routing like a real click; a name that matches
/// nothing is one warning line.
/// </summary>
public sealed class InputScriptSource : IInputSource
{
    private readonly EngineContext _context;
    private readonly InputScript _script;
    private readonly IInputSource? _live;
    private readonly ScriptedInputSource _scripted;
    private int _next;

    public InputScriptSource(EngineContext context, InputScript script, IInputSource? live = null)
    {
        _context = context;
        _script = script;
        _live = live;
        _scripted = new ScriptedInputSource { Overlay = live != null };
    }

    /// <summary>Every event has been played.</summary>
    public bool Finished => _next >= _script.Events.Count;

    /// <inheritdoc/>
    public void Poll(InputState state)
    {
        _live?.Poll(state);
        double now = _context.Clock.RealtimeSinceStartup;
        var events = _script.Events;
        while (_next < events.Count && events[_next].Time <= now + 1e-9)
        {
            Apply(events[_next++]);
        }
        _scripted.Poll(state);
    }

    private void Apply(in InputScriptEvent e)
    {
        switch (e.Action)
        {
            case InputScriptAction.KeyDown:
                _scripted.Press(e.Key);
                break;
            case InputScriptAction.KeyUp:
                _scripted.Release(e.Key);
                break;
            case InputScriptAction.KeyPress:
                _scripted.Tap(e.Key);
                break;
            case InputScriptAction.Type:
                _scripted.Type(e.Text);
                break;
            case InputScriptAction.ClickPoint:
                var input = _context.Input;
                _scripted.Click(new Vector2(e.Point.X / InputScript.ReferenceResolution.X * input.ScreenWidth, e.Point.Y / InputScript.ReferenceResolution.Y * input.ScreenHeight));
                break;
            case InputScriptAction.ClickWidget:
                var w = FindWidget(e.Text);
                if (w == null)
                {
                    _context.Log.Warning($"Input script line {e.Line}: no active widget named \"{e.Text}\" to click.");
                    break;
                }
                _scripted.Click(w.Owner.GetComponent<RectTransform>()!.ScreenRect.Center);
                break;
        }
    }

    private Selectable? FindWidget(string name)
    {
        var canvases = _context.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsActiveAndEnabled)
            {
                var found = Find(canvases[i].Owner, name);
                if (found != null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private static Selectable? Find(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }
        if (o.Name == name)
        {
            var s = o.GetComponent<Selectable>();
            if (s != null && s.IsInteractable && o.GetComponent<RectTransform>() != null)
            {
                return s;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = Find(children[i], name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }
}
