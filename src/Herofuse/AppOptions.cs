/*
 * Turns the command line into an options object that the app and its host read. Parse walks the
 * arguments, looks each name up in the option table and calls that row's Apply, which sends most
 * values through a Parse helper and stores the result in a property. Usage prints the same table,
 * so a row added there is both accepted and documented. Bad input surfaces as UsageException,
 * whose message is written for the player. Rules that span several options, such as a screenshot
 * needing a window, are left to the app.
 */
using System.Globalization;

namespace Herofuse;

/// <summary>A command line the app cannot run with; printed as one line, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The app's command line. Options are a table so a host can add its own in one line.</summary>
public sealed class AppOptions
{
    public bool Help { get; set; }
    public bool Headless { get; set; }
    /// <summary>
    /// The app tests this before Balance, so the check wins when both are given; either one returns
    /// before the data folder is opened.
    /// </summary>
    public bool CheckContent { get; set; }
    public string? DataDir { get; set; }
    /// <summary>
    /// Null lets the app choose: with Watch the checkout's content folder if one is found,
    /// otherwise the folder next to the program.
    /// </summary>
    public string? ContentDir { get; set; }
    /// <summary>
    /// Null means no limit, while 0 is a real limit: the headless loop then ends before its first
    /// frame.
    /// </summary>
    public int? Frames { get; set; }
    /// <summary>
    /// Null makes the app seed from the tick count, so only a given seed repeats from run to run.
    /// </summary>
    public int? Seed { get; set; }
    /// <summary>
    /// Any index but 0 counts as a ring start, for which the app demands at least one entry in
    /// Heroes.
    /// </summary>
    public int Scene { get; set; }
    public float? FixedDt { get; set; }
    public string? Screenshot { get; set; }
    /// <summary>
    /// Width and height are set together, and ParseSize accepts nothing below 100, so 0 can only
    /// mean that no size was given.
    /// </summary>
    public int WindowWidth { get; set; }
    public int WindowHeight { get; set; }
    public bool Mute { get; set; }
    public bool NoShake { get; set; }
    public bool Fullscreen { get; set; }
    public bool NoVSync { get; set; }
    public bool Showcase { get; set; }
    public bool Watch { get; set; }

    /// <summary>Frame whose picture --screenshot saves when --frames is not given.</summary>
    public const int DefaultScreenshotFrame = 60;
    public double? AdsFill { get; set; }
    public Herofuse.Publisher.ConsentRegion? ConsentRegion { get; set; }
    public string? PublisherShow { get; set; }
    /// <summary>
    /// Null leaves the stored level alone; 0 is a valid index and is written to the store.
    /// </summary>
    public int? Level { get; set; }
    /// <summary>
    /// Starts as an empty array, not null, because the app reads its Length without a check.
    /// </summary>
    public string[] Heroes { get; set; } = [];
    public bool Autoplay { get; set; }
    public int? Fights { get; set; }
    public string? Report { get; set; }
    public bool Balance { get; set; }
    public int? Seeds { get; set; }
    public double? TapRate { get; set; }
    public string? Out { get; set; }
    public int? Threads { get; set; }

    /// <summary>One option: its name, the value it takes (null for a flag), help, and how it applies.</summary>
    public sealed record Option(string Name, string? Value, string Help, Action<AppOptions, string> Apply);

