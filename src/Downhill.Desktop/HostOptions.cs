/*
 * Turns the command line into one immutable set of options, or into null and a reason at the first
 * problem found. Parse walks the arguments once: each option replaces the record with a changed
 * copy, and options with a value take the next argument too. Only then does Validate test how the
 * options fit together, so their order on the command line makes no difference to those rules.
 * Checking starts nothing and writes nothing; the file system is only asked where output paths
 * lead.
 */
using System.Globalization;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Storage;
using Downhill.Game.Scenes;

namespace Downhill.Desktop;

/// <summary>The command line of the game, checked as a whole before anything starts.</summary>
internal sealed record HostOptions
{
    /// <summary>
    /// The ranges in this text are typed out by hand, while the checks use MaxSize, MaxPixels and
    /// LevelTable; a change there has to be repeated here.
    /// </summary>
    public const string Usage =
        "usage: Downhill [options]\n" +
        "  --windowed               play in a window instead of full screen\n" +
        "  --width W --height H     window (or screenshot) size in pixels, each up to 8192, at most 8192x4608 in all\n" +
        "  --scene N                start in playing scene N (1-4) instead of the menus\n" +
        "  --level L                select level L (1-9; 0 and 10 with --test-mode) of that scene\n" +
        "  --test-mode              the game's test mode\n" +
        "  --autoplay               a built-in driver steers the skier\n" +
        "  --screen NAME            open on a screen: start, scenes, settings, quit; with --scene: levels, settings, hud,\n" +
        "                           pause, gameover, offcourse, and the skier close up: turn, air, aim (gameover, offcourse,\n" +
        "                           turn and air with --autoplay)\n" +
        "  --crash-after S          with --autoplay: crash on purpose S seconds into each run\n" +
        "  --seed N                 draw the courses and every other random choice from seed N (0 or more)\n" +
        "  --frames N               run N frames, then exit\n" +
        "  --screenshot FILE.png    with --frames: save the last frame and exit\n" +
        "  --headless               no window (needs --frames); fixed 1/60 s frames, as fast as possible\n" +
        "  --report FILE.json       with --headless: write the run's report\n" +
        "  --prefs PATH             preferences file to use instead of the user's\n" +
        "  --verbose                write the game's debug lines to the log too\n" +
        "  --alloc-probe            in a window: log at the end what each part of a frame allocated\n" +
        "  --layer-times            in a window: finish each layer of the frame before the next and log what each took\n" +
        "  --service URL            the self-hosted table and sign-in service to play online against\n" +
        "  --online FILE.json       online settings (addresses, application id and token) from this file\n" +
        "  --sign-in                start signing in as soon as the game is up\n" +
        "  --help                   this text";

    /// <summary>
    /// The largest picture side, and the largest picture (8K by a 16:9 height): a screenshot beyond it took
    /// most of a minute and gigabytes of memory, which no display needs.
    /// </summary>
    public const int MaxSize = 8192;
    /// <summary>
    /// Limits the area as well as the sides: 8192x8192 passes the test of each side but has
    /// 67,108,864 pixels, over the 37,748,736 allowed here.
    /// </summary>
    public const long MaxPixels = 8192L * 4608;

    /// <summary>Screens of the menus, and screens of a playing scene (those need --scene).</summary>
    private static readonly string[] MenuScreens = ["start", "scenes", "settings", "quit"];
    /// <summary>
    /// "settings" stands in both lists, so it is accepted with and without --scene; the other names
    /// belong to one list only.
    /// </summary>
    private static readonly string[] SceneScreens = ["levels", "settings", "hud", "pause", "gameover", "offcourse", "firing", "turn", "air", "aim", "bear", "tiger", "dropship"];

