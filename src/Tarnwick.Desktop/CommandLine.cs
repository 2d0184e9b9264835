/*
 * Turns the argument list into a LaunchOptions with one chosen mode, or into a one-line error, and
 * writes the help, completion and version texts. TryParse works in stages: Root parses the words
 * while the per-option parsers check each value alone, FirstProblem picks one error to report,
 * Read copies the values and picks the mode, and CombinationProblem then judges the options
 * together. The static fields depend on their order: the options first, then Root built from them,
 * then the suggest directive looked up in Root. Completion takes two passes: TryParse only reports
 * the suggest mode, and WriteSuggestions parses the arguments again to answer.
 */
using System.CommandLine;
using System.CommandLine.Completions;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Tarnwick.Desktop.Ads;
using Tarnwick.Desktop.Crash;
using Tarnwick.Desktop.Rendering;
using Tarnwick.Platform;

namespace Tarnwick.Desktop;

/// <summary>
/// The executable's options, defined once: parsing, the range of every value, help and shell completions all come
/// from these definitions. A mistake gives one message naming the argument.
/// </summary>
/// <remarks>
/// A new option is a field below (<see cref="Valued{T}"/> or <see cref="Flag"/>), a line in <see cref="Read"/> and,
/// when it only goes with some modes, a rule in <see cref="CombinationProblem"/>.
/// </remarks>
internal static class CommandLine
{
    /// <summary>The executable's name in usage lines and in the completion script.</summary>
    public const string ProgramName = "Tarnwick.Desktop";

    /// <summary>Said under the error line of a bad command line.</summary>
    public const string UsageHint = $"Usage: {ProgramName} [options]   ({ProgramName} --help lists them)";

    /// <summary>Smallest and largest window side --window takes, pixels.</summary>
    public const int MinWindowSide = 160, MaxWindowSide = 16384;

    /// <summary>Width help is laid out to when the terminal's is not known, characters.</summary>
    public const int DefaultHelpWidthChars = 110;

    /// <summary>Most edits between an unknown option and a known one for "did you mean".</summary>
    private const int TypoDistance = 2;

    /// <summary>The shells --completions writes a script for.</summary>
    public static readonly string[] CompletionShells = ["bash"];

    /// <summary>Reads <paramref name="text"/> into <paramref name="value"/>; returns why it cannot, or null.</summary>
    private delegate string? ValueParser<T>(string text, out T value);

    // The options, in the order help lists them.
    private static readonly Option<string?> Scene = Valued<string?>("--scene", "NAME",
        "start in scene NAME (one of the scenes listed below) instead of the first one", ParseScene, GameEntry.SceneNames);

    /// <summary>
    /// The lambda's explicit int? makes the option's type nullable, so an option left out reads as
    /// null and not as level 0.
    /// </summary>
    private static readonly Option<int?> Level = Valued("--level", "N",
        $"play level N (1 to {LaunchOptions.MaxLevel}) instead of the saved one; progress is not saved",
        (string t, out int? v) => WholeNumber("--level", t, 1, LaunchOptions.MaxLevel, out v));

    /// <summary>
    /// The range is all of int, so negative seeds are valid: "-5" starts with a single dash and
    /// passes the "--" check in Valued.
    /// </summary>
    private static readonly Option<int?> Seed = Valued("--seed", "S",
        "seed of the run's random draws (an integer; without it one is picked and printed)",
        (string t, out int? v) => WholeNumber("--seed", t, int.MinValue, int.MaxValue, out v));

    /// <summary>
    /// Only an empty text is refused here; whether the folder exists or can be used is not looked
    /// at while parsing.
    /// </summary>
    private static readonly Option<string?> DataDir = Valued<string?>("--data-dir", "DIR",
        "folder of the saved state (default: $XDG_DATA_HOME/Tarnwick)", (string t, out string? v) => NonEmpty("--data-dir", "a folder", t, out v));

    /// <summary>
    /// With valueOptional a bare --simulate parses without error and yields null, which Read turns
    /// into 0 seconds. CombinationProblem then accepts that 0 only beside --replay.
    /// </summary>
    private static readonly Option<double?> Simulate = Valued<double?>("--simulate", "SECONDS",
        $"run headless at 1/60 s per frame for SECONDS of game time (one frame to {LaunchOptions.MaxSimulateSeconds}) and print one JSON line summarising the run; " +
        "with --replay SECONDS may be left out (the whole replay)",
        ParseSimulateSeconds, valueOptional: true);

    private static readonly Option<string?> Events = Valued<string?>("--events", "FILE",
        "with --simulate: write one JSON line per game event to FILE (in a folder that exists; not the input or a file of the saved state)",
        (string t, out string? v) => NonEmpty("--events", "a file", t, out v));

    private static readonly Option<string?> Input = Valued<string?>("--input", "FILE",
        "with --simulate or --screenshot: play the pointer and key actions scripted in FILE instead of a player's (see README.md for the format)",
        (string t, out string? v) => NonEmpty("--input", "a file", t, out v));

