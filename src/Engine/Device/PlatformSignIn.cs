namespace Engine;

/// <summary>
/// The desktop stand-in of the phone's sign-in service. The signed-in user's id is the stored
/// setting <see cref="UserIdKey"/>; without it (the default) nobody is signed in and a sign-in fails.
/// </summary>
public static class PlatformSignIn
{
    public const string UserIdKey = "SignIn_UserId";

    private static string userId = string.Empty;

    /// <summary>Where the stand-in reads the user id; tests point it elsewhere.</summary>
    public static Func<string> ReadUserId { get; set; } = static () => StoredSettings.GetString(UserIdKey, string.Empty);

    public static bool IsSignedIn { get; private set; }

    /// <summary>The signed-in local user's id; "" before a successful sign-in.</summary>
    public static string LocalUserId => IsSignedIn ? userId : string.Empty;

    /// <summary>Signs in; <paramref name="done"/> gets whether it worked, in the next frame step.</summary>
    public static void SignIn(Action<bool>? done)
    {
        DeviceServices.Ensure();
        DeviceServices.After(0f, () =>
        {
            var id = ReadUserId() ?? string.Empty;
            IsSignedIn = id.Length > 0;
            userId = id;
            Log.Info(IsSignedIn ? "platform sign-in: signed in" : $"platform sign-in: nobody signed in (setting '{UserIdKey}' is empty)");
            done?.Invoke(IsSignedIn);
        });
    }

    public static void SignOut()
    {
        IsSignedIn = false;
        userId = string.Empty;
    }

    internal static void Reset() => SignOut();
}
