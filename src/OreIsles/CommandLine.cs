/*
 * Turns the argument list into either a filled LaunchOptions or a one-line error, without opening
 * a file or starting anything itself. Parse looks for help and version first, then sorts the
 * arguments into options and positional words, and lastly lets the first positional word choose a
 * command. That command checks the names of the options given against those it takes, so an option
 * that is valid for the game can still be refused beside a command. ParseSave and ParseAuthor read
 * the words of the two richer commands and hand back a command or an error, never both. The
 * working state lives in locals of Parse, so one call does not affect the next.
 */
using System.Globalization;
using OreIsles.Engine.Storage;
using OreIsles.Game.Authoring;

namespace OreIsles.Launcher;

/// <summary>What a <c>save</c> subcommand asks for.</summary>
public enum SaveAction { Show, Set }

/// <summary>A <c>save show</c> or <c>save set KEY int|float VALUE</c> request.</summary>
/// <summary>A look at what the local services recorded: <c>events [--tail N]</c> or <c>reminders</c>.</summary>
public sealed record RecordsCommand(string Kind, int? Tail = null);

/// <summary>
/// Kind tells which of the two values counts: parsing fills IntValue or FloatValue and leaves the
/// other at 0. For Show, the key and the values keep their defaults and mean nothing.
/// </summary>
public sealed record SaveCommand(SaveAction Action, string Key = "", StoreValueKind Kind = StoreValueKind.Int, int IntValue = 0, float FloatValue = 0f);

/// <summary>Everything the command line asked for.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Parse returns a fresh object with only this (or Version) set, so the other properties then
    /// hold their defaults even if their options were given too.
    /// </summary>
    public bool Help { get; set; }
    public bool Version { get; set; }
    /// <summary>--window was given: it wins over the size kept in the settings file.</summary>
    public bool WindowGiven { get; set; }
    /// <summary>
    /// Null when --data-dir was not given. The text is taken as typed; parsing does not check that
    /// the folder exists.
    /// </summary>
    public string? DataDir { get; set; }
    public bool Fresh { get; set; }
    /// <summary>
    /// Holds 1 both by default and after an explicit --seed 1; SeedGiven tells the two apart.
    /// Negative seeds are accepted.
    /// </summary>
    public int Seed { get; set; } = 1;
    /// <summary>Whether --seed was given (build-level then replaces the islands' own ore seeds).</summary>
    public bool SeedGiven { get; set; }
    /// <summary>Quit after this many frames; null runs until the game quits or the window closes.</summary>
    public long? Frames { get; set; }
    /// <summary>
    /// Refused together with Headless when the game itself is started, as the picture needs a
    /// window.
    /// </summary>
    public string? Screenshot { get; set; }
    public bool Headless { get; set; }
    /// <summary>
    /// Width and Height are replaced only as a pair, together with WindowGiven. While that flag is
    /// false they are just the defaults, not a wish of the user.
    /// </summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    /// <summary>
    /// A scene name or a file path, kept as typed; parsing does not tell the two apart.
    /// </summary>
    public string? Scene { get; set; }
    public string? DumpScene { get; set; }
    public bool Shadows { get; set; }
    public bool Verbose { get; set; }
    public bool Autoplay { get; set; }
    public bool NoMultisample { get; set; }
    public bool DebugColliders { get; set; }
    /// <summary>No adverts at all this run (demos, testers).</summary>
    public bool NoAds { get; set; }
    /// <summary>
    /// Parse fills at most one of Save, Author, EditScene, Records and Tool, because each command's
    /// branch returns as soon as it has set its own. With all five null, and neither Help nor
    /// Version set, the game is to run.
    /// </summary>
    public SaveCommand? Save { get; set; }
    public AuthorCommand? Author { get; set; }
    /// <summary>The scene the editor opens (a name under content/scenes or a .json path); null when not editing.</summary>
    public string? EditScene { get; set; }
    public RecordsCommand? Records { get; set; }
    /// <summary>Record and send no analytics events this run.</summary>
    public bool NoAnalytics { get; set; }
    /// <summary>A content tool instead of the game: "build-level" or "check-content".</summary>
    public string? Tool { get; set; }
}