    private static readonly Option<string?> Replay = Valued<string?>("--replay", "FILE",
        "play the replay in FILE (a run recorded by this build: see --replays) in the window, or headless with --simulate; " +
        "nothing is saved, no ad is shown (the recorded outcome stands in) and no leaderboard is told",
        (string t, out string? v) => NonEmpty("--replay", "a file", t, out v));

    private static readonly Option<bool> Replays = Flag("--replays",
        "list the replays kept in the data folder (the latest 20 runs and each level's best): date, level, result, length and file; then exit");

    private static readonly Option<bool> Autopilot = Flag("--autopilot",
        "a bot plays the run through the pointer, as a player's finger would: with --simulate, in the window (a demo) or with --screenshot; " +
        "with --input the script plays everything but the runs");

    private static readonly Option<bool> Balance = Flag("--balance",
        "run the autopilot over --seeds seeds of every level range with the upgrades a player would own by then; a progress bar on stderr, " +
        "a table of completion, coins and causes of death on stdout; with --level N only the range holding level N");

    private static readonly Option<int?> Seeds = Valued("--seeds", "N",
        $"with --balance: seeds per level range (1 to {LaunchOptions.MaxBalanceSeeds}, default 20)",
        (string t, out int? v) => WholeNumber("--seeds", t, 1, LaunchOptions.MaxBalanceSeeds, out v));

    // One of the processes a balance run starts; nobody types it.
    private static readonly Option<bool> BalanceWorker = Flag("--balance-worker", "runs the balance jobs given on stdin", hidden: true);

    private static readonly Option<string?> Screenshot = Valued<string?>("--screenshot", "FILE",
        "open the window, draw --frames frames, save the last as a PNG, exit (FILE ends in .png, in a folder that exists)", ParseScreenshotFile);

    private static readonly Option<int?> Frames = Valued("--frames", "N",
        $"frames to draw before the screenshot (1 to {LaunchOptions.MaxFrames}, default {LaunchOptions.DefaultScreenshotFrames})",
        (string t, out int? v) => WholeNumber("--frames", t, 1, LaunchOptions.MaxFrames, out v));

    /// <summary>
    /// The word list at the end only feeds completion; ParseAdsMode holds the words that are
    /// accepted. A new mode has to be added in both.
    /// </summary>
    private static readonly Option<AdsMode?> Ads = Valued<AdsMode?>("--ads", "MODE",
        "how the stand-in ad networks behave: fill (every request fills; the player closes the ads, a simulation watches videos to the end), " +
        "fail (nothing fills), skip (videos are closed before their end), complete (videos are watched to the end); a simulation without it has no ads",
        ParseAdsMode, ["fill", "fail", "skip", "complete"]);

    private static readonly Option<bool> NoAds = Flag("--no-ads", "no ads at all (the saved switch TARNWICK_ADS_OFF = 1 does the same)");

    private static readonly Option<ServiceAddress?> LeaderboardAt = Valued<ServiceAddress?>("--leaderboard", "URL",
        "talk to the leaderboard service at URL (http:// or https://) instead of the game's own, which the window otherwise hosts itself on loopback; a simulation has no leaderboard without it",
        ParseLeaderboard);

    private static readonly Option<bool> NoLeaderboard = Flag("--no-leaderboard", "no leaderboard at all (the leaderboard view shows that it is unavailable)");

    /// <summary>
    /// The value is a nullable tuple, so that Read can leave both window sides null when the option
    /// is absent.
    /// </summary>
    private static readonly Option<(int Width, int Height)?> Window = Valued<(int Width, int Height)?>("--window", "WxH",
        "open the window at W x H pixels (default 540x960); any shape works: the interface keeps its 9:16 play area, centred", ParseWindowSize);

    /// <summary>
    /// The three words here are what completion offers, while AntialiasingSetting.TryParse decides
    /// what is accepted; keep the two in step.
    /// </summary>
    private static readonly Option<Antialiasing?> Aa = Valued<Antialiasing?>("--aa", "off|2x|4x",
        "anti-aliasing for this run (default: the saved choice, else 4x on a hardware GL renderer and off on a software one; F9 changes it in play)",
        ParseAntialiasing, ["off", "2x", "4x"]);

    private static readonly Option<bool> Fps = Flag("--fps",
        "with a window: print the frame rate to stderr, a line each second and a summary at the end (min, median, mean; frames over 16.7 ms)");

    private static readonly Option<double?> PauseAt = Valued<double?>("--pause-at", "SECONDS",
        $"with a window: pause once game time reaches SECONDS (0 to {LaunchOptions.MaxSimulateSeconds}), as Esc does; with --screenshot the picture shows the pause panel",
        ParsePauseAt);

    private static readonly Option<bool> ValidateContent = Flag("--validate-content", "check the game's data files and exit (0 valid, 3 invalid)");

    private static readonly Option<bool> Verbose = Flag("--verbose",
        "also log information lines (the game's and raylib's) to stderr; without it only warnings and errors are logged");

