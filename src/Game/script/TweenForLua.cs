using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Tween factories for the scripts. Each gives an unstarted tween from the target's value at start
/// to the end value over the duration in seconds; the caller sets ease, loops and delay and starts it.
/// </summary>
public static partial class TweenForLua
{
    // ---- placements ----

    public static Tween positionTo(Transform target, float x, float y, float z, float duration) =>
        Tweens.Position(target, new Vector3(x, y, z), duration);

    public static Tween localPositionTo(Transform target, float x, float y, float z, float duration) =>
        Tweens.LocalPosition(target, new Vector3(x, y, z), duration);

    public static Tween localScaleTo(Transform target, float x, float y, float z, float duration) =>
        Tweens.LocalScale(target, new Vector3(x, y, z), duration);

    public static Tween eulersTo(Transform target, float x, float y, float z, float duration) =>
        Tweens.EulerAngles(target, new Vector3(x, y, z), duration);

    public static Tween localEulersTo(Transform target, float x, float y, float z, float duration) =>
        Tweens.LocalEulerAngles(target, new Vector3(x, y, z), duration);

    public static Tween rotationTo(Transform target, float x, float y, float z, float w, float duration) =>
        Tweens.Rotation(target, new Quaternion(x, y, z, w), duration);

    public static Tween localRotationTo(Transform target, float x, float y, float z, float w, float duration) =>
        Tweens.LocalRotation(target, new Quaternion(x, y, z, w), duration);

    // ---- kinds and the manager ----

    /// <summary>The tween library's manager (stops tweens by target).</summary>
    public static TweenManager GetTweenManager() => TweenManager.Instance;

    public static EaseType GetEaseType(TweenEaseType ease) => (EaseType)(int)ease;

    public static LoopType GetLoopType(TweenLoopType loop) => (LoopType)(int)loop;

    /// <summary>The ease of that number; a number outside 0..31 is an error.</summary>
    public static TweenEaseType GetEaseTypeByInt(int ease) =>
        Enum.IsDefined((TweenEaseType)ease) ? (TweenEaseType)ease : throw new ArgumentOutOfRangeException(nameof(ease), ease, "no tween ease has this number");
}