/// <summary>The outcome of parsing: options, or one line saying what is wrong.</summary>
public readonly record struct ParseResult(LaunchOptions? Options, string? Error)
{
    /// <summary>
    /// Parse fills exactly one of Options and Error, so Options can be used once this is false. A
    /// default ParseResult has neither, and this is false for it as well.
    /// </summary>
    public bool IsError => Error != null;
}

/// <summary>
/// Parses the executable's arguments. Options take their value as the next argument or after
/// '=' (<c>--seed 7</c>, <c>--seed=7</c>); the last of a repeated option wins. Errors come back
/// as a single line meant for standard error.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Used for save and also for reminders. The names are compared exactly with those collected in
    /// Parse and, for reminders, joined in this order into the error message.
    /// </summary>
    private static readonly string[] SaveOnlyAllowed = ["--data-dir", "--verbose"];
    private static readonly string[] EventsOnlyAllowed = ["--data-dir", "--verbose", "--tail"];

    /// <summary>
    /// The literal is interpolated, so a single brace in the text would start an expression. The
    /// indentation of the closing quotes is cut from the lines, and a text line indented less than
    /// that does not compile. The options and commands are spelled out here by hand, so a change in
    /// Parse, ParseSave or ParseAuthor has to be repeated in this text.
    /// </summary>
    public static string Usage(string defaultDataDir) => $"""
        Ore Isles: walk the floating islands, smash ore, build.

        usage: OreIsles [options]
               OreIsles save show [--data-dir DIR]
               OreIsles save set KEY int|float VALUE [--data-dir DIR]
               OreIsles events [--tail N] [--data-dir DIR]
               OreIsles reminders [--data-dir DIR]
               OreIsles check-content
               OreIsles build-level [--seed N]
               OreIsles author list|ops|run|set|add|brick SCENE ...
               OreIsles edit [SCENE] [--window WxH]

        options:
          --help               show this text and exit
          --version            print the game's version and exit
          --data-dir DIR       folder of the save, settings.json, logs/ and F12 screenshots
                               (default: {defaultDataDir})
          --fresh              start from an empty save; the old file is moved aside, not deleted,
                               and its new name is printed
          --seed N             seed of the game's random source (default: 1)
          --frames N           quit after N frames
          --screenshot FILE    save the last frame as a PNG (needs a window)
          --headless           run without a window, at a fixed 1/60 s per frame
                               (until --frames N or the game quits)
          --window WxH         window size in pixels (default: the last size, else 1280x720)
          --fullscreen         start fullscreen (F11 or the settings menu toggle it)
          --scene NAME|FILE    start in the content scene NAME (or the scene file FILE)
                               instead of the start-up scene
          --dump-scene FILE    after the last frame, write the active scene as a content file
          --shadows            draw sun shadows (costly under software OpenGL; also a setting)
          --no-msaa            no edge smoothing (never used under software OpenGL anyway)
          --debug-colliders    draw every collider's wireframe (F3 toggles it)
          --verbose            log informational lines too, not only warnings and errors
          --autoplay           let the demo driver play the game scene (joystick and buttons);
                               it also answers power-up offers and closes adverts
          --no-ads             no adverts this run (for demos and testers); the power-up
                               offer then finds no video to watch
          --no-analytics       record no analytics events (level starts and finishes, adverts);
                               "analytics": false in settings.json turns them off for good

        save commands:
          save show            print every stored key with its type and value, sorted by key
          save set KEY T V     store V under KEY as T (int or float)

        record commands (data folder as for save):
          events [--tail N]    print the recorded analytics events, oldest first, one a line:
                               UTC time, service (analytics or social), name, parameters;
                               --tail N prints only the last N
          reminders            print the pending return reminders: local fire time, channel, title

        content commands:
          check-content        check the scenes and templates (references, buildings, save order)
          build-level          rebuild content/scenes/Game.json and its templates from content/level.json,
                               and the sandbox scene content/scenes/Sandbox.json (writes into the source
                               tree's content/ folder); --seed N draws every island's ore from N instead
                               of the island's own seed, to try a variation

        authoring commands (SCENE: a name under content/scenes, or a path ending in .json):
          author list SCENE [NODE]            the node tree with components; with NODE, its
                                              scene values and operations too
          author ops SCENE [NODE]             the authoring operations the components offer
          author run SCENE NODE OP... [--seed N]  run operations in order (Island.ToggleBlocks, or
                                              just ToggleBlocks) on one load and save the scene
          author set SCENE NODE COMP.FIELD V  set a scene value, written as in a scene file
                                              (3, true, [1,0,2], a template or node name) and save
          author add SCENE NODE COMPONENT     add a component with its default values and save
          author brick SCENE NODE L W H       give NODE a brick's box mesh, L along x, W along y,
                                              H along z (metres), and save
          A change is saved only when it succeeded (through a temporary file, so the scene is never
          half written); the content check then prints its findings. NODE is a path such as
          World/StartIsland/Tile0, with [k] among same-named siblings.

        scene editor:
          edit [SCENE]         open SCENE (default: Game) in the scene editor: the node tree, an
                               inspector of every scene value, the 3D view with move/rotate/scale
                               handles (W/E/R), the authoring operations as buttons, undo (Ctrl+Z)
                               and redo (Ctrl+Y), play (F5) on a throw-away save, save (Ctrl+S);
                               it asks before closing with unsaved changes

        keys: WASD or arrows move, mouse drag steers, Esc menu (settings, new game, quit),
        F11 fullscreen, F12 screenshot, F3 collider wireframes.
        files: settings.json (window, volumes, quality), logs/ (the last runs' logs) and
        screenshots/ live in the data folder.
        exit codes: 0 done, 1 the save, the content or the window could not be used (or check-content
        found problems, or an authoring operation failed), 2 bad command line (or an unknown
        scene, node, operation, field or value).
        """;

    /// <summary>
    /// An empty list is valid and gives the default options. Parsing stops at the first error, so
    /// the caller gets one message even when several arguments are wrong.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        // Help is looked for before anything is checked, so it is shown even beside a misspelt
        // option. The scan covers all arguments, including those after a bare -- or in the place
        // of a value: --scene --help gives the help. Having a loop of its own before the one for
        // --version, it wins over that wherever the two stand.
        foreach (var a in args)
            if (a is "--help" or "-h") return new ParseResult(new LaunchOptions { Help = true }, null);
        foreach (var a in args)
            if (a == "--version") return new ParseResult(new LaunchOptions { Version = true }, null);

        var o = new LaunchOptions();
        var positional = new List<string>();
        // Option names as given, without their values and with repeats. The commands go through
        // this list to refuse options they do not take, which the filled LaunchOptions could not
        // show: --seed 1 looks there like the default.
        var seen = new List<string>();
        // Kept apart from the options because only the events command has a place for it; the
        // other paths end in an error when it was given.
        int? tailCount = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Only a double dash marks an option. A word with one dash is positional, so the -3 in
            // "save set KEY int -3" arrives as the value without any escaping.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg == "--")
            {
                // A bare -- ends the options: the inner loop steps over it and takes the rest as
                // positional words, then the break leaves the argument loop. This lets a key or
                // value that starts with two dashes through, as in "save set -- --key int 1".
                if (arg == "--") { for (i++; i < args.Count; i++) positional.Add(args[i]); break; }
                positional.Add(arg);
                continue;
            }
            string name = arg, inline = "";
            bool hasInline = false;
            int eq = arg.IndexOf('=');
            // Splits at the first '=' only, so --data-dir=a=b gives the value a=b. The name goes
            // into the list of seen options without its value, which lets both spellings compare
            // equal there.
            if (eq > 0) { name = arg[..eq]; inline = arg[(eq + 1)..]; hasInline = true; }
            seen.Add(name);

            string? error = null;
            switch (name)
            {
                // The switches are set even when NoValue reports an error. That does no harm,
                // because the error return after the switch drops the half-filled options.
                case "--fresh": error = NoValue(name, hasInline); o.Fresh = true; break;
                case "--headless": error = NoValue(name, hasInline); o.Headless = true; break;
                case "--fullscreen": error = NoValue(name, hasInline); o.Fullscreen = true; break;
                case "--shadows": error = NoValue(name, hasInline); o.Shadows = true; break;
                case "--verbose": error = NoValue(name, hasInline); o.Verbose = true; break;
                case "--autoplay": error = NoValue(name, hasInline); o.Autoplay = true; break;
                case "--no-msaa": error = NoValue(name, hasInline); o.NoMultisample = true; break;
                case "--debug-colliders": error = NoValue(name, hasInline); o.DebugColliders = true; break;
                case "--no-analytics": error = NoValue(name, hasInline); o.NoAnalytics = true; break;
                case "--no-ads": error = NoValue(name, hasInline); o.NoAds = true; break;
                case "--tail":
                    error = Value(name, out var tailText);
                    if (error == null)
                    {
                        // NumberStyles.None admits digits only, so signs and spaces fail to parse;
                        // 0 parses but fails the comparison. A number beyond the int range, such
                        // as 3000000000, is refused with the same message.
                        if (int.TryParse(tailText, NumberStyles.None, CultureInfo.InvariantCulture, out int tail) && tail > 0) tailCount = tail;
                        else error = $"--tail needs a positive whole number, got '{tailText}'";
                    }
                    break;
                case "--data-dir": error = Value(name, out var dir); if (error == null) o.DataDir = dir; break;
                case "--screenshot": error = Value(name, out var shot); if (error == null) o.Screenshot = shot; break;
                case "--scene": error = Value(name, out var scene); if (error == null) o.Scene = scene; break;
                case "--dump-scene": error = Value(name, out var dump); if (error == null) o.DumpScene = dump; break;
                case "--seed":
                    error = Value(name, out var seedText);
                    if (error == null)
                    {
                        // The sign is allowed here, so both --seed -5 and --seed=-5 work.
                        // SeedGiven is set only after the number has parsed.
                        if (int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)) { o.Seed = seed; o.SeedGiven = true; }
                        else error = $"--seed needs a whole number, got '{seedText}'";
                    }
                    break;
                case "--frames":
                    error = Value(name, out var framesText);
                    if (error == null)
                    {
                        // Read as a long, so 3000000000 is a valid count here. Zero is refused;
                        // leaving the option out is the way to run without a limit.
                        if (long.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out long frames) && frames > 0) o.Frames = frames;
                        else error = $"--frames needs a positive whole number, got '{framesText}'";
                    }
                    break;
                case "--window":
                    error = Value(name, out var size);
                    if (error == null)
                    {
                        // The size cannot be null here, since Value leaves it null only when it
                        // returns an error. Width, height and the flag change together, after the
                        // whole text has passed.
                        if (TryParseSize(size!, out int w, out int h)) { o.Width = w; o.Height = h; o.WindowGiven = true; }
                        else error = $"--window needs WIDTHxHEIGHT in pixels (at least 64x64), e.g. 1280x720, got '{size}'";
                    }
                    break;
                default:
                    error = $"unknown option '{name}' (see --help)";
                    break;
            }
            // Checked once per argument, after the switch, so the cases only have to set the
            // error. It must come before the next turn of the loop, where the variable starts
            // again as null.
            if (error != null) return new ParseResult(null, error);

            // Fetches the value of the current option and returns an error text, or null on
            // success. It captures the loop's own variables, so it reads the inline text of this
            // turn and can move the loop index forward.
            string? Value(string option, out string? value)
            {
                if (hasInline)
                {
                    // An '=' with nothing after it counts as a missing value; the next argument is
                    // not tried instead.
                    value = inline;
                    return inline.Length == 0 ? $"{option} needs a value" : null;
                }
                // A following word that looks like an option is not swallowed: --scene --fresh
                // reports that --scene needs a value. A value that really starts with two dashes
                // has to be written after '='. The length test exempts a bare --, which is taken
                // as the value.
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                {
                    value = null;
                    return $"{option} needs a value";
                }
                // Advancing the shared index here keeps the loop from reading the value again as a
                // positional word.
                value = args[++i];
                return null;
            }
        }

        // The pattern covers both names: "is" takes the whole "or" list, and the count test guards
        // the index. The two tools share one branch, so both accept --seed.
        if (positional.Count > 0 && positional[0] is "check-content" or "build-level")
        {
            if (positional.Count > 1) return new ParseResult(null, $"'{positional[0]}' takes no arguments, got '{positional[1]}'");
            foreach (var s in seen)
                if (s is not ("--verbose" or "--seed")) return new ParseResult(null, $"'{positional[0]}' takes only --seed and --verbose, not {s}");
            o.Tool = positional[0];
            return new ParseResult(o, null);
        }

        if (positional.Count > 0 && positional[0] == "author")
        {
            var (author, error) = ParseAuthor(positional, o.Seed);
            // Errors in the command's own words are reported before refused options. Past this
            // return the command is not null, which the loop below relies on; it lets --seed
            // through for run only.
            if (error != null) return new ParseResult(null, error);
            foreach (var s in seen)
                if (s is not ("--verbose" or "--seed") || (s == "--seed" && author!.Action != AuthorAction.Run))
                    return new ParseResult(null, $"'author {author!.Action.ToString().ToLowerInvariant()}' takes only {(author.Action == AuthorAction.Run ? "--seed and " : "")}--verbose, not {s}");
            o.Author = author;
            return new ParseResult(o, null);
        }

        if (positional.Count > 0 && positional[0] == "edit")
        {
            if (positional.Count > 2) return new ParseResult(null, $"'edit' takes one scene, got '{positional[2]}' as well");
            foreach (var s in seen)
                if (s is not ("--verbose" or "--window" or "--frames" or "--screenshot"))
                    return new ParseResult(null, $"'edit' takes only --window, --verbose, --frames and --screenshot, not {s}");
            // Without a scene the editor opens Game. The word is passed on unchecked, be it a name
            // or a path.
            o.EditScene = positional.Count > 1 ? positional[1] : "Game";
            return new ParseResult(o, null);
        }

        if (positional.Count > 0 && positional[0] is "events" or "reminders")
        {
            // The N of --tail N was already consumed as an option value, so "events --tail 5"
            // leaves one positional word, while "events 5" is refused here.
            if (positional.Count > 1) return new ParseResult(null, $"'{positional[0]}' takes no arguments, got '{positional[1]}'");
            var allowed = positional[0] == "events" ? EventsOnlyAllowed : SaveOnlyAllowed;
            foreach (var s in seen)
                if (Array.IndexOf(allowed, s) < 0) return new ParseResult(null, $"'{positional[0]}' takes only {string.Join(", ", allowed)}, not {s}");
            // The count is null for reminders, as --tail is not in its allowed list and has been
            // refused above.
            o.Records = new RecordsCommand(positional[0], tailCount);
            return new ParseResult(o, null);
        }

        // Has to stay below the events branch, which returns before it. It comes ahead of the
        // command check, so an unknown command with --tail gets this message first.
        if (tailCount != null) return new ParseResult(null, "--tail only goes with the events command");

        if (positional.Count > 0)
        {
            // The other commands have returned by now, so save is the only word still valid. A
            // plain game start takes no positional words, and a stray one is reported as an
            // unknown command.
            if (positional[0] != "save") return new ParseResult(null, $"unknown command '{positional[0]}' (see --help)");
            var (save, error) = ParseSave(positional);
            if (error != null) return new ParseResult(null, error);
            foreach (var s in seen)
                if (Array.IndexOf(SaveOnlyAllowed, s) < 0) return new ParseResult(null, $"'save' takes only --data-dir and --verbose, not {s}");
            o.Save = save;
            return new ParseResult(o, null);
        }

        // Checked only for a plain game start. The commands need no such test, as none of them
        // accepts --headless.
        if (o.Headless && o.Screenshot != null) return new ParseResult(null, "--screenshot needs a window; it cannot be used with --headless");
        return new ParseResult(o, null);
    }

    /// <summary>
    /// Looks at whether an '=' was written, not at the text after it, so both --fresh=1 and
    /// --fresh= are refused. In "--fresh 1" the 1 becomes a positional word instead.
    /// </summary>
    private static string? NoValue(string option, bool hasInline) => hasInline ? $"{option} takes no value" : null;

    /// <summary>
    /// Expects the positional words with "save" itself at index 0, so the subcommand is p[1] and
    /// its arguments start at p[2]. One side of the returned pair is null.
    /// </summary>
    private static (SaveCommand?, string?) ParseSave(List<string> p)
    {
        if (p.Count == 1) return (null, "'save' needs a subcommand: show or set");
        switch (p[1])
        {
            case "show":
                return p.Count == 2 ? (new SaveCommand(SaveAction.Show), null) : (null, $"'save show' takes no arguments, got '{p[2]}'");
            case "set":
                // Five words are save, set, KEY, type and VALUE. The exact count makes the three
                // reads on the next line valid.
                if (p.Count != 5) return (null, "usage: save set KEY int|float VALUE");
                string key = p[2], type = p[3], text = p[4];
                if (key.Length == 0) return (null, "save set: the key must not be empty");
                if (type == "int")
                    return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int iv)
                        ? (new SaveCommand(SaveAction.Set, key, StoreValueKind.Int, IntValue: iv), null)
                        : (null, $"save set: '{text}' is not a 32-bit whole number");
                // The invariant culture reads 0.5 the same way whatever the system's language.
                // Exponents are allowed, so 1e3 gives 1000, while 1,5 is refused because this
                // style has no group separators.
                if (type == "float")
                    return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float fv)
                        ? (new SaveCommand(SaveAction.Set, key, StoreValueKind.Float, FloatValue: fv), null)
                        : (null, $"save set: '{text}' is not a number");
                return (null, $"save set: the type must be int or float, got '{type}'");
            default:
                return (null, $"unknown subcommand 'save {p[1]}' (expected show or set)");
        }
    }

    private static (AuthorCommand?, string?) ParseAuthor(List<string> p, int seed)
    {
        if (p.Count == 1) return (null, "'author' needs a subcommand: list, ops, run, set, add or brick");
        string sub = p[1];
        // Counts the words after "author" and the subcommand. For "author run Game
        // World/StartIsland ToggleBlocks" the list has 5 words and this is 3, the least that run
        // accepts. The table below holds the smallest and largest count per subcommand, with -1
        // marking an unknown one.
        int given = p.Count - 2;
        (int min, int max, string usage) shape = sub switch
        {
            "list" => (1, 2, "author list SCENE [NODE]"),
            "ops" => (1, 2, "author ops SCENE [NODE]"),
            "run" => (3, int.MaxValue, "author run SCENE NODE OPERATION... [--seed N]"),
            "set" => (4, 4, "author set SCENE NODE COMPONENT.FIELD VALUE"),
            "add" => (3, 3, "author add SCENE NODE COMPONENT"),
            "brick" => (5, 5, "author brick SCENE NODE LENGTH WIDTH HEIGHT"),
            _ => (-1, -1, ""),
        };
        if (shape.min < 0) return (null, $"unknown subcommand 'author {sub}' (expected list, ops, run, set, add or brick)");
        // From here on the indexes used further down exist: p[5] for set and p[6] for brick are
        // covered by their exact counts. A changed count in the table must be matched by the reads
        // in the last switch.
        if (given < shape.min || given > shape.max) return (null, "usage: " + shape.usage);
        for (int i = 2; i < p.Count; i++)
            if (p[i].Length == 0) return (null, "usage: " + shape.usage + " (an argument is empty)");
        // Gives null past the end of the list, which is how list and ops pass on a NODE that was
        // left out.
        string? At(int i) => i < p.Count ? p[i] : null;
        // The fallback can only mean set, because unknown subcommands have already returned. A new
        // subcommand needs an arm here as well as in the table, or it would be treated as set.
        var action = sub switch { "list" => AuthorAction.List, "ops" => AuthorAction.Ops, "run" => AuthorAction.Run, "add" => AuthorAction.Add, "brick" => AuthorAction.Brick, _ => AuthorAction.Set };
        return action switch
        {
            AuthorAction.Add => (new AuthorCommand(action, p[2], p[3], Component: p[4]), null),
            AuthorAction.Brick => (new AuthorCommand(action, p[2], p[3], Sizes: [p[4], p[5], p[6]]), null),
            AuthorAction.Run => (new AuthorCommand(action, p[2], p[3], Operation: string.Join(' ', p.Skip(4)), Seed: seed), null),
            AuthorAction.Set => (new AuthorCommand(action, p[2], p[3], Field: p[4], Value: p[5]), null),
            _ => (new AuthorCommand(action, p[2], At(3)), null),
        };
    }

    /// <summary>
    /// Accepts WIDTHxHEIGHT with a lower-case x and both sides from 64 to 16384 inclusive.
    /// </summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        // The out parameters need a value before the early return below.
        width = height = 0;
        int x = text.IndexOf('x');
        // Catches a missing x (-1), an empty width (0) and an empty height. For 1280x720 the index
        // is 4, which splits the text into 1280 and 720.
        if (x <= 0 || x == text.Length - 1) return false;
        // Digits only on both sides, so signs and spaces fail. In 100x200x300 the second part is
        // 200x300, which does not parse either. On failure the out values may be partly filled, so
        // use them only when this returns true.
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= 64 && height >= 64 && width <= 16384 && height <= 16384;
    }
}