    /// <summary>
    /// Names must be unique, since the lookup takes the first match, and list order is the order of
    /// the help text. A row with a null Value is a flag: its Apply receives an empty string and
    /// ignores it.
    /// </summary>
    public static readonly List<Option> All = new()
    {
        new("--help", null, "show this help and exit", (o, _) => o.Help = true),
        new("--data-dir", "DIR", "folder for the store and the log (default: $XDG_DATA_HOME/Herofuse or ~/.local/share/Herofuse)", (o, v) => o.DataDir = ParsePath("--data-dir", v)),
        new("--content", "DIR", "content folder (default: the content bundled next to the program)", (o, v) => o.ContentDir = ParsePath("--content", v)),
        new("--headless", null, "run without a window", (o, _) => o.Headless = true),
        new("--frames", "N", "quit after N frames", (o, v) => o.Frames = ParseInt("--frames", v, 0)),
        new("--seed", "N", "seed of the game's one random source", (o, v) => o.Seed = ParseInt("--seed", v, int.MinValue)),
        new("--scene", "N", "start at build index N (default 0)", (o, v) => o.Scene = ParseInt("--scene", v, 0)),
        new("--fixed-dt", "S", "fixed frame time in seconds (default 1/60 when headless)", (o, v) => o.FixedDt = ParseSeconds("--fixed-dt", v)),
        new("--window", "WxH", "window size in pixels, e.g. 450x800 (default: portrait, 80% of the screen height)", (o, v) => (o.WindowWidth, o.WindowHeight) = ParseSize("--window", v)),
        new("--screenshot", "PATH", $"save a PNG of frame --frames N (default {DefaultScreenshotFrame}) and exit", (o, v) => o.Screenshot = ParsePath("--screenshot", v)),
        new("--fullscreen", null, "start fullscreen (F11 toggles)", (o, _) => o.Fullscreen = true),
        new("--no-vsync", null, "do not wait for the display's refresh", (o, _) => o.NoVSync = true),
        new("--showcase", null, "show the renderer's test arena instead of the scene (screenshots, smoke test)", (o, _) => o.Showcase = true),
        new("--mute", null, "no sound", (o, _) => o.Mute = true),
        new("--no-shake", null, "no camera shake when the game vibrates", (o, _) => o.NoShake = true),
        new("--ads-fill", "R", "chance (0 to 1) that an ad load finds an ad, for this run", (o, v) => o.AdsFill = Herofuse.Publisher.PublisherSettings.TryParseFillRate(v, out double r) ? r : throw new UsageException($"--ads-fill needs a number from 0 to 1, not '{v}'")),
        new("--consent-region", "R", "where ad consent rules put the player: applies, not-applies or unknown", (o, v) => o.ConsentRegion = Herofuse.Publisher.PublisherSettings.TryParseRegion(v, out var c) ? c : throw new UsageException($"--consent-region needs applies, not-applies or unknown, not '{v}'")),
        new("--publisher-show", "WHAT", "show interstitial, rewarded, settings or debugger as soon as it can (to look at it)", (o, v) => o.PublisherShow = PublisherShowcase.IsKnown(v) ? v : throw new UsageException($"--publisher-show needs interstitial, rewarded, settings or debugger, not '{v}'")),
        new("--level", "N", "store N as the current level index before the game starts", (o, v) => o.Level = ParseInt("--level", v, 0)),
        new("--heroes", "A,B,C", "merge these heroes, in this order, into the player's figure (when the selection scene opens, or before the fight with --scene)", (o, v) => o.Heroes = ParseNames("--heroes", v)),
        new("--autoplay", null, "play by itself through the pointer: drag heroes onto the fighter, press FIGHT, attack whenever the reload allows, go on from level to level", (o, _) => o.Autoplay = true),
        new("--fights", "N", "quit once N fights have ended (won or lost) and the last has settled", (o, v) => o.Fights = ParseInt("--fights", v, 0)),
        new("--report", "PATH", "write a JSON summary of the run at exit (frames, fights, level, frame times, allocations)", (o, v) => o.Report = ParsePath("--report", v)),
        new("--watch", null, "reload the scene when a content file is saved; errors show on screen until fixed (watches the checkout's content/ when run from one)", (o, _) => o.Watch = true),
        new("--balance", null, "play every hero order against every level headless on all cores and write the balance table (see --seeds, --tap-rate, --out; --heroes, --level and --seed narrow it down)", (o, _) => o.Balance = true),
        new("--seeds", "N", "with --balance: seeds per hero order and level, counting up from --seed (default 3, or 1 when --seed is given)", (o, v) => o.Seeds = ParseInt("--seeds", v, 1)),
        new("--tap-rate", "HZ", "taps per second the player gives in the ring (--balance, and --autoplay instead of tapping whenever the reload allows); default 5 for --balance", (o, v) => o.TapRate = ParseRate("--tap-rate", v)),
        new("--out", "DIR", "with --balance: folder for balance.csv, levels.csv, fights.csv, problems.txt and balance.png (default: balance)", (o, v) => o.Out = ParsePath("--out", v)),
        new("--threads", "N", "with --balance: worker threads, one engine each (default: one per core)", (o, v) => o.Threads = ParseInt("--threads", v, 1)),
        new("--check-content", null, "load every content file, report problems and exit (1 if any)", (o, _) => o.CheckContent = true),
    };