    /// <summary>
    /// CompletionShells is read while this field is initialised, so it has to stay declared above
    /// it: static fields are initialised in the order they are written.
    /// </summary>
    private static readonly Option<string?> Completions = Valued<string?>("--completions", "SHELL",
        "print a script that completes this program's options in SHELL (bash): source <(" + ProgramName + " --completions bash)",
        ParseShell, CompletionShells);

    // A flag like the others (the library's own is cleared with its help option), so its mistakes read like theirs.
    private static readonly Option<bool> Version = Flag("--version", "print the version and exit");

    // A test of the crash path: an exception escapes a little into the run, on the thread asked for.
    private static readonly Option<CrashTestKind?> CrashTestAt = Hide(Valued<CrashTestKind?>("--crash-test", "main|worker|finalizer",
        "make an exception escape on the game's thread, a worker or the finaliser at frame 30, to test the crash report", ParseCrashTest,
        ["main", "worker", "finalizer"]));

    // The packaging script's: the game's icon for the desktop entry, drawn by the same code as the window's.
    private static readonly Option<string?> WriteIcon = Hide(Valued<string?>("--write-icon", "FILE",
        "write the game's icon as a PNG (256 x 256) to FILE and exit", ParseIconFile));

    /// <summary>
    /// One shared, mutable writer: WriteHelp sets its width before each use, and the help option
    /// below holds this same instance.
    /// </summary>
    private static readonly HelpAction HelpWriter = new() { MaxWidth = DefaultHelpWidthChars };

    // Only these two: "/h", "/?" and "-?" would read as help wherever they stand, so a folder named /h could not be given.
    private static readonly HelpOption Help = new("--help", "-h") { Description = "show this text", Action = HelpWriter };

    /// <summary>
    /// Has to stay below every option field. Static initialisers run from top to bottom, so an
    /// option declared after this line would still be null when Build puts it in the list.
    /// </summary>
    private static readonly RootCommand Root = Build();

    /// <summary>
    /// Needs Root to exist already. Kept as a field because TryParse looks the directive's result
    /// up by this very instance.
    /// </summary>
    private static readonly SuggestDirective Suggest = FindSuggestDirective();

    /// <summary>
    /// Handed to each Root.Parse call in this class, so that checking, help and completion split
    /// the arguments by the same rules. Without bundling, a word such as "-hx" is not taken apart
    /// into single-letter options.
    /// </summary>
    private static readonly ParserConfiguration Parsing = new()
    {
        // An argument starting with @ is a value like any other (a file named @run.jsonl), never a file of more arguments.
        ResponseFileTokenReplacer = null,
        EnablePosixBundling = false,
    };

    /// <summary>
    /// Collects the option fields into the root command. A field missing from the array below is
    /// unknown to the parser, to help and to the loops over Root.Options that enforce the
    /// combination rules.
    /// </summary>
    private static RootCommand Build()
    {
        var root = new RootCommand("Tarnwick, a one-finger 3-D runner-shooter. Without options the game opens its window and plays from its first scene.");
        // A new RootCommand brings its own help and version options; they are removed so that they
        // do not clash with the ones defined here.
        root.Options.Clear();
        // The order counts twice: help lists the options in it, and ClosestOption prefers the
        // earlier of two equally close names.
        Option[] options =
        [
            Scene, Level, Seed, DataDir, Simulate, Events, Input, Replay, Replays, Autopilot, Balance, Seeds, BalanceWorker, Screenshot, Frames,
            Ads, NoAds, LeaderboardAt, NoLeaderboard, Window, Aa, Fps, PauseAt, ValidateContent, Verbose, Completions, Version, CrashTestAt, WriteIcon, Help,
        ];
        foreach (var option in options) root.Options.Add(option);
        return root;
    }

    /// <summary>
    /// Returns the suggest directive Root already carries, or adds one when it has none. Reusing
    /// the present one avoids two directives with the same name, of which TryParse would look up
    /// only one.
    /// </summary>
    private static SuggestDirective FindSuggestDirective()
    {
        foreach (var d in Root.Directives)
        {
            if (d is SuggestDirective s) return s;
        }
        var added = new SuggestDirective();
        Root.Directives.Add(added);
        return added;
    }

