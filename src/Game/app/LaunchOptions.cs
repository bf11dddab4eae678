using Engine;

namespace Game;

/// <summary>
/// Command-line options of the desktop program that the game owns: "--editor" runs it as the
/// engine's editor (level-editor modes, tables from the source content, no decoding unless the
/// decode switch is on), and "--editor levels-main" (or "levels-challenge", also written
/// "--editor=KIND") opens that level editor instead of the game; "--res-key KEY" (or "--res-key=KEY") sets the text-asset key, which
/// otherwise comes from the environment variable HORDE_RES_KEY or the built-in default;
/// "--auto-login" asks the scripts to log in to the first server entry by themselves;
/// "--level ID" (with a level editor) opens the editor with that level loaded;
/// "--offline-fight" asks the scripts to start the offline fight as the menu's button does;
/// "--hero-dies-at SECONDS" has the sample scripts kill the fight's hero whenever the fight clock
/// is at or past SECONDS (a look at death, revive and the lost end);
/// "--boss-look ID:VARIANT[:ACTION]" puts that boss beside the hero once the fight is set up and runs
/// its pattern, starting with ACTION (Idle, Walk, Rush or Teleport) when given (a look at a boss);
/// "--place-chest DX,DY" has the sample scripts place a devil chest DX, DY world units from the hero
/// when the fight starts, with its off-screen indicator (a look at the indicator).
/// </summary>
public static class LaunchOptions
{
    public const string EditorSwitch = "--editor";
    public const string LevelsMainKind = "levels-main";
    public const string LevelsChallengeKind = "levels-challenge";
    public const string AutoLoginSwitch = "--auto-login";
    public const string LevelOption = "--level";
    public const string OfflineFightSwitch = "--offline-fight";
    public const string CoopFightSwitch = "--coop-fight";
    public const string HeroDiesAtOption = "--hero-dies-at";
    public const string BossLookOption = "--boss-look";
    public const string PlaceChestOption = "--place-chest";

    /// <summary>The level editor the command line asked for; <see cref="GameMain.eEditorMode.Close"/> when none.</summary>
    public static GameMain.eEditorMode EditorMode { get; private set; } = GameMain.eEditorMode.Close;

    /// <summary>The level the level editor loads when it opens; null for none.</summary>
    public static int? EditorLevel { get; private set; }

    public const string Usage =
        "  --editor [KIND]    run as the editor (source tables); KIND levels-main or levels-challenge opens that level editor\n" +
        "  --res-key KEY      text-asset key (default: HORDE_RES_KEY, else the built-in key)\n" +
        "  --auto-login       the menu logs in to the first server by itself\n" +
        "  --level ID         with --editor KIND: the level editor opens with level ID loaded\n" +
        "  --offline-fight    the menu starts the offline fight (main level 1) by itself\n" +
        "  --coop-fight       once logged in, the menu starts the co-op fight of main level 1 by itself\n" +
        "  --hero-dies-at S   the fight's hero dies whenever the fight clock is at or past S seconds\n" +
        "  --boss-look ID:V[:ACTION]  boss ID variant V appears beside the hero and runs its pattern (from ACTION)\n" +
        "  --place-chest DX,DY  the fight starts with a devil chest DX, DY units from the hero, and its indicator";

