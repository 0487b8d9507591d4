/*
 * Turns the argument list into one immutable LaunchConfig, or throws a CommandLineException whose
 * message names the offending argument. Parse walks the words once, copying the record with each
 * option it accepts; the private helpers below it check and convert single values, and rules that
 * involve several options run after the loop, so the order of options does not matter to them. An
 * input script is read and parsed during this walk, while other paths are checked only as text.
 * CheckOutputPlace is a separate step that Parse does not call: it touches the disk, and creates
 * the target folder if need be. OneLine prepares messages for printing.
 */
using System.Globalization;
using MotoStunt.Engine;

namespace MotoStunt.Desktop;

/// <summary>A command-line mistake: the message names the argument; the program prints it and exits with code 2.</summary>
internal sealed class CommandLineException : Exception
{
    public CommandLineException(string message)
        : base(message)
    {
    }
}

/// <summary>What the player asked for on the command line.</summary>
internal sealed record LaunchConfig
{
    public bool Help { get; init; }
    /// <summary>
    /// Null when the option was not given, which is how the nullable settings here differ from a
    /// chosen value; code that reads them has to supply its own default.
    /// </summary>
    public string? DataDir { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>
    /// Kept exactly as typed. The parser only refuses a blank name, so an unknown scene has to be
    /// caught by whoever loads it.
    /// </summary>
    public string? Scene { get; init; }
    /// <summary>
    /// Null or one of CommandLine.Modes in upper case. --level-file fills it in with FREE even when
    /// --mode was left out.
    /// </summary>
    public string? Mode { get; init; }
    /// <summary>
    /// Null or 1 to 999. The upper bound is only a sanity limit of the parser, not the number of
    /// levels that exist.
    /// </summary>
    public int? Level { get; init; }
    public int? Bike { get; init; }
    public string? Environment { get; init; }
    public bool Headless { get; init; }
    public bool Autopilot { get; init; }
    public double? Seconds { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Holds 3 even when no screenshot was asked for, so ScreenshotPath, not this value, tells
    /// whether one is wanted.
    /// </summary>
    public double ScreenshotAt { get; init; } = 3.0;
    public string? ReportPath { get; init; }
    public int? Quality { get; init; }

    /// <summary>A measured, uncapped, deterministic ride whose figures go to the report (or the console).</summary>
    public bool Benchmark { get; init; }

    /// <summary>A script of timed inputs played through the engine's scripted input source (--input FILE).</summary>
    public InputScript? InputScript { get; init; }

    /// <summary>Hours the game's clock is moved (the reward calendar's "tomorrow").</summary>
    public double ClockOffsetHours { get; init; }

    /// <summary>Real minutes of a soak run: every level, mode and bike in turn with the autopilot (needs --headless).</summary>
    public double? SoakMinutes { get; init; }

    /// <summary>Showroom only: a click on its colour button at this game time (drives the window test).</summary>
    public double? ClickAt { get; init; }

    /// <summary>The device counts as having no network: no ads, no remote configuration.</summary>
    public bool Offline { get; init; }

    /// <summary>Where the remote configuration of the ad placements is read: a file path or an http(s) address.</summary>
    public string? RemoteConfig { get; init; }

    /// <summary>A replay file to play instead of a ride of one's own (--replay PATH).</summary>
    public string? ReplayPath { get; init; }

    /// <summary>--validate-levels: the course files to check (empty: the shipped ones); null when not asked.</summary>
    public IReadOnlyList<string>? ValidateLevels { get; init; }

    /// <summary>A course file that is not shipped, ridden in FREE mode (--level-file PATH).</summary>
    public string? LevelFile { get; init; }

    /// <summary>Clicks on named widgets at game times (window runs), in the order given.</summary>
    public IReadOnlyList<(string Widget, double At)> Clicks { get; init; } = Array.Empty<(string, double)>();
}

/// <summary>Parses the command line (a small hand parser: every option is one word and at most one value).</summary>
internal static class CommandLine
{
    /// <summary>
    /// The accepted spellings, in upper case because Parse upper-cases the argument before looking
    /// it up here. The error message in Parse and the help text list the same names by hand, so a
    /// new mode has to be added in those places too.
    /// </summary>
    public static readonly string[] Modes = { "FREE", "CAREER", "TIME_TRIAL", "GT_MODE" };

    /// <summary>
    /// Matched in the same way as Modes, and likewise repeated by hand in the error message and the
    /// help text. The spelling is part of the command line: DESSERT is accepted and "desert" is
    /// refused.
    /// </summary>
    public static readonly string[] Environments = { "SUNNY", "SEA", "DESSERT", "CITY", "MOUNTAINS" };

    /// <summary>
    /// A plain raw string without interpolation: the defaults and ranges quoted in it are typed by
    /// hand and must be kept in step with LaunchConfig and the checks in Parse. The indentation of
    /// the closing quotes is what gets stripped from each line, so moving them shifts the printed
    /// text.
    /// </summary>
    public const string HelpText = """
        MotoStunt — a motorbike stunt game.

        Usage: MotoStunt [options]

          --help                 show this text and exit
          --data-dir DIR         keep settings, saves, logs and screenshots in DIR
          --size WxH             window size in pixels (default 1280x720)
          --fullscreen           start in fullscreen (F11 toggles it)
          --scene NAME           start in scene NAME (default: the consent dialog, then the menus; with --mode,
                                 --level, --bike or --autopilot: GamePlay). Scenes: Consent, SplashScreen,
                                 MainMenu, PlayerSelection, LevelSelection, GamePlay, BikeTestTrack, Showroom,
                                 TutorialTest, AdPreview, PanelPreview_Failed, PanelPreview_Pause,
                                 PanelPreview_Settings, PanelPreview_Help, PanelPreview_Revive,
                                 PanelPreview_DoubleCoins, PanelPreview_DailyRewards, PanelPreview_MenuOffers
          --mode MODE            game mode: FREE, CAREER, TIME_TRIAL or GT_MODE
          --level N              level number (1 and up)
          --bike N               bike number (0 and up)
          --environment ENV      the ride's world: SUNNY, SEA, DESSERT, CITY or MOUNTAINS
          --quality N            graphics quality 0 (low), 1 (medium) or 2 (high)
          --headless             no window and no devices: run the game on a fixed 60 Hz clock, as fast as it goes
          --autopilot            let the autopilot ride
          --seconds N            stop after N seconds of game time
          --screenshot PATH      save a PNG screenshot to PATH (needs a window)
          --screenshot-at S      when to take it, in seconds of game time (default 3)
          --report PATH          write a JSON summary of the run to PATH when it ends
          --input FILE           play a script of timed inputs, one per line:
                                   <seconds> key <name> down|up|press, <seconds> click <widget name>,
                                   <seconds> click <x> <y> (in 1280x720 coordinates), <seconds> type <text>;
                                   '#' starts a comment
          --click-at S           showroom: press its colour button at S seconds (used by the window test)
          --benchmark            measure an uncapped, fixed ride (career level 1 with the autopilot, or --scene)
                                 and write its frame figures as JSON to --report PATH (else to the console)
          --clock-offset-hours N move the game's clock N hours on (or back, if negative), to see the reward
                                 calendar's next day without waiting
          --click NAME@S         press the widget named NAME at S seconds of game time (window runs; repeatable)
          --offline              play as if the machine had no network: no ads, no remote configuration
          --remote-config SRC    read the ad placement switches from SRC, a JSON file or an http(s) address
                                 (default: remote-config.json in the data folder)
          --level-file PATH      ride the course file PATH (see docs/levels.md) in FREE mode
          --validate-levels [PATH...]
                                 check the shipped course files (or the ones given), print one line per
                                 problem and exit: 0 when all are sound, 2 otherwise
          --soak MINUTES         headless: ride every level of every mode with every bike in turn, with the
                                 autopilot, for MINUTES of real time; the report counts runs, outcomes,
                                 warnings, errors and memory per minute
          --replay PATH          play the replay in PATH (a file under replays/ in the data folder, say); with
                                 --headless --report the report gives the outcome and level time it reaches.
                                 A damaged replay, or one of another game version or course, exits with code 2

        Riding keys: W/Up throttle, S/Down brake and reverse, A/D or Left/Right steer, Space or B hand brake,
          Shift boost, C camera view, G reset the bike (back on its wheels), R restart the level, E lights,
          Esc pause or back, Space/Enter skip an intro seen before.
        Window keys: F11 fullscreen, F3 frame figures, F4 physics shapes, F12 screenshot.
        Exit codes: 0 done, 2 bad argument (or the data folder is in use by another MotoStunt), 3 no display,
        1 failure (also: progress that could not be saved).
        """;

    /// <summary>
    /// Stops at the first mistake by throwing, so a returned config has passed all the checks here.
    /// When an option is repeated the last one wins, except --click, which adds to its list.
    /// </summary>
    public static LaunchConfig Parse(IReadOnlyList<string> args)
    {
        var c = new LaunchConfig();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            // Accepts "--name=value" as well as "--name value". For "--size=800x600" the sign is
            // at index 6, giving the name "--size" and the value "800x600". Only the first sign
            // splits, so a value may contain more of them, and an index of 2 or less ("--=x") is
            // left whole and ends up as an unknown option.
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            // Fetches the current option's value, and moves the loop's own index when it takes the
            // next word, so that word is not read again as an option. Call it once per option: a
            // second call would swallow another argument.
            string Value()
            {
                // An inline value wins even when it is empty: "--scene=" yields an empty string
                // here, and rejecting it is left to the option's own check.
                if (inline != null)
                {
                    return inline;
                }
                // A following word that begins with "--" counts as the next option, so "--report
                // --headless" is told as a missing value instead of writing to a file named
                // "--headless". A single dash is let through, which is what makes
                // "--clock-offset-hours -24" work. A value that really starts with two dashes can
                // be given in the "=" form.
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                {
                    throw new CommandLineException($"{a} needs a value.");
                }
                return args[++i];
            }
            // Each case for a plain switch calls this; without it "--headless=no" would quietly
            // turn the switch on.
            void NoValue()
            {
                if (inline != null)
                {
                    throw new CommandLineException($"{a} takes no value.");
                }
            }
            switch (a)
            {
                case "--help":
                case "-h":
                case "-?":
                    NoValue();
                    // Only noted, not acted on: the walk goes on, so a bad argument after --help
                    // still throws.
                    c = c with { Help = true };
                    break;
                case "--data-dir":
                    string dir = Value();
                    // Trimming serves the blank test only; the name is stored as typed, outer
                    // spaces included. A NUL character cannot be part of a path on any platform.
                    if (dir.Trim().Length == 0 || dir.IndexOf('\0') >= 0)
                    {
                        throw new CommandLineException($"--data-dir '{dir}' is not a usable folder name.");
                    }
                    c = c with { DataDir = dir };
                    break;
                case "--size":
                    var (w, h) = ParseSize(Value());
                    c = c with { Width = w, Height = h };
                    break;
                case "--fullscreen":
                    NoValue();
                    c = c with { Fullscreen = true };
                    break;
                case "--scene":
                    string scene = Value();
                    // Value() already refuses a missing word; this catches one that is present but
                    // blank, such as "--scene=".
                    if (scene.Trim().Length == 0)
                    {
                        throw new CommandLineException("--scene needs a scene name.");
                    }
                    c = c with { Scene = scene };
                    break;
                case "--mode":
                    string mode = Value().ToUpperInvariant();
                    if (Array.IndexOf(Modes, mode) < 0)
                    {
                        throw new CommandLineException($"--mode '{mode}' is not one of FREE, CAREER, TIME_TRIAL, GT_MODE.");
                    }
                    c = c with { Mode = mode };
                    break;
                case "--level":
                    c = c with { Level = ParseInt(a, Value(), 1, 999) };
                    break;
                case "--environment":
                    string env = Value().ToUpperInvariant();
                    if (Array.IndexOf(Environments, env) < 0)
                    {
                        throw new CommandLineException($"--environment '{env}' is not one of SUNNY, SEA, DESSERT, CITY, MOUNTAINS.");
                    }
                    c = c with { Environment = env };
                    break;
                case "--bike":
                    c = c with { Bike = ParseInt(a, Value(), 0, 99) };
                    break;
                case "--quality":
                    c = c with { Quality = ParseInt(a, Value(), 0, 2) };
                    break;
                case "--headless":
                    NoValue();
                    c = c with { Headless = true };
                    break;
                case "--autopilot":
                    NoValue();
                    c = c with { Autopilot = true };
                    break;
                case "--seconds":
                    c = c with { Seconds = ParseSeconds(a, Value(), allowZero: false) };
                    break;
                case "--screenshot":
                    c = c with { ScreenshotPath = CheckPath(a, Value(), ".png") };
                    break;
                case "--screenshot-at":
                    c = c with { ScreenshotAt = ParseSeconds(a, Value(), allowZero: true) };
                    break;
                case "--report":
                    c = c with { ReportPath = CheckPath(a, Value(), null) };
                    break;
                case "--benchmark":
                    NoValue();
                    c = c with { Benchmark = true };
                    break;
                case "--input":
                    c = c with { InputScript = ReadInputScript(CheckPath(a, Value(), null)) };
                    break;
                case "--click-at":
                    c = c with { ClickAt = ParseSeconds(a, Value(), allowZero: true) };
                    break;
                case "--clock-offset-hours":
                    string hoursText = Value();
                    // Parsed apart from the other times because it may be negative. The limit
                    // works out to 876,000 hours. The finite test is needed for NaN, since
                    // comparing NaN with the limit is false and would let it pass.
                    if (!double.TryParse(hoursText, NumberStyles.Float, CultureInfo.InvariantCulture, out double hours) || !double.IsFinite(hours) || Math.Abs(hours) > 24 * 365 * 100)
                    {
                        throw new CommandLineException($"--clock-offset-hours '{hoursText}' is not a number of hours (up to a hundred years either way).");
                    }
                    c = c with { ClockOffsetHours = hours };
                    break;
                case "--click":
                    // Builds a new array with the click at the end, so repeated options keep their
                    // command-line order. The times are not sorted.
                    c = c with { Clicks = c.Clicks.Append(ParseClick(Value())).ToArray() };
                    break;
                case "--offline":
                    NoValue();
                    c = c with { Offline = true };
                    break;
                case "--remote-config":
                    c = c with { RemoteConfig = CheckSource(Value()) };
                    break;
                case "--replay":
                    c = c with { ReplayPath = CheckPath(a, Value(), null) };
                    break;
                case "--level-file":
                    c = c with { LevelFile = CheckPath(a, Value(), ".json") };
                    break;
                case "--validate-levels":
                    // The files must follow as separate words; "--validate-levels=a.json" is
                    // refused. The loop takes words until one starts with "--", so "a.json b.json
                    // --offline" gives two files and leaves --offline to the main loop. With no
                    // files the list is empty but not null, and that difference is what marks the
                    // option as asked for.
                    NoValue();
                    var files = new List<string>();
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        files.Add(CheckPath(a, args[++i], null));
                    }
                    c = c with { ValidateLevels = files };
                    break;
                case "--soak":
                    // ParseSeconds lends only its range check (above 0, at most 1e7); the number
                    // is stored unconverted, as minutes.
                    c = c with { SoakMinutes = ParseSeconds(a, Value(), allowZero: false) };
                    break;
                default:
                    // A leading dash decides the wording, so a mistyped option and a stray word
                    // are told apart. For the "--name=value" form the message shows just the name,
                    // because the value was cut off above.
                    throw new CommandLineException(a.StartsWith('-') ? $"Unknown option '{a}' (see --help)." : $"Unexpected argument '{a}' (see --help).");
            }
        }
        // Done after the loop so that --mode and --level are seen wherever they stand. Spelling
        // out "--mode free --level 1" is allowed since it agrees with what is set here; any other
        // mode or level conflicts. Afterwards both are filled in, so later code can treat the file
        // as an ordinary FREE ride.
        if (c.LevelFile != null)
        {
            if ((c.Mode != null && c.Mode != "FREE") || (c.Level != null && c.Level != 1))
            {
                throw new CommandLineException("--level-file rides its course as FREE level 1: leave out --mode and --level.");
            }
            c = c with { Mode = "FREE", Level = 1 };
        }
        if (c.Benchmark && c.Headless)
        {
            throw new CommandLineException("--benchmark measures drawn frames and needs a window: leave out --headless.");
        }
        // Together with the check above this also keeps --soak and --benchmark apart: one demands
        // --headless and the other forbids it, so the pair fails either way.
        if (c.SoakMinutes != null && !c.Headless)
        {
            throw new CommandLineException("--soak runs without a window: add --headless.");
        }
        return c;
    }

