namespace Engine;

/// <summary>Easing curves of tweens; the numbers are part of the scripts' contract.</summary>
public enum EaseType
{
    Linear = 0,
    SineIn = 1,
    SineOut = 2,
    SineInOut = 3,
    QuadIn = 4,
    QuadOut = 5,
    QuadInOut = 6,
    CubicIn = 7,
    CubicOut = 8,
    CubicInOut = 9,
    QuartIn = 10,
    QuartOut = 11,
    QuartInOut = 12,
    QuintIn = 13,
    QuintOut = 14,
    QuintInOut = 15,
    ExpoIn = 16,
    ExpoOut = 17,
    ExpoInOut = 18,
    CircIn = 19,
    CircOut = 20,
    CircInOut = 21,
    ElasticIn = 22,
    ElasticOut = 23,
    ElasticInOut = 24,
    /// <summary>Shoots towards the end value and swings back to the start (0 at both ends).</summary>
    Punch = 25,
    BackIn = 26,
    BackOut = 27,
    BackInOut = 28,
    BounceIn = 29,
    BounceOut = 30,
    BounceInOut = 31,
}

/// <summary>How a tween repeats; the numbers are part of the scripts' contract.</summary>
public enum LoopType
{
    /// <summary>Plays once, whatever the loop count.</summary>
    None = 0,
    /// <summary>Each loop runs from the start value to the end value again.</summary>
    RestartFromBeginning = 1,
    /// <summary>Loops run forwards and backwards in turn.</summary>
    PingPong = 2,
}

/// <summary>How a path tween turns its object.</summary>
public enum PathOrientation
{
    None = 0,
    /// <summary>The object's +X axis follows the path's direction in the XY plane.</summary>
    ToPath = 1,
}
