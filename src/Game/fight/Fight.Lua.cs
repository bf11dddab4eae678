/*
 * Links the fight to the scripts through delegates held in public fields. CheckCallbacks runs
 * during the set-up's checks and reports what the table lacks without binding anything; InitLua
 * runs later, while the fight is built, and fills the fields that fight code then calls. Both find
 * the table through FindNativeCallLua. A callback is described in three places that must agree:
 * its key in NativeCallLuaKeys, its typed field and its line in InitLua.
 */
using Engine;

namespace Game;

// The script callbacks: seventeen functions of the scripts' table "NativeCallLua", bound once at set-up.
public sealed partial class Fight
{
    public const string NativeCallLuaTable = "NativeCallLua";

    /// <summary>
    /// The callbacks that return a value have named delegate types; those that return nothing use
    /// Action.
    /// </summary>
    public delegate int ReviveResult();
    public delegate bool ChallengeLevelIsComplete(int levelId);
    public delegate long GetServerTime();

    /// <summary>The table's keys in binding order ("FightChallengeIsComplelte" is spelled as the scripts spell it).</summary>
    public static readonly string[] NativeCallLuaKeys =
    [
        "ShowUI_FightLevel",
        "ShowUI_FullScreenMask",
        "CloseUI_FullScreenMask",
        "FightShowHud",
        "FightCloseHud",
        "FightEnd",
        "FightSingleDead",
        "FightSingleDeadStop",
        "FightSingleDead_ShowRevive",
        "FightMultiDead",
        "FightMultiDeadStop",
        "FightMultiHighlightReviveItem",
        "FightMultiShowCountdown",
        "FightMultiCloseCountdown",
        "FightSingleDead_ReviveResult",
        "FightChallengeIsComplelte",
        "GetServerTime",
    ];

    /// <summary>
    /// This field and the callbacks below are nullable because they have no value until InitLua has
    /// run; code that calls one must allow for null, as CreatePlayerHero does with GetServerTime.
    /// </summary>
    public LuaTable? nativeCallLua;
    public Action<int[], int[], int>? luaFunc_ShowUI_FightLevel;
    public Action? luaFunc_ShowUI_FullScreenMask;
    public Action? luaFunc_CloseUI_FullScreenMask;
    public Action<int, GameObject, GameObject>? luaFunc_FightShowHud;
    public Action<GameObject>? luaFunc_FightCloseHud;
    public Action? luaFunc_FightEnd;
    public Action? luaFunc_FightSingleDead;
    public Action? luaFunc_FightSingleDeadStop;
    public Action? luaFunc_FightSingleDead_ShowRevive;
    public Action? luaFunc_FightMultiDead;
    public Action? luaFunc_FightMultiDeadStop;
    public Action<bool>? luaFunc_FightMultiHighlightReviveItem;
    public Action? luaFunc_FightMultiShowCountdown;
    public Action? luaFunc_FightMultiCloseCountdown;
    public ReviveResult? luaFunc_FightSingleDead_ReviveResult;
    public ChallengeLevelIsComplete? luaFunc_FightChallengeIsComplelte;
    public GetServerTime? luaFunc_GetServerTime;

    /// <summary>The scripts' table when it is there; null otherwise.</summary>
    private static LuaTable? FindNativeCallLua() => LuaManager.Instance?.Env?.GetTable(NativeCallLuaTable);

    /// <summary>
    /// Adds to <paramref name="errors"/> a missing table, or one line naming every key of the
    /// seventeen that the table lacks, so a set-up fails once instead of at the first call mid-fight.
    /// </summary>
    private static void CheckCallbacks(List<string> errors)
    {
        // Null at any link, whether the manager, its environment or the table itself, ends in the
        // same error below.
        var table = FindNativeCallLua();
        if (table == null)
        {
            errors.Add($"脚本没有表 {NativeCallLuaTable}");
            return;
        }
        List<string>? missing = null;
        // The type test rejects an absent key and also one that holds something other than a
        // function. The list is made at the first miss, so a complete table leaves it null and
        // adds no error.
        foreach (var key in NativeCallLuaKeys)
            if (table[key] is not LuaFunction) (missing ??= []).Add(key);
        if (missing != null) errors.Add($"{NativeCallLuaTable} 缺少函数：{string.Join(", ", missing)}");
    }

    /// <summary>Reads the table and binds each of the seventeen functions to its typed callback.</summary>
    public void InitLua()
    {
        // CheckCallbacks has already looked for the table during set-up, but this method is public
        // and can be called without that check, so it tests again.
        nativeCallLua = FindNativeCallLua() ?? throw new InvalidOperationException($"脚本没有表 {NativeCallLuaTable}");
        var t = nativeCallLua;
        // The type argument fixes the parameters that the script function receives, here two int
        // arrays and an int; a change in the script's signature needs the same change here and in
        // the field.
        luaFunc_ShowUI_FightLevel = t.GetFunction<Action<int[], int[], int>>("ShowUI_FightLevel");
        luaFunc_ShowUI_FullScreenMask = t.GetFunction<Action>("ShowUI_FullScreenMask");
        luaFunc_CloseUI_FullScreenMask = t.GetFunction<Action>("CloseUI_FullScreenMask");
        luaFunc_FightShowHud = t.GetFunction<Action<int, GameObject, GameObject>>("FightShowHud");
        luaFunc_FightCloseHud = t.GetFunction<Action<GameObject>>("FightCloseHud");
        luaFunc_FightEnd = t.GetFunction<Action>("FightEnd");
        luaFunc_FightSingleDead = t.GetFunction<Action>("FightSingleDead");
        luaFunc_FightSingleDeadStop = t.GetFunction<Action>("FightSingleDeadStop");
        luaFunc_FightSingleDead_ShowRevive = t.GetFunction<Action>("FightSingleDead_ShowRevive");
        luaFunc_FightMultiDead = t.GetFunction<Action>("FightMultiDead");
        luaFunc_FightMultiDeadStop = t.GetFunction<Action>("FightMultiDeadStop");
        luaFunc_FightMultiHighlightReviveItem = t.GetFunction<Action<bool>>("FightMultiHighlightReviveItem");
        luaFunc_FightMultiShowCountdown = t.GetFunction<Action>("FightMultiShowCountdown");
        luaFunc_FightMultiCloseCountdown = t.GetFunction<Action>("FightMultiCloseCountdown");
        luaFunc_FightSingleDead_ReviveResult = t.GetFunction<ReviveResult>("FightSingleDead_ReviveResult");
        // The key must keep this spelling, letter for letter, to match the table.
        luaFunc_FightChallengeIsComplelte = t.GetFunction<ChallengeLevelIsComplete>("FightChallengeIsComplelte");
        luaFunc_GetServerTime = t.GetFunction<GetServerTime>("GetServerTime");
    }
}
