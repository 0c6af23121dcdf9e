/*
 * Turns the program's arguments into one LaunchOptions, in a single pass from left to right. Parse
 * reads each flag and takes its value from the next argument; ParseStart, ParseCustomStart and
 * PositiveInt check the values that have a shape or a range. The first fault throws a
 * CommandLineException, so a caller gets either a complete result or none. Rules that depend on
 * several flags run after the loop, which keeps the order of the flags from mattering there.
 * Whether a mode, level or vehicle exists is not known here; the program asks that once the
 * runtime is up.
 */
using System.Globalization;

namespace Game.Desktop;

/// <summary>The parsed command line of the desktop program.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Also set by --fast and --monkey, which imply it.
    /// </summary>
    public bool Headless { get; set; }
    public bool Fast { get; set; }
    public string? DataDirectory { get; set; }
    public bool Offline { get; set; }
    /// <summary>
    /// When null, the program seeds from the system tick count; a replay's own seed goes before
    /// both.
    /// </summary>
    public int? Seed { get; set; }
    /// <summary>Game seconds (unscaled) after which the program quits.</summary>
    public float? QuitAfterSeconds { get; set; }
    public bool LogToStdout { get; set; }
    public bool ShowHelp { get; set; }
    /// <summary>A sub-command and its arguments, e.g. "profile dump".</summary>
    public List<string> Command { get; } = new();
    /// <summary>
    /// Read by 'profile reset' alone, which refuses to delete without it.
    /// </summary>
    public bool Yes { get; set; }
    /// <summary>Write the last rendered frame to this PNG (with <see cref="Frames"/>) and exit.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>
    /// When set, each frame also advances a fixed 1/60 s and the window size is not stored on exit.
    /// Parse itself sets 3 for a --screenshot that nothing else would end.
    /// </summary>
    public int? Frames { get; set; }
    public bool Showcase { get; set; }
    /// <summary>"MODE:LEVEL[:VEHICLE[:ENVIRONMENT]]" of --view-level, or null.</summary>
    public string? ViewLevel { get; set; }
    /// <summary>--start MODE:LEVEL[:VEHICLE]: the run to store and play.</summary>
    public (int Mode, int Level, int Vehicle)? Start { get; set; }
    /// <summary>--start custom:NAME[:VEHICLE]: a level of the player's own to play.</summary>
    public (string Name, int Vehicle)? StartCustom { get; set; }
    public bool Autopilot { get; set; }
    /// <summary>--monkey N: random player actions, headless, checking the game's rules after every frame.</summary>
    public int? MonkeyActions { get; set; }
    /// <summary>--autopilot idle: start the engine, never drive.</summary>
    public bool AutopilotIdle { get; set; }
    /// <summary>--replay FILE: a recorded run to play back.</summary>
    public string? ReplayPath { get; set; }
    /// <summary>
    /// These defaults also fill the side not given: --width 1000 alone opens 1000 by 720, because
    /// SizeGiven then rules out the stored size.
    /// </summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Whether --width or --height was given; otherwise the window opens at the size the player last left it.</summary>
    public bool SizeGiven { get; set; }
}