    public bool Windowed { get; init; }
    /// <summary>
    /// Null means not given. After Parse, width and height are either both set or both null.
    /// </summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    public int? Scene { get; init; }
    /// <summary>
    /// Can hold a test level (0 or the table's test number) only together with TestMode; Validate
    /// sees to that.
    /// </summary>
    public int? Level { get; init; }
    public bool TestMode { get; init; }
    public bool Autoplay { get; init; }
    public string? Screen { get; init; }
    /// <summary>With --autoplay: the pilot crashes on purpose after this many seconds of a run.</summary>
    public float? CrashAfter { get; init; }
    /// <summary>Seeds the world's random numbers, so a headless run lays out and plays the same way each time.</summary>
    public int? Seed { get; init; }
    /// <summary>
    /// Null means no limit was given; HeadlessRunner would take that as 0 frames, which is why
    /// --headless insists on a number.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Headless { get; init; }
    public string? Report { get; init; }
    public string? PrefsPath { get; init; }
    public string? ServiceUrl { get; init; }
    public string? OnlineFile { get; init; }
    public bool SignIn { get; init; }
    /// <summary>
    /// Parse only records this and goes on, so the rest of the line must still be valid for the
    /// options to come back.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>Debug lines (every contact of a crash, every terrain piece built) go to the log too.</summary>
    public bool Verbose { get; init; }
    /// <summary>The window logs at the end how many managed bytes each part of its frames allocated.</summary>
    public bool AllocProbe { get; init; }
    /// <summary>The window finishes each layer of its frames before the next and logs what each took (slower frames).</summary>
    public bool LayerTimes { get; init; }

