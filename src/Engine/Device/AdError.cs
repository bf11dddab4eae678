namespace Engine;

/// <summary>Why the ad service could not load or show an ad.</summary>
public sealed class AdError(int code, string message)
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NoFill = 3;
    public const int NotReady = 10;
    public const int AlreadyShowing = 11;

    public int Code { get; } = code;
    public string Message { get; } = message;

    public override string ToString() => $"code {Code}: {Message}";
}