/// <summary>
/// The message is shown to the player after "trail-drive: ", and the program exits with code 2, so
/// it must read as a full sentence.
/// </summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>Hand-written parser: few flags, no dependency, and errors that say what to do.</summary>
public static class CommandLine
{
    /// <summary>
    /// Kept in step with the switch in Parse by hand; nothing derives one from the other. --version
    /// is absent from both: the program answers it before parsing, and only when it is the sole
    /// argument.
    /// </summary>
    public const string Usage = """
        Usage: trail-drive [options]
               trail-drive profile dump|export FILE|import FILE|reset [--yes] [--data-dir DIR]

        A run that ends by --quit-after or --autopilot prints, as its last line,
        RESULT state=STATE mode=M level=L time=SECONDS, in a window as headless.

        Options:
          --headless             run without a window or audio, paced to real time
          --fast                 headless, as fast as the machine goes (no real-time pacing)
          --data-dir DIR         keep the profile, logs and screenshots in DIR
          --offline              behave as if there were no internet connection
          --seed N               seed the game's random numbers with N
          --quit-after SECONDS   quit after SECONDS of game time (in a window too)
          --log-stdout           write log lines to standard output instead of standard error
          --width W, --height H  window size in pixels (default: the size last used, else 1280×720)
          --start M:L[:V]        play mode M, level L (0-based) with vehicle V (default 0); a mode,
                                 level or vehicle the game does not have is refused;
                                 custom:NAME[:V] plays the level saved as levels/NAME.json
          --autopilot [idle]     let the autopilot play the run and quit once its result panel has
                                 paid, in a window or headless; idle: start the engine and never drive
          --replay FILE          play back a recorded run (its own level, vehicle, seed and profile)
                                 and quit once its result panel has paid
          --monkey N             headless: N random player actions, checking the game's rules after
                                 every frame; ends with MONKEY actions=N violations=V screens=K
          --showcase             open the renderer showcase scene instead of the game
          --view-level M:L[:V[:E]]  drive vehicle V through level L of mode M in environment E (0 forest, 1 snow, 2 desert);
                                 custom:NAME[:V[:E]] previews a level of the player's own
          --frames N             draw N frames, each 1/60 s of game time (the same picture on
                                 every run), then exit
          --screenshot PATH      write the last frame to PATH (PNG) and exit: after --frames N,
                                 or when --quit-after or --autopilot ends the run (else after 3 frames)
          -h, --help             show this help
        """;