    /// <summary>Reads the arguments; on any unknown, repeated or malformed option gives null and the reason.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new HostOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Values are skipped by the cases that read them, so just the words in option position
            // are compared: "--seed 5 --frames 5" is no repeat. A repeated word without the two
            // dashes is left to the switch, which lets -h through again and refuses unknown words.
            if (!seen.Add(arg) && arg.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"option {arg} given twice";
                return null;
            }
            switch (arg)
            {
                case "--windowed": o = o with { Windowed = true }; break;
                case "--test-mode": o = o with { TestMode = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--alloc-probe": o = o with { AllocProbe = true }; break;
                case "--layer-times": o = o with { LayerTimes = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--sign-in": o = o with { SignIn = true }; break;
                case "--service":
                    // Looks at the next argument without moving on; the index advances only once
                    // the address is accepted, and the loop's own step then reaches the next
                    // option.
                    if (i + 1 >= args.Count || !IsServiceUrl(args[i + 1]))
                    {
                        error = "--service needs an absolute http or https address";
                        return null;
                    }
                    o = o with { ServiceUrl = args[++i] };
                    break;
                case "--online":
                    // The reader has already set the reason when it fails, so the case can return
                    // straight away.
                    if (!ReadPath(args, ref i, out var online, out error)) return null;
                    o = o with { OnlineFile = online };
                    break;
                case "--width":
                    if (!ReadInt(args, ref i, 1, MaxSize, out var w, out error)) return null;
                    o = o with { Width = w };
                    break;
                case "--height":
                    if (!ReadInt(args, ref i, 1, MaxSize, out var h, out error)) return null;
                    o = o with { Height = h };
                    break;
                case "--scene":
                    if (!ReadInt(args, ref i, 1, LevelTable.SceneCount, out var s, out error)) return null;
                    o = o with { Scene = s };
                    break;
                case "--level":
                    // Takes the test levels in too, since --test-mode may come later on the line;
                    // Validate narrows the range when everything is known.
                    if (!ReadInt(args, ref i, 0, LevelTable.TestLevelNumber, out var l, out error)) return null;
                    o = o with { Level = l };
                    break;
                case "--screen":
                    // Tests only the form of the word here. Whether such a screen exists, and
                    // whether it fits the other options, is decided in ScreenProblem.
                    if (i + 1 >= args.Count || !IsScreenName(args[i + 1]))
                    {
                        error = "--screen needs a screen name (letters only)";
                        return null;
                    }
                    o = o with { Screen = args[++i] };
                    break;
                case "--crash-after":
                    // Read as a whole number from 1 to 3600, though the property is a float;
                    // numbers of this size convert exactly.
                    if (!ReadInt(args, ref i, 1, 3600, out var crash, out error)) return null;
                    o = o with { CrashAfter = crash };
                    break;
                case "--seed":
                    if (!ReadInt(args, ref i, 0, int.MaxValue, out var seed, out error)) return null;
                    o = o with { Seed = seed };
                    break;
                case "--frames":
                    if (!ReadInt(args, ref i, 1, int.MaxValue, out var f, out error)) return null;
                    o = o with { Frames = f };
                    break;
                case "--screenshot":
                    if (!ReadPath(args, ref i, out var shot, out error)) return null;
                    o = o with { Screenshot = shot };
                    break;
                case "--report":
                    if (!ReadPath(args, ref i, out var report, out error)) return null;
                    o = o with { Report = report };
                    break;
                case "--prefs":
                    if (!ReadPath(args, ref i, out var prefs, out error)) return null;
                    o = o with { PrefsPath = prefs };
                    break;
                default:
                    // Also catches stray values: in "--windowed 800" the 800 is read as an option
                    // and refused.
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        // An empty text means no problem, and it is also what the caller gets as the error on
        // success.
        error = Validate(o);
        return error.Length == 0 ? o : null;
    }

    private static string Validate(HostOptions o)
    {
        // Later tests rely on this pair: the area test reads the height without checking it, and
        // the headless test looks at the width alone.
        if (o.Width.HasValue != o.Height.HasValue) return "--width and --height go together";
        if (o.Screenshot is not null && o.Frames is null) return "--screenshot needs --frames N";
        if (o.Screenshot is not null && !o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "--screenshot needs a .png file name";
        // The limit itself is allowed: 8192x4608 passes and 8192x4609 does not. As the area
        // counts, not the shape, 4608x8192 passes as well.
        if (o.Width.HasValue && (long)o.Width.Value * o.Height!.Value > MaxPixels)
        {
            return $"--width {o.Width} --height {o.Height} is larger than the largest picture, {MaxSize}x{MaxPixels / MaxSize}";
        }
        if (o.Level.HasValue && !o.Scene.HasValue) return "--level needs --scene";
        // The "or" belongs to the pattern and binds tighter than the "&&", so --test-mode lifts
        // the ban for both test levels. A level that was not given matches neither number.
        if (o.Level is 0 or LevelTable.TestLevelNumber && !o.TestMode)
        {
            return $"--level {o.Level} is a test level; it needs --test-mode (levels 1 to {LevelTable.LevelsPerScene} otherwise)";
        }
        if (o.Screen is not null && ScreenProblem(o) is { } screenProblem) return screenProblem;
        // Checked before the run can open the file, since a report written over the preferences
        // could not be undone.
        if (o.Report is not null && OutputProblem(o.Report, "--report", o.PrefsPath) is { } reportProblem) return reportProblem;
        if (o.Screenshot is not null && OutputProblem(o.Screenshot, "--screenshot", o.PrefsPath) is { } shotProblem) return shotProblem;
        if (o.CrashAfter.HasValue && !o.Autoplay) return "--crash-after needs --autoplay";
        if (o.ServiceUrl is not null && o.OnlineFile is not null) return "--service and --online exclude each other";
        // The two branches together keep a report and a screenshot apart: a report needs
        // --headless and a screenshot forbids it. Options that pass therefore never hold both, and
        // the two file names need no comparing.
        if (o.Headless)
        {
            if (o.Frames is null) return "--headless needs --frames N";
            if (o.Screenshot is not null) return "--screenshot needs a window; leave out --headless";
            if (o.Windowed || o.Width.HasValue) return "--windowed, --width and --height need a window; leave out --headless";
        }
        else if (o.Report is not null)
        {
            return "--report needs --headless";
        }
        return "";
    }

    /// <summary>
    /// An absolute address alone is not enough: a file address is absolute too, so the scheme is
    /// tested as well. Query and fragment must be empty. Uri gives the scheme in lower case, so
    /// HTTPS in capitals passes.
    /// </summary>
    public static bool IsServiceUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Query.Length == 0 && uri.Fragment.Length == 0;

    /// <summary>
    /// Needs a screen to be set; gives null when the screen fits the other options. Unknown names
    /// are sorted out first, so the tests after that can count on the name being in at least one
    /// list.
    /// </summary>
    private static string? ScreenProblem(HostOptions o)
    {
        var screen = o.Screen!;
        var menu = Array.IndexOf(MenuScreens, screen) >= 0;
        var inScene = Array.IndexOf(SceneScreens, screen) >= 0;
        if (!menu && !inScene)
        {
            return $"--screen {screen} is not a screen; the screens are {string.Join(", ", MenuScreens)}, and with --scene {string.Join(", ", SceneScreens)}";
        }
        // "start" with --scene stops here and "hud" without it stops at the next test, while
        // "settings" passes both because it is in both lists.
        if (o.Scene.HasValue && !inScene) return $"--screen {screen} is a screen of the menus; leave out --scene";
        if (!o.Scene.HasValue && !menu) return $"--screen {screen} needs --scene N";
        if (screen == "gameover" && !o.Autoplay) return "--screen gameover needs --autoplay (the driver crashes the run)";
        if (screen == "firing" && !o.Autoplay) return "--screen firing needs --autoplay (the driver holds the trigger)";
        if (screen is "turn" or "air" && !o.Autoplay) return $"--screen {screen} needs --autoplay (the driver steers into the moment)";
        if (screen is "bear" or "tiger" or "dropship" && !o.Autoplay) return $"--screen {screen} needs --autoplay (the driver skis up to the moment)";
        return null;
    }

    /// <summary>A file the run writes must never be the preferences file (or the log), which it would replace.</summary>
    private static string? OutputProblem(string output, string option, string? prefsPath)
    {
        // Without --prefs the run uses the default file, so that one is guarded instead.
        var prefs = prefsPath ?? FilePreferenceStore.DefaultPath();
        if (SameFile(output, prefs)) return $"{option} {output} is the preferences file; writing there would replace the player's progress";
        if (SameFile(output, FileLogSink.DefaultPath())) return $"{option} {output} is the log file";
        return null;
    }

    /// <summary>
    /// Compares where the paths lead rather than how they are typed, so a link to the preferences
    /// file counts as that file. Letter case makes a difference.
    /// </summary>
    internal static bool SameFile(string a, string b)
    {
        var fullA = Resolve(a);
        var fullB = Resolve(b);
        return string.Equals(fullA, fullB, StringComparison.Ordinal);
    }

    private static string Resolve(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            // Follows a chain of links to its end; the result is null for a file that is not a
            // link, and the full path is used then.
            return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A path that cannot be resolved is compared as typed, so these failures do not end
            // the parsing with an exception.
            return path;
        }
    }

    /// <summary>
    /// Expects the index on the option's name and leaves it on the value when it succeeds, ready
    /// for the loop's step. The bounds are inclusive. After a failure the value must not be used,
    /// and callers return at once.
    /// </summary>
    private static bool ReadInt(IReadOnlyList<string> args, ref int i, int min, int max, out int value, out string error)
    {
        var name = args[i];
        value = 0;
        if (i + 1 >= args.Count)
        {
            error = $"{name} needs a number";
            return false;
        }
        var text = args[++i];
        // This style takes digits only, so "-5", "+5", " 5" and "1,000" are all refused. A number
        // too large for an int fails to parse and gets the same message as one out of range.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < min || value > max)
        {
            error = $"{name} needs a whole number from {min} to {max}, not '{text}'";
            return false;
        }
        error = "";
        return true;
    }

    private static bool IsScreenName(string text)
    {
        // From 1 to 32 letters, a to z in lower case only, which also keeps the messages that
        // repeat the name short.
        if (text.Length is 0 or > 32) return false;
        foreach (var c in text)
        {
            if (c is not (>= 'a' and <= 'z')) return false;
        }
        return true;
    }

    private static bool ReadPath(IReadOnlyList<string> args, ref int i, out string value, out string error)
    {
        var name = args[i];
        value = "";
        // A following option is not taken for a file name: "--report --headless" complains of the
        // missing name instead of swallowing --headless. A file whose name starts with two dashes
        // can still be given as "./--name".
        if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = $"{name} needs a file name";
            return false;
        }
        value = args[++i];
        error = "";
        return true;
    }
}
