namespace Game;

/// <summary>The scripts' names of the tween loop kinds, in the tween library's numbering.</summary>
public enum TweenLoopType
{
    None = 0,
    RestartFromBeginning = 1,
    PingPong = 2,
}