    /// <summary>
    /// A flag given twice keeps its last value. --help does not stop the loop, so a bad option
    /// after it is still refused instead of the help being shown.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves i onto the value, so the loop does not read it again as an option. Only a
            // leading "--" counts as a missing value: "--seed -5" passes "-5" on, while "--seed
            // --fast" is refused.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{a} needs a value.");
                return args[++i];
            }
            // Makes the path absolute against the current folder. The blank case throws inside the
            // try on purpose, so that it ends in the same message as a malformed path.
            string PathValue()
            {
                var v = Value();
                try
                {
                    return string.IsNullOrWhiteSpace(v) ? throw new ArgumentException("empty") : Path.GetFullPath(v);
                }
                catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    throw new CommandLineException($"{a} needs a file or folder path, not '{v}'.");
                }
            }
            switch (a)
            {
                case "-h" or "--help": o.ShowHelp = true; break;
                case "--headless": o.Headless = true; break;
                case "--fast": o.Fast = true; o.Headless = true; break;
                case "--data-dir": o.DataDirectory = PathValue(); break;
                case "--offline": o.Offline = true; break;
                case "--log-stdout": o.LogToStdout = true; break;
                case "--yes": o.Yes = true; break;
                case "--seed":
                {
                    // A sign is allowed, so -5 is a valid seed; 1.5 or a number outside the int
                    // range is refused.
                    var v = Value();
                    o.Seed = int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
                        ? n : throw new CommandLineException($"--seed needs a whole number, not '{v}'.");
                    break;
                }
                case "--quit-after":
                {
                    // The invariant culture makes "1.5" mean the same on every machine. TryParse
                    // also accepts "NaN" and "Infinity" and turns 1e99 into infinity, so the range
                    // and IsFinite tests are what refuse them. Zero is allowed.
                    var v = Value();
                    o.QuitAfterSeconds = float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && float.IsFinite(s)
                        ? s : throw new CommandLineException($"--quit-after needs a number of seconds, not '{v}'.");
                    break;
                }
                case "--showcase": o.Showcase = true; break;
                case "--view-level": o.ViewLevel = Value(); break;
                case "--autopilot":
                    o.Autopilot = true;
                    // The value is optional, so the next argument is looked at before it is taken.
                    // Anything without a leading dash must be "idle": "--autopilot profile" is an
                    // error, not the start of a command.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith('-'))
                    {
                        if (args[i + 1] != "idle") throw new CommandLineException($"--autopilot takes 'idle' or nothing, not '{args[i + 1]}'.");
                        o.AutopilotIdle = true;
                        i++;
                    }
                    break;
                case "--monkey": o.MonkeyActions = PositiveInt(a, Value()); o.Headless = true; break;
                case "--start":
                {
                    var v = Value();
                    // The prefix is tested first because ParseStart would split "custom:NAME" at
                    // the colon and refuse "custom" as a number.
                    if (v.StartsWith(CustomPrefix, StringComparison.Ordinal)) o.StartCustom = ParseCustomStart(v);
                    else o.Start = ParseStart(v);
                    break;
                }
                case "--replay": o.ReplayPath = PathValue(); break;
                case "--screenshot": o.ScreenshotPath = PathValue(); break;
                case "--frames": o.Frames = PositiveInt(a, Value()); break;
                case "--width": o.Width = PositiveInt(a, Value(), MaxWindowSide); o.SizeGiven = true; break;
                case "--height": o.Height = PositiveInt(a, Value(), MaxWindowSide); o.SizeGiven = true; break;
                default:
                    // Reached by unknown flags and by plain words. The words are collected in
                    // order, so "profile export a.json" becomes three entries, even with flags
                    // between them.
                    if (a.StartsWith('-')) throw new CommandLineException($"Unknown option '{a}'.");
                    o.Command.Add(a);
                    break;
            }
        }
        // Without an end of its own, a screenshot run would wait for the player to close the
        // window. It waits for the loop to finish, so "--screenshot a.png --quit-after 5" leaves
        // Frames null in either order.
        if (o.ScreenshotPath is not null && o.Frames is null && o.QuitAfterSeconds is null && !o.Autopilot) o.Frames = 3;
        // Only the first word is judged here; ProfileCommands.Run checks the verb and the number
        // of words.
        if (o.Command.Count > 0 && o.Command[0] != "profile")
            throw new CommandLineException($"Unknown command '{o.Command[0]}'.");
        return o;
    }

    /// <summary>"M:L" or "M:L:V", each a whole number of at least 0.</summary>
    public static (int, int, int) ParseStart(string v)
    {
        var parts = v.Split(':');
        // Starts as three zeros, so a vehicle left out stays 0: "1:4" gives (1, 4, 0).
        var numbers = new int[3];
        if (parts.Length is < 2 or > 3)
            throw new CommandLineException($"--start needs MODE:LEVEL or MODE:LEVEL:VEHICLE, not '{v}'.");
        // NumberStyles.None takes digits only, so "0:-1", "0: 1" and the empty part of "0:" are
        // all refused, as is a number too large for an int.
        for (var p = 0; p < parts.Length; p++)
            if (!int.TryParse(parts[p], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[p]))
                throw new CommandLineException($"--start needs whole numbers of at least 0 in MODE:LEVEL[:VEHICLE], not '{v}'.");
        return (numbers[0], numbers[1], numbers[2]);
    }

    /// <summary>
    /// Matched with exact case by Parse; ParseCustomStart cuts off its length without testing for
    /// it, so a caller must have checked the prefix.
    /// </summary>
    public const string CustomPrefix = "custom:";

    /// <summary>"custom:NAME" or "custom:NAME:V": a level name the levels folder can hold, a whole number of at least 0.</summary>
    public static (string, int) ParseCustomStart(string v)
    {
        // "custom:Hill:2" becomes "Hill" and "2". Split yields at least one part, so a bare
        // "custom:" gets past the count with an empty name, which is left to LevelName.Problem to
        // judge.
        var parts = v[CustomPrefix.Length..].Split(':');
        if (parts.Length is < 1 or > 2) throw new CommandLineException($"--start needs custom:NAME or custom:NAME:VEHICLE, not '{v}'.");
        if (Game.editor.LevelName.Problem(parts[0]) is { } bad) throw new CommandLineException($"--start {v}: {bad}.");
        var vehicle = 0;
        if (parts.Length == 2 && !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out vehicle))
            throw new CommandLineException($"--start needs a whole number of at least 0 as the vehicle in custom:NAME:VEHICLE, not '{v}'.");
        return (parts[0], vehicle);
    }

    /// <summary>Pixels; the largest texture a GPU is sure to take, and so the largest frame the game can draw.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// The limit is inclusive and also picks the message: a flag without one is told "above zero",
    /// a window side "from 1 to 16384". Zero and negative numbers are refused in both cases.
    /// </summary>
    private static int PositiveInt(string flag, string v, int max = int.MaxValue) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 && n <= max
            ? n : throw new CommandLineException(max == int.MaxValue
                ? $"{flag} needs a whole number above zero, not '{v}'."
                : $"{flag} needs a whole number from 1 to {max}, not '{v}'.");
}
