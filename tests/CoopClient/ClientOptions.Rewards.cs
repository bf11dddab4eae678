/*
 * Turns the per-role options into key ranges and scripted actions, kept in separate host and guest
 * lists. Parse reads an option's value and hands both to ParseRewards, which picks the list by
 * option name. Keys go through the ParseKeys that --keys also uses; actions are split and checked
 * here, and a bad entry ends parsing with an ArgumentException. Repeating an option appends to its
 * list.
 */
using System.Globalization;

namespace CoopClient;

// Rewards, supply and boss tooling: keys and scripted actions given per role, since which client
// hosts is only known once the fight starts.
internal sealed partial class ClientOptions
{
    /// <summary>One scripted action: due from fight frame <see cref="Frame"/>, run once its target exists (the run goes on until all ran).</summary>
    public sealed record RoleAction(int Frame, string Kind, string[] Args);

    /// <summary>
    /// Ranges count fight frames from 1 and include both ends, the form KeyHeld searches.
    /// </summary>
    public List<(Engine.KeyCode Key, int From, int To)> HostKeys { get; } = [];
    public List<(Engine.KeyCode Key, int From, int To)> GuestKeys { get; } = [];
    /// <summary>
    /// Kept in command-line order, not sorted by frame.
    /// </summary>
    public List<RoleAction> HostActions { get; } = [];
    public List<RoleAction> GuestActions { get; } = [];

    public const string RewardsUsage = """
                          [--host-keys KEY@FROM-TO,...] [--guest-keys KEY@FROM-TO,...]
                          [--host-do ACTION@FRAME,...] [--guest-do ACTION@FRAME,...]
          ACTION (arguments joined by ':'): devil-chest:DX:DY, boss-chest:DX:DY, open-chest:GUID, open-box:GUID,
          hp-box:DX:DY, magnet-box:DX:DY, hp-item:DX:DY (offsets from the partner's hero), own-chest:DX:DY (a devil
          chest), boss:ID:VARIANT:DX:DY[:HP] (from the own hero, HP times the level's boss HP),
          forge:MESSAGE[:GUID] (a message the other role sends, e.g. forge:OpenChest:3),
          await-refusals:N, await-picked:CHEST, await-used:ITEM (later actions and the end wait until N forged
          messages were refused here, until the chest opened here and its items went, until the supply item came and went),
          shield (from then on the own hero keeps the shield buff, so no hit harms it)
        """;

    /// <summary>
    /// Case-sensitive. A new kind must be listed here, and needs its own arm in ArgsFit unless it
    /// takes exactly two numbers.
    /// </summary>
    private static readonly HashSet<string> ActionKinds = new(StringComparer.Ordinal)
    {
        "devil-chest", "boss-chest", "own-chest", "open-chest", "open-box", "hp-box", "magnet-box", "hp-item", "boss", "forge",
        "await-refusals", "await-picked", "await-used", "shield",
    };

    /// <summary>Parses one of the role options; the value comes from the shared parser.</summary>
    private void ParseRewards(string option, string value)
    {
        // There is no default case: an option that Parse routes here without a case below would
        // have its value read and dropped.
        switch (option)
        {
            case "--host-keys": ParseKeys(value, HostKeys); break;
            case "--guest-keys": ParseKeys(value, GuestKeys); break;
            case "--host-do": ParseActions(option, value, HostActions); break;
            case "--guest-do": ParseActions(option, value, GuestActions); break;
        }
    }

    private static void ParseActions(string option, string spec, List<RoleAction> actions)
    {
        foreach (var entry in spec.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = entry.LastIndexOf('@');
            // With no kind before the '@' this stays empty; the at <= 0 test below then
            // short-circuits before parts[0] is read.
            var parts = at > 0 ? entry[..at].Split(':') : [];
            // NumberStyles.None takes bare digits only, so a sign or space in the frame is
            // refused. For example, boss:7:0:3:-2@600 gives frame 600, kind boss and four
            // arguments.
            if (at <= 0 || !int.TryParse(entry[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1
                || !ActionKinds.Contains(parts[0]) || !ArgsFit(parts[0], parts[1..]))
                throw new ArgumentException($"{option}: bad entry '{entry}' (want ACTION@FRAME)");
            actions.Add(new RoleAction(frame, parts[0], parts[1..]));
        }
    }

    /// <summary>
    /// The last arm takes any other name with two numbers, so ActionKinds has to be checked first.
    /// </summary>
    private static bool ArgsFit(string kind, string[] args) => kind switch
    {
        "forge" => args.Length is 1 or 2 && (args.Length == 1 || ulong.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out _)),
        "boss" => args.Length is 4 or 5 && AllNumbers(args),
        "await-refusals" => args.Length == 1 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out _),
        "shield" => args.Length == 0,
        "open-chest" or "open-box" or "await-picked" or "await-used" => args.Length == 1 && ulong.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out _),
        _ => args.Length == 2 && AllNumbers(args),
    };

    private static bool AllNumbers(string[] args)
    {
        // TryParse accepts NaN and infinity, hence the IsFinite test.
        foreach (var a in args)
            if (!float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v)) return false;
        return true;
    }
}
