namespace Engine;

/// <summary>
/// A Lua error that reached native code. The message holds the Lua error text followed by the Lua
/// stack trace ("stack traceback: ..."), so logging the exception logs where the script failed.
/// </summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, Exception? inner = null) : base(message, inner) { }

    /// <summary>The part of the message before the Lua stack trace.</summary>
    public string LuaMessage
    {
        get
        {
            int i = Message.IndexOf("\nstack traceback:", StringComparison.Ordinal);
            return i < 0 ? Message : Message[..i];
        }
    }
}

/// <summary>A script passed a value a native member cannot take; the binder adds the member name and argument number.</summary>
internal sealed class LuaArgumentException(int stackIndex, string problem) : Exception(problem)
{
    public int StackIndex { get; } = stackIndex;
}