    /// <summary>
    /// Reads left to right, so a repeated option overwrites its earlier value. The first bad
    /// argument throws and no options are returned; an unknown name is therefore reported even when
    /// --help is also present.
    /// </summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign only, so --out=a=b gives the name --out and the
            // value a=b.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            // The match is exact and case-sensitive. A leading dash only decides whether the
            // message speaks of an option or a stray argument.
            var option = All.Find(o => o.Name == name)
                ?? throw new UsageException(arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'");
            string value = "";
            if (option.Value != null)
            {
                // The next argument is taken only if it does not start with two dashes, so in
                // "--frames --mute" the flag is not swallowed as a value. A single dash passes,
                // which lets "--seed -5" work. A value that does begin with two dashes must use
                // the equals form. Taking the next argument also advances i, so the loop does not
                // read it again as an option.
                if (inline != null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else throw new UsageException($"{name} needs a value ({option.Value})");
            }
            else if (inline != null) throw new UsageException($"{name} takes no value");
            option.Apply(options, value);
        }
        return options;
    }

    public static string Usage()
    {
        var lines = new List<string> { "usage: herofuse [options]", "" };
        foreach (var o in All)
        {
            // Padding to 20 columns never cuts: a longer head, such as "--publisher-show WHAT"
            // with 21 characters, just pushes its help text one column right.
            string head = o.Value == null ? o.Name : o.Name + " " + o.Value;
            lines.Add($"  {head,-20} {o.Help}");
        }
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// Overflow fails like any other bad text: 3000000000 does not fit an int. The message names
    /// the limit only for a minimum of 0 or 1; the seed passes int.MinValue, which no int is below,
    /// so there only unparsable text is refused.
    /// </summary>
    private static int ParseInt(string name, string v, int min)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min)
            throw new UsageException(min is 0 or 1 ? $"{name} needs a whole number {min} or more, not '{v}'" : $"{name} needs a whole number, not '{v}'");
        return n;
    }

    // An empty path would mean the working folder to some calls and an error to others.
    private static string ParsePath(string name, string v)
    {
        // Catches the empty value that "--out=" yields. The null character is spelled out in the
        // message so that it stays visible.
        if (string.IsNullOrWhiteSpace(v) || v.Contains('\0'))
            throw new UsageException($"{name} needs a path, not '{v.Replace("\0", "\\0")}'");
        return v;
    }

    private static (int, int) ParseSize(string name, string v)
    {
        // "450x800" gives two parts and passes, while "450x800x2" gives three and is refused.
        // NumberStyles.None also rules out signs and spaces around the digits.
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 100 && h >= 100 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new UsageException($"{name} needs WIDTHxHEIGHT in pixels (100 to 16384 each), not '{v}'");
    }

    private static string[] ParseNames(string name, string v)
    {
        // Order and duplicates are kept, because heroes are merged in the order given. "Hulk,
        // ,Hulk" gives two names; a lone comma gives none and is refused.
        var names = v.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0) throw new UsageException($"{name} needs names separated by commas, not '{v}'");
        return names;
    }

    private static double ParseRate(string name, string v)
    {
        // The invariant culture makes 2.5 read the same on systems with a decimal comma. NaN
        // parses as a number and is neither at most 0 nor above 30, so only the finite test stops
        // it.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double r) || !double.IsFinite(r) || r <= 0 || r > 30)
            throw new UsageException($"{name} needs taps per second above 0 and at most 30, not '{v}'");
        return r;
    }

    private static float ParseSeconds(string name, string v)
    {
        // Zero is refused because the headless clock advances by this amount each frame and would
        // stand still. The test runs on the parsed float, so a positive number too small for a
        // float has become 0 and is refused as well.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s <= 0 || s > 1)
            throw new UsageException($"{name} needs seconds above 0 and at most 1, not '{v}'");
        return s;
    }
}
