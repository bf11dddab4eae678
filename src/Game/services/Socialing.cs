using Engine;

namespace Game;

/// <summary>
/// Binds the player's platform account to the game account: a successful platform sign-in hands
/// the signed-in user's id to the script function "Bind3rd" of the table "Account". Kept alive
/// across scene loads. Main thread only.
/// </summary>
public sealed class Socialing : Component
{
    public const string AccountTable = "Account";
    public const string BindFunction = "Bind3rd";

    // The id the platform gives when no real account is signed in.
    private const string PlaceholderUserId = "1000";

    public static Socialing? instance;

    public static Socialing? Instance => instance;

    /// <summary>
    /// Fetches a script function taking an integer and a string by table and function name; null
    /// when the table or the function is missing. The script bridge sets it.
    /// </summary>
    // Native wiring only: scripts must not replace it.
    [Engine.LuaHidden]
    public static Func<string, string, Action<int, string>?>? LuaFunctionLookup { get; set; }

    protected override void Awake()
    {
        instance = this;
        EngineObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Does nothing: the platform sign-in is not started from here.</summary>
    public void Authenticate()
    {
    }

    /// <summary>The outcome of a platform sign-in: binds the signed-in account unless it is the placeholder one.</summary>
    public void ProcessAuthentication(bool success)
    {
        if (!success) return;
        var userId = PlatformSignIn.LocalUserId;
        // Nothing to bind without an id.
        if (userId.Length == 0 || userId == PlaceholderUserId) return;
        var bind = LuaFunctionLookup?.Invoke(AccountTable, BindFunction);
        bind?.Invoke((int)PbGame.EAccount3RdType.Google, userId);
    }
}
