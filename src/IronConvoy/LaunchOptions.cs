/*
 * Turns the command line into one immutable LaunchOptions record. A Definition holds the option
 * objects: CreateRoot attaches them and their checks to a root command, the arguments are parsed
 * with that root, and From reads the values back through the same objects, so one Definition must
 * serve both calls. Checks on a single value sit in the custom parsers or in an option's
 * validator, and conflicts between options in the root's validator. Program.Run prints the errors
 * and starts the app only when there are none, so the app never has to tell a refused value from
 * one left out.
 */
using System.CommandLine;
using System.Globalization;
using IronConvoy.Game.State;

namespace IronConvoy;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Null matters to SceneTestRun: it then plays in a temporary folder and deletes that folder
    /// afterwards, while a folder named here is kept.
    /// </summary>
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null means no count was given, which is not the same as 0: the parser accepts 0 as a value.
    /// </summary>
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    /// <summary>
    /// InputRun.Effective takes the start from a replayed recording only while this and Level are
    /// both null; giving either one keeps the recording's scene and level out.
    /// </summary>
    public string? Scene { get; init; }
    public int? Level { get; init; }
    public bool Windowed { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>
    /// Null lets a replay supply the first screen size it recorded. A size from the command line
    /// has already passed the bounds in ParseSize.
    /// </summary>
    public (int Width, int Height)? Size { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Null and 0 differ: 0 is a throttle value asked for, while null lets InputRun.Effective take
    /// the one noted in a recording.
    /// </summary>
    public float? Throttle { get; init; }
    public bool Autopilot { get; init; }
    /// <summary>
    /// Cannot be given with Replay. InputRun.Attach looks for a replay first and would then create
    /// no recorder.
    /// </summary>
    public string? Record { get; init; }
    public string? Replay { get; init; }
    public string? SceneTest { get; init; }
    public bool Builder { get; init; }
    /// <summary>
    /// Names a saved track for the editor, so the root's validator refuses it unless Builder is
    /// set.
    /// </summary>
    public string? Track { get; init; }
    public bool Build { get; init; }

    /// <summary>With <see cref="Autopilot"/>: play on through each completion dialog's Next to the last level.</summary>
    public bool Campaign { get; init; }

    /// <summary>Start from the default settings, putting the settings file aside.</summary>
    public bool ResetSettings { get; init; }

    /// <summary>The folder of the settings file instead of the platform's (tests, portable installs).</summary>
    public string? ConfigDir { get; init; }

    /// <summary>The seed of what play leaves to chance; null draws a fresh one (or takes a replay's).</summary>
    public int? Seed { get; init; }

    /// <summary>The settings menu's quality choice: 1 low, 2 medium, 3 high; null keeps the game's default.</summary>
    public int? Quality { get; init; }

    /// <summary>The exit code of a run refused for what its command line asked (an unreadable replay, an unknown scene test).</summary>
    public const int ExitBadCommandLine = ExitCodes.BadCommandLine;
    public string? Content { get; init; }

    /// <summary>Every log line to the terminal too, not only warnings, errors and results.</summary>
    public bool Verbose { get; init; }

    /// <summary>Print the run's frame-time percentiles, fps, allocation per frame and collections when it ends.</summary>
    public bool FrameStats { get; init; }

    /// <summary>The options of the game's command line, bound to a <see cref="LaunchOptions"/> by <see cref="From"/>.</summary>
    public sealed class Definition
    {
        public Option<string?> DataDir { get; } = new("--data-dir") { Description = "Folder for preferences, tracks, screenshots and the log" };
        public Option<bool> Headless { get; } = new("--headless") { Description = "Run without a window, stepping at the fixed rate as fast as possible" };
        /// <summary>
        /// A number too large for an int, such as 2147483648, fails to parse and gets the same
        /// error as a word would.
        /// </summary>
        public Option<int?> Frames { get; } = WholeNumber("--frames", "Stop after N frames", 0, int.MaxValue, "a whole number of frames");
        public Option<double?> Seconds { get; } = Number("--seconds", "Stop after S seconds of game time", "a number of seconds, 0 or more");
        public Option<string?> Scene { get; } = new("--scene") { Description = "Start in the scene of this name" };
        /// <summary>
        /// The upper bound is the same constant InputRun.Open checks a recording's level against,
        /// so both ways in accept the same levels.
        /// </summary>
        public Option<int?> Level { get; } = WholeNumber("--level", "Start campaign level N", 1, GameConstants.TotalLevels, "a campaign level");
        public Option<bool> Windowed { get; } = new("--windowed") { Description = "Open in a window" };
        public Option<bool> Fullscreen { get; } = new("--fullscreen") { Description = "Open full screen" };
        /// <summary>
        /// Stays text here because ParseSize is used twice on it: the validator in CreateRoot calls
        /// it to report an error, and From calls it again for the pair of numbers.
        /// </summary>
        public Option<string?> Size { get; } = new("--size") { Description = "Window size as WxH, e.g. 1280x720" };
        public Option<string?> Screenshot { get; } = new("--screenshot") { Description = "Save a PNG of the last frame to FILE before exiting" };
        public Option<float?> Throttle { get; } = Fraction("--throttle", "Hold the train's throttle at X (0 to 1) and close the objective dialog, for demos and tests");
        public Option<bool> Autopilot { get; } = new("--autopilot") { Description = "Let the autopilot play the level given by --level; ends the run at its outcome (exit 0 complete, 1 failed, 2 out of time)" };
        public Option<string?> Record { get; } = new("--record") { Description = "Write every input the game reads, with each frame's time, to FILE (for --replay)" };
        public Option<string?> Replay { get; } = new("--replay") { Description = "Feed back the input recorded in FILE, with its frame times, headless or in the window; the run ends with the recording (exit 0)" };
        public Option<string?> SceneTest { get; } = new("--scene-test") { Description = "Run the scene test NAME in the window (or headless with --headless), printing each step as it passes; exit 0 passed, 1 failed; 'list' names them" };
        /// <summary>
        /// Needs its own parser because the words typed become the numbers 1 to 3 that
        /// LaunchOptions.Quality carries.
        /// </summary>
        public Option<int?> Quality { get; } = new("--quality")
        {
            Description = "Draw at the settings menu's quality: low, medium or high",
            CustomParser = r =>
            {
                // The count is checked before indexing; with no token the empty text matches no
                // choice and ends in the error below.
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
                // The match is exact and case-sensitive: "high" gives 3, while "High" gives null
                // and is refused.
                int? choice = text switch { "low" => 1, "medium" => 2, "high" => 3, _ => null };
                if (choice == null)
                {
                    // The word "wants" has a use: Program.Run adds the hint from Wants only to
                    // messages that lack it, so this wording keeps the user from being told twice.
                    r.AddError($"--quality wants low, medium or high, not '{text}'");
                }
                // After an error this returns null, the same value as an option left out; the
                // recorded error is what stops the run.
                return choice;
            },
        };
        public Option<bool> Verbose { get; } = new("--verbose") { Description = "Show every log line on the terminal, not only warnings, errors and results (the log file always has them all)" };
        public Option<bool> FrameStats { get; } = new("--frame-stats") { Description = "At the end of the run print the frame time (p50, p95, p99, max), fps, bytes allocated per frame and garbage collections" };
        public Option<bool> Builder { get; } = new("--builder") { Description = "Open the track builder's menu (with --track or --build: its editor)" };
        public Option<string?> Track { get; } = new("--track") { Description = "With --builder: open the editor with the saved track NAME loaded, as its load button does" };
        public Option<bool> Campaign { get; } = new("--campaign") { Description = "With --autopilot: play from --level (1 unless given) to the last level in one run through each Next button, one line per level; exit 0 only when all are won and no callback threw" };
        public Option<bool> Build { get; } = new("--build") { Description = "With --builder: press the editor's create button once the screen is up" };
        /// <summary>
        /// A seed given here wins even over a replay's, since InputRun.ChooseSeed looks into the
        /// recording only when this is null. The range matches what InputRun.ParseSeed accepts, so
        /// a seed noted in a recording can be typed back.
        /// </summary>
        public Option<int?> Seed { get; } = WholeNumber("--seed", "Draw what play leaves to chance (damage rolls, roadside props, loading tips) from seed N; a replay takes its recording's", 0, int.MaxValue, "a seed");
        public Option<bool> ResetSettings { get; } = new("--reset-settings") { Description = "Start with the default settings; the settings file is kept beside as settings.ini.old" };
        public Option<string?> ConfigDir { get; } = new("--config-dir") { Description = "Folder of the settings file, instead of $XDG_CONFIG_HOME/iron-convoy (or ~/.config/iron-convoy)" };
        public Option<string?> Content { get; } = new("--content") { Description = "Read the game's content (levels, texts) from DIR instead of the shipped folder; DIR must hold content.json" };

        /// <summary>What each option with a value takes, said after an error that does not say it (a value left out).</summary>
        public IReadOnlyDictionary<string, string> Wants { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["--data-dir"] = "a folder",
            ["--config-dir"] = "a folder",
            ["--frames"] = "a whole number of frames from 0 to 2147483647",
            ["--seconds"] = "a number of seconds, 0 or more",
            ["--scene"] = "the name of a scene (the README lists them; a wrong one is answered with the list)",
            ["--level"] = $"a campaign level from 1 to {GameConstants.TotalLevels.ToString(CultureInfo.InvariantCulture)}",
            ["--size"] = $"WIDTHxHEIGHT from {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide} (like 1280x720)",
            ["--screenshot"] = "a PNG file to write",
            ["--throttle"] = "a value from 0 to 1",
            ["--record"] = "a file to write the input to",
            ["--replay"] = "a recording made with --record",
            ["--scene-test"] = "the name of a scene test, or 'list'",
            ["--quality"] = "low, medium or high",
            ["--track"] = "the name of a saved track",
            ["--seed"] = "a seed from 0 to 2147483647",
            ["--content"] = "a content folder (holding content.json)",
        };

        /// <summary>
        /// Call it once for each Definition: the validators are added to the option objects
        /// themselves, so a second call would add them again and repeat their errors.
        /// </summary>
        public RootCommand CreateRoot()
        {
            // RootCommand brings a version option of its own; the loop below swaps only its action
            // and leaves the option in place.
            var root = new RootCommand("Iron Convoy: drive an armoured train, turn it into a robot, fight, and build your own tracks.");
            foreach (VersionOption version in root.Options.OfType<VersionOption>())
            {
                // The game's name and build, not the bare assembly string with its full commit hash.
                version.Action = new PrintVersion();
            }
            // An option must be in this list to be recognised on the command line. A new one needs
            // its property above, a place here and a line in From, and an entry in Wants if it
            // takes a value.
            foreach (Option o in new Option[] { DataDir, Headless, Frames, Seconds, Scene, Level, Windowed, Fullscreen, Size, Screenshot, Throttle, Autopilot, Record, Replay, SceneTest, Content, Quality, Seed, Builder, Track, Build, Campaign, Verbose, FrameStats, ResetSettings, ConfigDir })
            {
                root.Options.Add(o);
            }
            Size.Validators.Add(r =>
            {
                // Null means there is no text to judge; a value left out after --size is the
                // parser's own error, which Program.Run completes from Wants.
                string? text = r.GetValueOrDefault<string?>();
                if (text != null && ParseSize(text) == null)
                {
                    r.AddError($"--size wants WIDTHxHEIGHT from {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide} (like 1280x720), not '{text}'");
                }
            });
            DataDir.Validators.Add(r =>
            {
                // An empty value would quietly mean the default folder, which is not what was typed.
                if (r.GetValueOrDefault<string?>() is { } dir && string.IsNullOrWhiteSpace(dir))
                {
                    r.AddError("--data-dir wants a folder, not an empty path");
                }
            });
            // Same rule as for --data-dir: a path of nothing but spaces counts as empty and is
            // refused.
            ConfigDir.Validators.Add(r =>
            {
                if (r.GetValueOrDefault<string?>() is { } dir && string.IsNullOrWhiteSpace(dir))
                {
                    r.AddError("--config-dir wants a folder, not an empty path");
                }
            });
            Screenshot.Validators.Add(r =>
            {
                // Found now, not when the run is over and its own outcome would be lost to the fault.
                if (r.GetValueOrDefault<string?>() is { } file && ScreenshotProblem(file) is string problem)
                {
                    // This wording has no "wants" of its own, unlike the messages above, so
                    // Program.Run normally follows it with the Wants entry for --screenshot.
                    r.AddError($"--screenshot: cannot write '{file}': {problem}");
                }
            });
            // Rules that involve more than one option. Each is tested independently, so one
            // command line can collect several errors. They belong to the command and not to an
            // option, so Program.Run adds no Wants hint to them.
            root.Validators.Add(r =>
            {
                if (r.GetValue(Record) != null && r.GetValue(Replay) != null)
                {
                    r.AddError("--record and --replay cannot be used together");
                }
                // "--track A" alone is refused and "--builder --track A" passes; --build follows
                // the same rule.
                if ((r.GetValue(Track) != null || r.GetValue(Build)) && !r.GetValue(Builder))
                {
                    r.AddError("--track and --build open the track builder's editor; give --builder with them");
                }
                // The builder is itself the starting place, so a scene or level beside it would
                // name a second one.
                if (r.GetValue(Builder) && (r.GetValue(Scene) != null || r.GetValue(Level) != null))
                {
                    r.AddError("--builder starts in the track builder; it cannot take --scene or --level");
                }
                // Three separate faults share this message: no autopilot, the builder, or a scene.
                // A level is allowed: "--campaign --autopilot --level 3" passes, but "--campaign
                // --level 3" fails for want of the autopilot.
                if (r.GetValue(Campaign) && (!r.GetValue(Autopilot) || r.GetValue(Builder) || r.GetValue(Scene) != null))
                {
                    r.AddError("--campaign is played by the autopilot from a level: give --autopilot (and --level N to start later), not --builder or --scene");
                }
                if (r.GetValue(SceneTest) != null && r.GetValue(Replay) != null)
                {
                    r.AddError("--scene-test drives the input itself; it cannot take --replay");
                }
            });
            return root;
        }

        /// <summary>
        /// Expects the result of parsing with the root this same Definition made, because values
        /// are looked up by option object. Program.Run calls it from the root's action, after the
        /// error check, so a null here means the option was not given.
        /// </summary>
        public LaunchOptions From(ParseResult result) => new()
        {
            DataDir = result.GetValue(DataDir),
            Headless = result.GetValue(Headless),
            Frames = result.GetValue(Frames),
            Seconds = result.GetValue(Seconds),
            Scene = result.GetValue(Scene),
            Level = result.GetValue(Level),
            Windowed = result.GetValue(Windowed),
            Fullscreen = result.GetValue(Fullscreen),
            Size = result.GetValue(Size) is { } s ? ParseSize(s) : null,
            Screenshot = result.GetValue(Screenshot),
            Throttle = result.GetValue(Throttle),
            Autopilot = result.GetValue(Autopilot),
            Record = result.GetValue(Record),
            Replay = result.GetValue(Replay),
            SceneTest = result.GetValue(SceneTest),
            Content = result.GetValue(Content),
            Quality = result.GetValue(Quality),
            Verbose = result.GetValue(Verbose),
            Builder = result.GetValue(Builder),
            Track = result.GetValue(Track),
            Build = result.GetValue(Build),
            Campaign = result.GetValue(Campaign),
            Seed = result.GetValue(Seed),
            FrameStats = result.GetValue(FrameStats),
            ResetSettings = result.GetValue(ResetSettings),
            ConfigDir = result.GetValue(ConfigDir),
        };
    }

    /// <summary>
    /// Takes the place of the version option's built-in action. It runs instead of the root's
    /// action, so --version prints its line and ends without starting the game.
    /// </summary>
    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            Console.Out.WriteLine(GameVersion.Line);
            return ExitCodes.Done;
        }
    }

    /// <summary>Why a screenshot could not be written to <paramref name="file"/>, or null when nothing stands in the way yet.</summary>
    public static string? ScreenshotProblem(string file) =>
        string.IsNullOrWhiteSpace(file) ? "it is an empty path" : Engine.AtomicFile.ProblemWith(file);

    /// <summary>
    /// All three bounds are inclusive. ParseSize enforces them and the --size messages print them,
    /// so changing one here keeps the check and its wording in step.
    /// </summary>
    public const int MinWidth = 320;
    public const int MinHeight = 240;
    /// <summary>
    /// Limits width and height alike.
    /// </summary>
    public const int MaxSide = 16384;

    /// <summary>An option taking one whole number from <paramref name="min"/> to <paramref name="max"/>; anything else is a parse error naming the range.</summary>
    private static Option<int?> WholeNumber(string name, string description, int min, int max, string what) => new(name)
    {
        Description = description,
        CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
            // A leading sign is allowed, so "+3" gives 3 and "-5" is read as a number and then
            // fails any range starting at 0 or above. Spaces, decimals and thousands separators do
            // not parse. The invariant culture makes the result the same under every system
            // language.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max)
            {
                return value;
            }
            // Reached both by text that is no number and by a number out of range, such as 0 for
            // --level, whose range starts at 1.
            r.AddError($"{name} wants {what} from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
            return null;
        },
    };

    /// <summary>An option taking one finite number, 0 or more.</summary>
    private static Option<double?> Number(string name, string description, string what) => new(name)
    {
        Description = description,
        CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
            // Decimals and exponents are accepted: "1.5" gives 1.5 and "1e3" gives 1000. The
            // decimal mark is a point whatever the system language, so "1,5" is refused. The
            // finite check keeps out infinity, which would otherwise pass as 0 or more.
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value) && value >= 0.0)
            {
                return value;
            }
            r.AddError($"{name} wants {what}, not '{text}'");
            return null;
        },
    };

    /// <summary>An option taking one number from 0 to 1.</summary>
    private static Option<float?> Fraction(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
            // Both ends are included: "0" and "1" pass, "1.01" and "-0.1" do not. Values are
            // refused, not clamped, so a typing slip is reported.
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value) && value is >= 0f and <= 1f)
            {
                return value;
            }
            r.AddError($"{name} wants a value from 0 to 1, not '{text}'");
            return null;
        },
    };

    /// <summary>
    /// Reads WIDTHxHEIGHT, width first, and returns null instead of throwing for anything malformed
    /// or out of bounds. The validator relies on that null to raise its error.
    /// </summary>
    public static (int, int)? ParseSize(string text)
    {
        // Either case of the letter separates the numbers. "1280x720" gives two parts; "1280"
        // gives one and "1280x720x2" three, and both fail the count below.
        string[] parts = text.Split('x', 'X');
        // Only digits are taken, so "1280 x 720" and "-1280x720" fail, as does the empty first
        // part of "x720". The minimums are not interchangeable: 320x240 passes, but 240x320 fails
        // because its width is under 320.
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) &&
            w >= MinWidth && h >= MinHeight && w <= MaxSide && h <= MaxSide)
        {
            return (w, h);
        }
        return null;
    }
}