    /// <summary>
    /// Applies the game's options before the engine boots and gives back the other arguments, in
    /// order, for the program to parse. A missing or malformed key throws with the reason.
    /// </summary>
    public static string[] Apply(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        bool editor = false;
        var mode = GameMain.eEditorMode.Close;
        bool autoLogin = false;
        bool offlineFight = false;
        bool coopFight = false;
        float heroDiesAt = 0f;
        BossLook.Request? bossLook = null;
        (float X, float Y)? chest = null;
        string? key = null;
        int? level = null;
        var rest = new List<string>(args.Count);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a == EditorSwitch)
            {
                editor = true;
                // The kind is optional: only a known kind after the switch is taken as its value.
                if (i + 1 < args.Count && EditorKind(args[i + 1]) is { } next)
                {
                    mode = next;
                    i++;
                }
            }
            else if (a.StartsWith(EditorSwitch + "=", StringComparison.Ordinal))
            {
                editor = true;
                string kind = a[(EditorSwitch.Length + 1)..];
                mode = EditorKind(kind) ?? throw new ArgumentException($"{EditorSwitch}: unknown editor '{kind}' ({LevelsMainKind} or {LevelsChallengeKind})", nameof(args));
            }
            else if (a == AutoLoginSwitch) autoLogin = true;
            else if (a == LevelOption)
            {
                if (i + 1 >= args.Count || !int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id))
                    throw new ArgumentException(LevelOption + " needs a level id (a whole number)", nameof(args));
                level = id;
                i++;
            }
            else if (a == OfflineFightSwitch) offlineFight = true;
            else if (a == CoopFightSwitch) coopFight = true;
            else if (a == HeroDiesAtOption)
            {
                if (i + 1 >= args.Count || !float.TryParse(args[i + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out heroDiesAt)
                    || !(heroDiesAt > 0f) || float.IsInfinity(heroDiesAt))
                    throw new ArgumentException(HeroDiesAtOption + " needs a number of seconds above 0", nameof(args));
                i++;
            }
            else if (a == BossLookOption)
            {
                if (i + 1 >= args.Count || BossLook.Parse(args[i + 1]) is not { } look)
                    throw new ArgumentException(BossLookOption + " needs ID:VARIANT or ID:VARIANT:ACTION (boss 1 to 18, variant 1 to 5, action Idle, Walk, Rush or Teleport)", nameof(args));
                bossLook = look;
                i++;
            }
            else if (a == PlaceChestOption)
            {
                chest = i + 1 < args.Count ? ChestOffset(args[i + 1]) : null;
                if (chest == null) throw new ArgumentException(PlaceChestOption + " needs an offset DX,DY in world units (for example 6,2)", nameof(args));
                i++;
            }
            else if (a == ResEncoder.KeyOption)
            {
                if (i + 1 >= args.Count) throw new ArgumentException(ResEncoder.KeyOption + " needs a value", nameof(args));
                key = args[++i];
            }
            else if (a.StartsWith(ResEncoder.KeyOption + "=", StringComparison.Ordinal)) key = a[(ResEncoder.KeyOption.Length + 1)..];
            else rest.Add(a);
        }
        if (level != null && mode == GameMain.eEditorMode.Close)
            throw new ArgumentException(LevelOption + " opens a level in a level editor: add " + EditorSwitch + " " + LevelsMainKind + " or " + LevelsChallengeKind, nameof(args));
        ResEncoder.ConfigureKey(key);
        Application.IsEditor = editor;
        EditorMode = mode;
        EditorLevel = level;
        LocalPlay.AutoLogin = autoLogin;
        LocalPlay.OfflineFight = offlineFight;
        LocalPlay.CoopFight = coopFight;
        LocalPlay.HeroDiesAt = heroDiesAt;
        BossLook.Pending = bossLook;
        LocalPlay.PlaceChest = chest != null;
        (LocalPlay.PlaceChestX, LocalPlay.PlaceChestY) = chest ?? (0f, 0f);
        return [.. rest];
    }

    private static (float, float)? ChestOffset(string text)
    {
        var parts = text.Split(',');
        const System.Globalization.NumberStyles style = System.Globalization.NumberStyles.Float;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (parts.Length != 2 || !float.TryParse(parts[0], style, culture, out float x) || !float.TryParse(parts[1], style, culture, out float y)
            || !float.IsFinite(x) || !float.IsFinite(y) || MathF.Abs(x) > 1000f || MathF.Abs(y) > 1000f)
            return null;
        return (x, y);
    }

    private static GameMain.eEditorMode? EditorKind(string text) => text switch
    {
        LevelsMainKind => GameMain.eEditorMode.LevelsMain,
        LevelsChallengeKind => GameMain.eEditorMode.LevelsChallenge,
        _ => null,
    };
}
