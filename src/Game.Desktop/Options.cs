/*
 * Turns the program's argument array into one object holding a typed value per switch, plus the
 * usage text shown to the user. Parse is the way in: it walks the array once from left to right,
 * sets properties through their private setters, and hands back the finished object. Properties
 * whose option is absent keep their defaults, so null, false, 0 or -1 tells the caller that
 * nothing was asked for. The first unusable argument ends parsing with an ArgumentException, and
 * no half-filled object is returned.
 */
namespace Game.Desktop;

/// <summary>Command-line options of the desktop program.</summary>
internal sealed class Options
{
    /// <summary>
    /// -1 means that no count was given. Parse accepts only counts above 0, so a negative value
    /// can't come from the user.
    /// </summary>
    public int Frames { get; private set; } = -1;
    public string? Screenshot { get; private set; }
    public string? Content { get; private set; }
    public string? Data { get; private set; }
    public string? Scene { get; private set; }
    public bool Headless { get; private set; }
    public bool LocalServers { get; private set; }
    public bool Help { get; private set; }
    /// <summary>
    /// 0 stands for no ad, which is free to use because accepted unit numbers start at 1.
    /// </summary>
    public int ShowAd { get; private set; }
    /// <summary>
    /// The default is negative rather than 0 because 0 is a valid delay, and DemoPlatformServices
    /// schedules for 0 and up.
    /// </summary>
    public int NotifyIn { get; private set; } = -1;
    public bool Logscope { get; private set; }
    public string? FrameTimes { get; private set; }
    public bool OpenLists { get; private set; }
    public bool WalkHero { get; private set; }
    public bool Crowd { get; private set; }
    public ScriptedKeys? HoldKeys { get; private set; }
    public int RandomEvent { get; private set; }

    /// <summary>
    /// The ranges and the 60-frame default quoted here are plain text, so they must be changed
    /// together with the checks in Parse.
    /// </summary>
    public const string Usage = """
        Usage: Game.Desktop [options]
          --frames N         run N frames, then quit (status 1 when an error was logged on the way)
          --screenshot FILE  save the last frame as a PNG, then quit (runs 60 frames unless --frames is given)
          --content DIR      content folder (default: the built content beside the program;
                             with --editor, the repository's source content/)
          --data DIR         persistent data folder (settings, downloads, logs)
          --scene NAME       first scene to load (a template under content/Assets/Scenes/, e.g. UIGallery)
          --headless         run without a window (smoke tests; no screenshot)
          --local-servers    run the loopback login and game servers in this process (sample server list, port 47001)
          --show-ad N        show the rewarded ad of unit number N (1 to 14) once it is loaded
          --notify SECONDS   schedule a test notification SECONDS from now
          --logscope         open the log viewer's overlay at start
          --frame-times FILE write every frame's end time and length (ms since the process started) to FILE;
                             quits 60 frames after the menu (or the lists page) first showed
          --open-lists       once the menu shows, press its lists button (with --frame-times: timed to the page)
          --walk-hero        walk the fight's hero on a winding path by itself (a scripted walk)
          --crowd            crowd the fight: 300 monsters, 500 gems, 400 hero bullets, 100 area effects
          --hold-keys SPEC   hold keys over frame ranges, e.g. D@60-240,W@120-300 (scripted input for smoke runs and screenshots)
          --random-event ID  start the fight's random event ID (1 to 10) at once and put the hero beside it
          --help             this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Shares i with the loop: taking a value moves i onto it, so the loop's own increment
            // then skips past it. Call it once per option. The next argument is taken as it
            // stands, even one that starts with dashes.
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--frames":
                    // NumberStyles.None admits digits only, so "+60", "-5" and " 60" fail to
                    // parse, as does a number too large for an int. "0" parses and is turned down
                    // by the second test.
                    if (!int.TryParse(Value(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n <= 0)
                        throw new ArgumentException("--frames needs a positive whole number");
                    o.Frames = n;
                    break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--content": o.Content = Value(); break;
                case "--data": o.Data = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--local-servers": o.LocalServers = true; break;
                case "--show-ad":
                    if (!int.TryParse(Value(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int unit) || unit is < 1 or > 14)
                        throw new ArgumentException("--show-ad needs a unit number from 1 to 14");
                    o.ShowAd = unit;
                    break;
                case "--notify":
                    // No range test is needed: a minus sign already fails to parse, so the result
                    // is 0 or more and can't be confused with the -1 default.
                    if (!int.TryParse(Value(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int seconds))
                        throw new ArgumentException("--notify needs a whole number of seconds");
                    o.NotifyIn = seconds;
                    break;
                case "--logscope": o.Logscope = true; break;
                case "--frame-times": o.FrameTimes = Value(); break;
                case "--open-lists": o.OpenLists = true; break;
                case "--walk-hero": o.WalkHero = true; break;
                case "--crowd": o.Crowd = true; break;
                case "--hold-keys": o.HoldKeys = ScriptedKeys.Parse(Value()); break;
                case "--random-event":
                    if (!int.TryParse(Value(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int ev) || ev is < 1 or > 10)
                        throw new ArgumentException("--random-event needs an event id from 1 to 10");
                    o.RandomEvent = ev;
                    break;
                // Parsing goes on after this, so a bad argument later in the line still throws
                // even though help was asked for.
                case "--help" or "-h": o.Help = true; break;
                // Matching is exact and case-sensitive, so "--Frames", "--frames=60" and a stray
                // bare word all end here.
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        // Runs after the loop so that the order of the two options doesn't matter: "--screenshot
        // a.png --frames 10" keeps 10, while "--screenshot a.png" alone gets 60.
        if (o.Screenshot != null && o.Frames < 0) o.Frames = 60;
        return o;
    }
}