    /// <summary>
    /// Parses <paramref name="args"/>; on failure <paramref name="error"/> says what is wrong, in one line without
    /// the program's name.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        // Both out values are set before anything can return, so a failure leaves default options
        // and a success leaves an empty error.
        options = new LaunchOptions();
        error = "";
        var parse = Root.Parse(args, Parsing);
        // Has to come before FirstProblem: the line to complete arrives as one quoted word, such
        // as "--level 5 --se", which no option takes and which would be reported as unknown.
        if (parse.GetResult(Suggest) is { } suggest)
        {
            // [suggest] or [suggest:POSITION], the cursor's place in the line to complete.
            if (suggest.Values.Count > 1 || (suggest.Values.Count == 1 && !int.TryParse(suggest.Values[0], NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            {
                error = $"[suggest] takes a cursor position (a whole number), not '{string.Join(":", suggest.Values)}'";
                return false;
            }
            // Only the mode is set. The words being completed are not read into options, since
            // they may be unfinished or contradict each other.
            options = new LaunchOptions { Mode = LaunchMode.Suggest };
            return true;
        }
        // Errors are ruled out before Read fetches any value, so Read has no failed conversions to
        // deal with.
        if (FirstProblem(parse) is string problem)
        {
            error = problem;
            return false;
        }
        options = Read(parse);
        // Help is tested before the version and the combination rules, so "--help --seeds 5" shows
        // the help although --seeds alone would be refused.
        if (Given(parse, Help)) options = options with { Mode = LaunchMode.Help };
        else if (Given(parse, Version))
        {
            // Goes over Root.Options instead of a fixed list, so a newly added option is refused
            // beside --version without a change here.
            foreach (var other in Root.Options)
            {
                if (other != Version && Given(parse, other))
                {
                    error = $"--version takes no other option, not {other.Name}";
                    // Read has already filled the options by now; they are reset so that a caller
                    // never gets half-checked values along with an error.
                    options = new LaunchOptions();
                    return false;
                }
            }
            options = options with { Mode = LaunchMode.Version };
        }
        else if (CombinationProblem(parse, options) is string wrong)
        {
            error = wrong;
            options = new LaunchOptions();
            return false;
        }
        return true;
    }

    /// <summary>Writes the help text, laid out to <paramref name="width"/> characters: the options as defined, then the scenes and exit codes.</summary>
    public static void WriteHelp(TextWriter output, int width = DefaultHelpWidthChars)
    {
        // Below 60 characters the width is raised to 60, so a very narrow terminal, or a width
        // reported as 0, still gets a workable layout.
        HelpWriter.MaxWidth = Math.Max(60, width);
        // Help is produced by parsing "--help" and invoking the result, which runs HelpWriter at
        // the width just set. With the default handler off, an exception while writing reaches the
        // caller instead of being turned into an exit code.
        Root.Parse(["--help"], Parsing).Invoke(new InvocationConfiguration { Output = output, Error = TextWriter.Null, EnableDefaultExceptionHandler = false });
        output.WriteLine($"Scenes for --scene: {string.Join(", ", GameEntry.SceneNames)}.");
        output.WriteLine();
        // These lines are plain text and not derived from ExitCodes, so a changed or added code
        // has to be entered here by hand.
        output.WriteLine("Exit codes: 0 done (also when stopped by SIGTERM, SIGINT, SIGHUP or closing the window), 1 failure (no");
        output.WriteLine("window; capture, event log or standard output not written), 2 bad arguments, 3 bad content, 4 already running");
        output.WriteLine("(another game holds the data folder), 5 crashed (a report was written to the data folder).");
    }

    /// <summary>The line --version prints: the program, its version and the commit it was built from.</summary>
    public static string VersionLine => $"{ProgramName} {GameVersion.Describe()}";

    /// <summary>
    /// Answers the [suggest:POSITION] "COMMAND LINE" directive that the completion script sends: one completion per
    /// line on <paramref name="output"/>. Parses nothing else and opens nothing.
    /// </summary>
    public static int WriteSuggestions(IReadOnlyList<string> args, TextWriter output)
    {
        // Uses the same Root and Parsing as TryParse, so the words suggested are words the parser
        // knows. Invoking the result runs the directive's own action, and its exit code is
        // returned.
        var parse = Root.Parse(args, Parsing);
        return parse.Invoke(new InvocationConfiguration { Output = output, Error = TextWriter.Null, EnableDefaultExceptionHandler = false });
    }

    /// <summary>The completion script for <paramref name="shell"/> (one of <see cref="CompletionShells"/>).</summary>
    public static string CompletionScript(string shell)
    {
        // ParseShell lets only the names in CompletionShells through. A shell added to that array
        // also needs its own script here, or this throws.
        if (shell != "bash") throw new ArgumentOutOfRangeException(nameof(shell), shell, "completion scripts exist for bash only");
        // In the script below only {{name}} is filled in; single braces are the shell's own. For
        // "Tarnwick.Desktop --le" with the cursor at the end, the first strip leaves " --le", the
        // second drops the blank to give "--le", and the program is called with "[suggest:4]" and
        // "--le".
        const string function = "_tarnwick_desktop";
        // The program itself answers: it gets the line up to the cursor without its own name, and the cursor's place.
        // Nothing to suggest (a file or folder) falls back to the shell's own file names.
        return $$"""
            # bash completion for {{ProgramName}}: source <({{ProgramName}} --completions bash)
            {{function}}()
            {
                local line="${COMP_LINE:0:COMP_POINT}"
                line="${line#"${COMP_WORDS[0]}"}"
                line="${line#"${line%%[![:space:]]*}"}"
                local IFS=$'\n'
                COMPREPLY=($(compgen -W "$("${COMP_WORDS[0]}" "[suggest:${#line}]" "$line" 2>/dev/null)" -- "${COMP_WORDS[COMP_CWORD]}"))
            }
            complete -o default -F {{function}} {{ProgramName}}

            """;
    }

    /// <summary>
    /// True when the option was written on the command line, not when the parser supplied a result
    /// by itself. This differs from having a value: a bare --simulate is given, though its value is
    /// null.
    /// </summary>
    private static bool Given(ParseResult parse, Option option) => parse.GetResult(option) is { Implicit: false };

    /// <summary>The first thing wrong: a bad value first, then an unknown word, then whatever the parser found.</summary>
    private static string? FirstProblem(ParseResult parse)
    {
        // A null here means the parse is clean, and TryParse goes on to Read.
        if (parse.Errors.Count == 0) return null;
        foreach (var e in parse.Errors)
        {
            // An error can hang on the option or on its argument. In the second case the parent is
            // the option, which is needed for its name and for how often it was written.
            var given = e.SymbolResult as OptionResult ?? (e.SymbolResult as ArgumentResult)?.Parent as OptionResult;
            if (given == null) continue;
            // The repeat is tested first because the library's message for two values does not say
            // what happened: "--level 3 --level 4" becomes "option --level given twice". Otherwise
            // the message is the one the value parser gave.
            return given.IdentifierTokenCount > 1 ? $"option {given.Option.Name} given twice" : e.Message;
        }
        if (parse.UnmatchedTokens.Count > 0)
        {
            // Only the first stray word is named; later ones may merely follow from it, like the
            // value after a misspelt option.
            string word = parse.UnmatchedTokens[0];
            // A word without a leading dash cannot be a mistyped option name, so no suggestion is
            // looked for.
            if (!word.StartsWith('-')) return $"unexpected argument '{word}'";
            return ClosestOption(word) is string near ? $"unknown option '{word}' (did you mean {near}?)" : $"unknown option '{word}'";
        }
        // Reached when the errors belong to no option and no word is left over; the library's own
        // text is then used.
        return parse.Errors[0].Message;
    }

    /// <summary>
    /// Finds the visible option with the fewest edits to the word, or null when none is within
    /// TypoDistance. "--sed" is one edit from "--seed" and two from "--seeds", so it gives
    /// "--seed".
    /// </summary>
    private static string? ClosestOption(string word)
    {
        string? best = null;
        // Starting one above the limit lets the single comparison below do both jobs: a distance
        // of 3 is never below 3, so only 0 to 2 can win.
        int bestDistance = TypoDistance + 1;
        foreach (var option in Root.Options)
        {
            // Hidden options stay out of the hints, as they do out of help.
            if (option.Hidden) continue;
            int d = EditDistance(word, option.Name);
            // Strictly less, so that on a tie the option listed first is kept.
            if (d < bestDistance)
            {
                best = option.Name;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>
    /// Counts the insertions, deletions and replacements that turn one text into the other, case
    /// counting as a difference. Two swapped letters cost 2: "--hepl" is two edits from "--help",
    /// still within TypoDistance. One row of the usual table is enough, since each row needs only
    /// the one before it.
    /// </summary>
    private static int EditDistance(string a, string b)
    {
        var row = new int[b.Length + 1];
        // The row for an empty start of a: reaching the first j letters of b takes j insertions.
        // If a is empty, this row already holds the answer.
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            // Keeps the previous row's value one column to the left, which the next line is about
            // to overwrite.
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                // The old value has to be saved before the cell is replaced, because it is the
                // diagonal of the next column.
                int above = row[j];
                // The cheapest of dropping a letter of a (from above), adding a letter of b (from
                // the left) and matching or replacing (from the diagonal, free when the letters
                // are equal).
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    /// <summary>
    /// Copies the parsed values without judging them together. Options not given come out as null
    /// or false, except that the seconds become 0 and the frames their default; a rule that must
    /// tell "absent" from "default" therefore has to ask Given.
    /// </summary>
    private static LaunchOptions Read(ParseResult parse)
    {
        var window = parse.GetValue(Window);
        var o = new LaunchOptions
        {
            Scene = parse.GetValue(Scene),
            Level = parse.GetValue(Level),
            Seed = parse.GetValue(Seed),
            DataDir = parse.GetValue(DataDir),
            SimulateSeconds = (float)(parse.GetValue(Simulate) ?? 0),
            EventsFile = parse.GetValue(Events),
            InputFile = parse.GetValue(Input),
            ReplayFile = parse.GetValue(Replay),
            ScreenshotFile = parse.GetValue(Screenshot),
            Frames = parse.GetValue(Frames) ?? LaunchOptions.DefaultScreenshotFrames,
            Antialiasing = parse.GetValue(Aa),
            WindowWidth = window?.Width,
            WindowHeight = window?.Height,
            Verbose = parse.GetValue(Verbose),
            Fps = parse.GetValue(Fps),
            PauseAt = parse.GetValue(PauseAt),
            Ads = parse.GetValue(Ads),
            NoAds = parse.GetValue(NoAds),
            LeaderboardAddress = parse.GetValue(LeaderboardAt),
            NoLeaderboard = parse.GetValue(NoLeaderboard),
            Autopilot = parse.GetValue(Autopilot),
            CrashTest = parse.GetValue(CrashTestAt),
            IconFile = parse.GetValue(WriteIcon),
            BalanceSeeds = parse.GetValue(Seeds),
            CompletionShell = parse.GetValue(Completions),
        };
        // The first match wins, so the order would matter if two modes were given, but
        // CombinationProblem refuses such pairs afterwards. --replay is no mode of its own: alone
        // it stays Play, with --simulate it is Simulate. Help and version are set by TryParse.
        var mode = Given(parse, Simulate) ? LaunchMode.Simulate
            : Given(parse, Screenshot) ? LaunchMode.Screenshot
            : Given(parse, ValidateContent) ? LaunchMode.ValidateContent
            : Given(parse, Balance) ? LaunchMode.Balance
            : Given(parse, BalanceWorker) ? LaunchMode.BalanceWorker
            : Given(parse, Completions) ? LaunchMode.Completions
            : Given(parse, WriteIcon) ? LaunchMode.WriteIcon
            : Given(parse, Replays) ? LaunchMode.ListReplays
            : LaunchMode.Play;
        return o with { Mode = mode };
    }

    /// <summary>Options that only go with some modes, or not with each other.</summary>
    private static string? CombinationProblem(ParseResult parse, LaunchOptions o)
    {
        bool simulate = Given(parse, Simulate), screenshot = Given(parse, Screenshot), validate = Given(parse, ValidateContent);
        bool balance = Given(parse, Balance), worker = Given(parse, BalanceWorker);
        // Counting the modes covers each pair with one test. The hidden worker mode counts too,
        // though the message does not name it.
        int modes = (simulate ? 1 : 0) + (screenshot ? 1 : 0) + (validate ? 1 : 0) + (balance ? 1 : 0) + (worker ? 1 : 0);
        if (modes > 1) return "--simulate, --screenshot, --validate-content and --balance exclude each other";
        if (Given(parse, Completions))
        {
            // The modes that stand alone walk through Root.Options and return at once, so new
            // options are refused beside them by default and the rules further down never apply to
            // them.
            foreach (var other in Root.Options)
            {
                if (other != Completions && Given(parse, other)) return $"--completions takes no other option, not {other.Name}";
            }
            return null;
        }
        if (Given(parse, WriteIcon))
        {
            foreach (var other in Root.Options)
            {
                if (other != WriteIcon && Given(parse, other)) return $"--write-icon takes no other option, not {other.Name}";
            }
            return null;
        }
        if (balance || worker)
        {
            // The balance run picks its own levels, seeds, upgrades and folders.
            foreach (var other in Root.Options)
            {
                // The options allowed beside --balance. StartWorker's call passes through here
                // too, so --verbose must stay in this list for a verbose balance run to start its
                // workers.
                if (other == Balance || other == BalanceWorker || other == Seeds || other == Verbose || other == Level) continue;
                if (Given(parse, other)) return $"--balance takes only --seeds, --level and --verbose, not {other.Name}";
            }
            return null;
        }
        // The balance modes have returned above, so --seeds at this point has nothing to act on.
        if (Given(parse, Seeds)) return "--seeds only goes with --balance";
        if (Given(parse, CrashTestAt) && validate) return "--crash-test goes with the window, --screenshot or --simulate";
        if (Given(parse, Replays))
        {
            foreach (var other in Root.Options)
            {
                // --data-dir is let through because it selects the folder whose replays are
                // listed.
                if (other != Replays && other != DataDir && other != Verbose && Given(parse, other)) return $"--replays takes only --data-dir and --verbose, not {other.Name}";
            }
            return null;
        }
        // 0 seconds can only mean that the value was left out, since ParseSimulateSeconds refuses
        // anything noticeably shorter than a frame. With --replay it is allowed and stands for the
        // whole recording.
        if (simulate && o.SimulateSeconds == 0 && o.ReplayFile == null) return "option --simulate needs a value";
        if (o.ReplayFile != null)
        {
            // A replay is the recorded run: its level, seed, input, ads and saved state are the recording's.
            Option[] recorded = [Scene, Level, Seed, DataDir, Input, Autopilot, Ads, NoAds, LeaderboardAt, NoLeaderboard, PauseAt, ValidateContent];
            // Options that change only how the run is shown or logged, such as --window, --fps or
            // --events, are not in the list and still face the rules below.
            foreach (var other in recorded)
            {
                if (Given(parse, other)) return $"--replay plays the recorded run as it was: it does not take {other.Name}";
            }
        }
        if (o.Autopilot && validate) return "--autopilot goes with --simulate, --screenshot or the window, not --validate-content";
        if (o.NoAds && Given(parse, Ads)) return "--ads and --no-ads exclude each other";
        if (o.NoLeaderboard && Given(parse, LeaderboardAt)) return "--leaderboard and --no-leaderboard exclude each other";
        if (Given(parse, Events) && !simulate) return "--events only goes with --simulate";
        if (Given(parse, Input) && !simulate && !screenshot) return "--input only goes with --simulate or --screenshot";
        // Neither mode opens a window. --screenshot does, so the window options remain valid with
        // it.
        bool headless = simulate || validate;
        if (Given(parse, Window) && headless) return "--window only goes with a window (not with --simulate or --validate-content)";
        if (Given(parse, Aa) && headless) return "--aa only goes with the window (play or --screenshot)";
        if (Given(parse, Fps) && headless) return "--fps only goes with a window (not with --simulate or --validate-content)";
        if (Given(parse, PauseAt) && headless) return "--pause-at only goes with a window (not with --simulate or --validate-content)";
        // Asks Given and not o.Frames, because Read has filled in the default number and the two
        // cases would look alike.
        if (Given(parse, Frames) && !screenshot) return "--frames only goes with --screenshot";
        return null;
    }

    /// <summary>An option that takes one value, read by <paramref name="parse"/>; <paramref name="suggestions"/> feed completion.</summary>
    private static Option<T> Valued<T>(string name, string helpName, string description, ValueParser<T> parse, IReadOnlyList<string>? suggestions = null,
        bool valueOptional = false)
    {
        // No value at all is let through to the parser below, so that a missing one gets our own message.
        var option = new Option<T>(name) { HelpName = helpName, Description = description, Arity = ArgumentArity.ZeroOrOne };
        // Runs when the option is present and reports trouble through AddError, which puts the
        // message in parse.Errors for FirstProblem to find. The default returned after an error is
        // only a filler.
        option.CustomParser = result =>
        {
            if (result.Tokens.Count == 0)
            {
                // Whether it may go without one is for the combination rules to say.
                if (!valueOptional) result.AddError($"option {name} needs a value");
                return default!;
            }
            string text = result.Tokens[0].Value;
            // "--" and "--x" are options (or the end of them), never a value: "--data-dir --" made a folder named "--".
            if (text.StartsWith("--", StringComparison.Ordinal))
            {
                // Catches a forgotten value: in "--data-dir --verbose" the second word is refused
                // as a folder name. A single dash passes, which negative seeds need.
                result.AddError($"option {name} needs a value, not '{text}'");
                return default!;
            }
            // The parser's return value is the complaint and null means success, so value is used
            // only when no message came back.
            if (parse(text, out T value) is string wrong)
            {
                result.AddError(wrong);
                return default!;
            }
            return value;
        };
        // An enum's names are not offered on their own: only the words the option takes.
        option.CompletionSources.Clear();
        if (suggestions != null)
        {
            string[] words = [.. suggestions];
            option.CompletionSources.Add(words);
        }
        return option;
    }

    /// <summary>
    /// Hides an option made by Valued, which has no parameter for it. The option still parses, but
    /// help and ClosestOption leave it out. The same instance is returned, so the call can wrap a
    /// field's initialiser.
    /// </summary>
    private static Option<T> Hide<T>(Option<T> option)
    {
        option.Hidden = true;
        return option;
    }

    /// <summary>
    /// An option that is true by being present. Its arity is zero, so a word after it is not taken
    /// as its value: in "--fps true" the "true" is left over as an unexpected argument.
    /// </summary>
    private static Option<bool> Flag(string name, string description, bool hidden = false)
    {
        var option = new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero, Hidden = hidden };
        // A repeated flag carries no values, so it never exceeds its arity and the library would
        // let it pass; this check makes it an error, worded as in FirstProblem.
        option.Validators.Add(result =>
        {
            if (result.IdentifierTokenCount > 1) result.AddError($"option {name} given twice");
        });
        return option;
    }

    /// <summary>Reads a whole number of <paramref name="option"/>; out of range or not a number, the message gives the range.</summary>
    private static string? WholeNumber(string option, string text, int min, int max, out int? value)
    {
        value = null;
        // Parsing as long lets a number just outside int, such as 2147483648, be compared with the
        // bounds; one too big even for long fails to parse and ends in the same message. Only
        // digits and a leading sign are accepted, no blanks, separators or decimals. The cast
        // below is exact, because both bounds are ints.
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) && n >= min && n <= max)
        {
            value = (int)n;
            return null;
        }
        return $"{option} needs a whole number from {min} to {max}, not '{text}'";
    }

    /// <summary>
    /// Only a text of length 0 is refused; blanks count as a name. The parameter what completes the
    /// message, as in "--events needs a file".
    /// </summary>
    private static string? NonEmpty(string option, string what, string text, out string? value)
    {
        value = text.Length == 0 ? null : text;
        return value == null ? $"{option} needs {what}" : null;
    }

    private static string? ParseScene(string text, out string? value)
    {
        value = null;
        if (text.Length == 0) return "--scene needs a non-empty name";
        foreach (string name in GameEntry.SceneNames)
        {
            // An exact match, case included; the value handed on is the entry from the list of
            // scenes.
            if (name == text)
            {
                value = name;
                return null;
            }
        }
        return $"no scene named '{text}' (known: {string.Join(", ", GameEntry.SceneNames)})";
    }

    private static string? ParseSimulateSeconds(string text, out double? value)
    {
        // Digits and a decimal point are accepted, but no sign or exponent, so "1e3" is refused,
        // and a NaN would fail the comparisons. The small tolerance admits a frame written in
        // rounded decimals: with frames of 1/60 s, 0.0166666 falls about 0.00000007 short and
        // passes, while 0.0166 does not.
        value = null;
        // Below one frame nothing would run at all, not even the scene's start.
        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double secs)
            && secs >= LaunchOptions.MinSimulateSeconds - 1e-7 && secs <= LaunchOptions.MaxSimulateSeconds)
        {
            value = secs;
            return null;
        }
        // Four decimals and the invariant culture, so the number reads the same under any locale
        // and has the decimal point the parser expects.
        string least = LaunchOptions.MinSimulateSeconds.ToString("0.####", CultureInfo.InvariantCulture);
        return $"--simulate needs seconds from {least} (one frame) to {LaunchOptions.MaxSimulateSeconds}, not '{text}'";
    }

    private static string? ParsePauseAt(string text, out double? value)
    {
        value = null;
        // Unlike --simulate, 0 is valid here and asks for a pause at the very start. Signs are not
        // accepted, so "-1" already fails to parse.
        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double at) && at >= 0 && at <= LaunchOptions.MaxSimulateSeconds)
        {
            value = at;
            return null;
        }
        return $"--pause-at needs seconds of game time from 0 to {LaunchOptions.MaxSimulateSeconds}, not '{text}'";
    }

    private static string? ParseScreenshotFile(string text, out string? value)
    {
        value = null;
        if (text.Length == 0) return "--screenshot needs a file";
        // The picture's format follows the name; only PNG is written.
        if (!text.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot needs a file name ending in .png, not '{text}'";
        // The ending is checked without regard to case and the name is kept as typed. Whether the
        // folder exists is not tested here.
        value = text;
        return null;
    }

    private static string? ParseWindowSize(string text, out (int Width, int Height)? value)
    {
        value = null;
        // Splits at the first x of either case: "1280x720" has it at index 4, giving "1280" and
        // "720". A second x stays in the height and makes it fail, as in "540x960x2"; a missing
        // width or height fails as well. NumberStyles.None also rules out signs and blanks.
        int x = text.IndexOfAny(['x', 'X']);
        if (x > 0 &&
            int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int width) &&
            int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int height) &&
            width is >= MinWindowSide and <= MaxWindowSide && height is >= MinWindowSide and <= MaxWindowSide)
        {
            value = (width, height);
            return null;
        }
        return $"--window needs WIDTHxHEIGHT in pixels, each {MinWindowSide} to {MaxWindowSide} (like 1280x720), not '{text}'";
    }

    private static string? ParseAntialiasing(string text, out Antialiasing? value)
    {
        value = null;
        // Needs a separate non-null local, because value is nullable while
        // AntialiasingSetting.TryParse hands back a plain setting.
        if (!AntialiasingSetting.TryParse(text, out var aa)) return $"--aa needs off, 2x or 4x, not '{text}'";
        value = aa;
        return null;
    }

    private static string? ParseAdsMode(string text, out AdsMode? value)
    {
        // The words match exactly, in lower case. The null of the last arm doubles as the sign of
        // an unknown word, which the return statement turns into the message.
        value = text switch
        {
            "fill" => AdsMode.Fill,
            "fail" => AdsMode.Fail,
            "skip" => AdsMode.Skip,
            "complete" => AdsMode.Complete,
            _ => null,
        };
        return value == null ? $"--ads needs fill, fail, skip or complete, not '{text}'" : null;
    }

    private static string? ParseLeaderboard(string text, out ServiceAddress? value)
    {
        value = null;
        // The reason comes from ServiceAddress, so the rules for a valid address live there and
        // only the option's name is added here.
        if (!ServiceAddress.TryParse(text, out var address, out string why)) return $"--leaderboard needs the address of a leaderboard service: {why}";
        value = address;
        return null;
    }

    private static string? ParseCrashTest(string text, out CrashTestKind? value)
    {
        value = text switch
        {
            "main" => CrashTestKind.Main,
            "worker" => CrashTestKind.Worker,
            "finalizer" => CrashTestKind.Finalizer,
            _ => null,
        };
        // Lists the words by hand, as do the switch above and the option's completion list; a new
        // kind has to be added in all three.
        return value == null ? $"--crash-test needs main, worker or finalizer, not '{text}'" : null;
    }

    private static string? ParseIconFile(string text, out string? value)
    {
        value = null;
        // An empty text needs no case of its own: it does not end in .png, so it gets this message
        // with empty quotes.
        if (!text.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--write-icon needs a file name ending in .png, not '{text}'";
        value = text;
        return null;
    }

    private static string? ParseShell(string text, out string? value)
    {
        // Looks the name up in the same array that feeds completion and the message, so the three
        // cannot drift apart; CompletionScript has its own test.
        value = Array.IndexOf(CompletionShells, text) >= 0 ? text : null;
        return value == null ? $"--completions needs {string.Join(" or ", CompletionShells)}, not '{text}'" : null;
    }
}