    /// <summary>Reads and checks an input script before the run starts: a missing file or a malformed line is a bad argument.</summary>
    private static InputScript ReadInputScript(string path)
    {
        string text;
        try
        {
            // The usual read failures become a bad argument with the system's reason. Its final
            // full stop is trimmed because the reason goes inside brackets in a longer sentence.
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new CommandLineException($"--input '{path}' cannot be read ({e.Message.TrimEnd('.')}).");
        }
        try
        {
            // Kept in its own try block so a malformed script is reported differently from an
            // unreadable file. The parser's message follows straight after the path, so it has to
            // read as the rest of that sentence.
            return InputScript.Parse(text);
        }
        catch (InputScriptException e)
        {
            throw new CommandLineException($"--input '{path}' {e.Message}");
        }
    }

    private static (string, double) ParseClick(string s)
    {
        int at = s.LastIndexOf('@');
        if (at <= 0 || at == s.Length - 1)
        {
            throw new CommandLineException($"--click '{s}' is not NAME@SECONDS.");
        }
        return (s[..at], ParseSeconds("--click", s[(at + 1)..], allowZero: true));
    }

    /// <summary>A remote-configuration source: an http or https address, or a usable file name (no other scheme).</summary>
    private static string CheckSource(string s)
    {
        if (s.Contains("://", StringComparison.Ordinal))
        {
            if (Uri.TryCreate(s, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0)
            {
                // Returns the normalised, escaped form of the address, which can differ from what
                // was typed.
                return uri.AbsoluteUri;
            }
            throw new CommandLineException($"--remote-config '{s}' is neither a file nor an http or https address.");
        }
        return CheckPath("--remote-config", s, null);
    }

    /// <summary>
    /// Looks at an output file's place before the run, so a mistake is told at once rather than after it: the
    /// place must be a file name (not a folder) in a folder the game can write to, and nothing but a regular file
    /// may stand there already — a device, a pipe or a link is never replaced.
    /// </summary>
    /// <exception cref="CommandLineException">The path cannot take the file.</exception>
    public static void CheckOutputPlace(string option, string path)
    {
        // The tests run from cheap to intrusive: the name as text, then what already stands there,
        // and only then a trial write. A mistake found early therefore leaves the disk untouched.
        // Relative paths are resolved against the current directory.
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new CommandLineException($"{option} '{path}' is not a usable file name.");
        }
        // Empty when the path ends in a separator or is a root, which is how a folder is
        // recognised even if it does not exist yet.
        string name = Path.GetFileName(full);
        if (name.Length == 0)
        {
            throw new CommandLineException($"{option} '{path}' names a folder, not a file.");
        }
        // The name is measured in UTF-8 bytes, as common file systems limit it, not in characters:
        // 128 letters "é" take 256 bytes and are refused. The full path is measured in characters.
        if (System.Text.Encoding.UTF8.GetByteCount(name) > 255 || full.Length > 4000)
        {
            throw new CommandLineException($"{option} '{path}' is too long a name for a file.");
        }
        // Only the three kinds that must not be replaced are listed; any other result goes on to
        // the write test.
        switch (MotoStunt.Engine.FileKinds.Of(full))
        {
            case MotoStunt.Engine.FileKind.Directory:
                throw new CommandLineException($"{option} '{path}' is a folder, not a file.");
            case MotoStunt.Engine.FileKind.SymbolicLink:
                throw new CommandLineException($"{option} '{path}' is a link; the game writes only ordinary files and does not replace a link.");
            case MotoStunt.Engine.FileKind.Other:
                throw new CommandLineException($"{option} '{path}' is a device or a pipe, not a file; it is left alone.");
        }
        // GetDirectoryName gives null only for a root, and a root has already been turned away for
        // its empty file name, so the null-forgiving mark holds.
        string folder = Path.GetDirectoryName(full)!;
        try
        {
            // Creates missing parent folders too and does nothing when the folder exists. A folder
            // made here stays, whatever happens to the run.
            Directory.CreateDirectory(folder);
            // Writing and deleting a real file tests permissions, read-only mounts and full disks
            // in one go, which reading attributes would not. The process id in the name keeps two
            // running copies from using the same test file.
            string probe = Path.Combine(folder, $".motostunt-write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new CommandLineException($"{option} '{path}': the folder cannot take files ({e.Message.TrimEnd('.')}).");
        }
    }

    /// <summary>
    /// A message made safe to print as one line: control characters in it (from a bad argument or file name)
    /// are shown as escapes such as \n or \x1B.
    /// </summary>
    public static string OneLine(string message)
    {
        var sb = new System.Text.StringBuilder(message.Length);
        foreach (char ch in message)
        {
            switch (ch)
            {
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                default:
                    // U+2028 and U+2029 break lines in some viewers but are not control characters
                    // to .NET, so they are named separately.
                    if (char.IsControl(ch) || ch is '\u2028' or '\u2029')
                    {
                        // X2 sets a minimum of two digits, not a maximum: escape becomes \x1B and
                        // U+2028 becomes \x2028.
                        sb.Append("\\x").Append(((int)ch).ToString("X2", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(ch);
                    }
                    break;
            }
        }
        return sb.ToString();
    }

    private static (int, int) ParseSize(string s)
    {
        // Lower-casing lets "800X600" through. Exactly two parts are required, so "800x600x2"
        // fails, and NumberStyles.None accepts digits alone, with no signs or spaces. Numbers too
        // large for an int fail to parse and get the same message as those out of range.
        var parts = s.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 320 && h >= 200 && w <= 16384 && h <= 16384)
        {
            return (w, h);
        }
        throw new CommandLineException($"--size '{s}' is not WIDTHxHEIGHT between 320x200 and 16384x16384.");
    }

    private static int ParseInt(string name, string s, int min, int max)
    {
        // Both bounds are included. A sign is allowed when parsing, so "+3" is taken and "-1"
        // falls to the range test; spaces, decimals and overflowing numbers fail to parse. All of
        // these give the same message.
        if (int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max)
        {
            return v;
        }
        throw new CommandLineException($"{name} '{s}' is not a whole number from {min} to {max}.");
    }

    private static double ParseSeconds(string name, string s, bool allowZero)
    {
        // The invariant culture makes "2.5" mean the same under every system language. Exponents
        // such as "1e3" are accepted, while infinity and NaN are not. The ceiling of 1e7 is itself
        // allowed, about 115 days when the number is seconds.
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && (allowZero ? v >= 0 : v > 0) && v <= 1e7)
        {
            return v;
        }
        throw new CommandLineException($"{name} '{s}' is not a number of seconds{(allowZero ? "" : " above 0")}.");
    }

    /// <summary>
    /// Looks at the text only, never the disk, so a missing file or unwritable folder is found
    /// later. The path comes back unchanged, still relative if it was typed so.
    /// </summary>
    private static string CheckPath(string name, string s, string? extension)
    {
        if (s.Trim().Length == 0 || s.IndexOf('\0') >= 0 || s.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            throw new CommandLineException($"{name} '{s}' is not a usable file name.");
        }
        // A null extension accepts any name. Case is ignored, so "shot.PNG" satisfies ".png".
        if (extension != null && !s.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
        {
            throw new CommandLineException($"{name} '{s}' must end in {extension}.");
        }
        return s;
    }
}
