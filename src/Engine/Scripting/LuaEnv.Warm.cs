namespace Engine;

public sealed partial class LuaEnv
{
    /// <summary>
    /// The native members the scripts of this process have used so far, as a list for
    /// <see cref="WarmUp"/> in a later run. Compiled member calls are shared by all environments.
    /// </summary>
    public static string UsedMemberList() => LuaInvokers.UsedList();

    /// <summary>
    /// Compiles ahead of their first use the calls of the members a list from <see cref="UsedMemberList"/>
    /// names, so a script's first touch of them costs no compilation; any thread, any number of lists.
    /// Lines that name nothing the scripts may see are skipped. Returns the number compiled.
    /// </summary>
    public static int WarmUp(string list, CancellationToken cancel = default) => LuaInvokers.Warm(list, cancel);
}
