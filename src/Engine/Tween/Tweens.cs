/*
 * Creates tweens from a getter, a setter, an end value and a duration in seconds. The general `To`
 * takes any interpolation function, while its typed overloads supply the `TweenLerp` function for
 * their value type. The transform factories below, and those for renderers, cameras and sounds,
 * only wrap one property in two closures and call a typed overload. `Path` is the exception: it
 * builds a `PathTween` directly from a spline.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Factories of unstarted tweens. Each reads its start value from the target when the tween begins.
/// Tweens of other targets (renderers, UI, audio) are made the same way with <see cref="To{T}"/>.
/// </summary>
public static partial class Tweens
{
    /// <summary>
    /// Use this form for a value type without an overload below, or for a different interpolation
    /// of a type that has one. `target` is only handed to the tween; values pass through `get` and
    /// `set`, which must both refer to the same property.
    /// </summary>
    public static PropertyTween<T> To<T>(object? target, Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp) =>
        new(target, get, set, end, duration, lerp);

    /// <summary>
    /// With five arguments the compiler picks among these overloads by the types of the delegates
    /// and `end`, so a new value type needs its own overload here to be used this way.
    /// </summary>
    public static PropertyTween<float> To(object? target, Func<float> get, Action<float> set, float end, float duration) =>
        new(target, get, set, end, duration, TweenLerp.Float);

    public static PropertyTween<Vector2> To(object? target, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        new(target, get, set, end, duration, TweenLerp.Vector2);

    public static PropertyTween<Vector3> To(object? target, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        new(target, get, set, end, duration, TweenLerp.Vector3);

    public static PropertyTween<Vector4> To(object? target, Func<Vector4> get, Action<Vector4> set, Vector4 end, float duration) =>
        new(target, get, set, end, duration, TweenLerp.Vector4);

    public static PropertyTween<Color> To(object? target, Func<Color> get, Action<Color> set, Color end, float duration) =>
        new(target, get, set, end, duration, TweenLerp.Color);

    public static PropertyTween<Rect> To(object? target, Func<Rect> get, Action<Rect> set, Rect end, float duration) =>
        new(target, get, set, end, duration, TweenLerp.Rect);

    /// <summary>
    /// A quaternion describes an orientation and does not count turns; for a full spin use the
    /// Euler angle factories.
    /// </summary>
    public static PropertyTween<Quaternion> To(object? target, Func<Quaternion> get, Action<Quaternion> set, Quaternion end, float duration) =>
        new(target, get, set, end, duration, TweenLerp.Quaternion);

    // ---- placements ----

    public static PropertyTween<Vector3> Position(Transform t, Vector3 end, float duration) =>
        To(t, () => t.Position, v => t.Position = v, end, duration);

    /// <summary>
    /// Works in the parent's space, so the object still follows a parent that moves during the
    /// tween, whereas `Position` writes world coordinates.
    /// </summary>
    public static PropertyTween<Vector3> LocalPosition(Transform t, Vector3 end, float duration) =>
        To(t, () => t.LocalPosition, v => t.LocalPosition = v, end, duration);

    public static PropertyTween<Vector3> LocalScale(Transform t, Vector3 end, float duration) =>
        To(t, () => t.LocalScale, v => t.LocalScale = v, end, duration);

    /// <summary>World rotation angles in degrees, each interpolated on its own (so 0 → 360 turns once).</summary>
    public static PropertyTween<Vector3> EulerAngles(Transform t, Vector3 end, float duration) =>
        To(t, () => t.EulerAngles, v => t.EulerAngles = v, end, duration);

    /// <summary>
    /// Angles are relative to the parent and, as plain vectors, go through the `Vector3` overload,
    /// not the quaternion one.
    /// </summary>
    public static PropertyTween<Vector3> LocalEulerAngles(Transform t, Vector3 end, float duration) =>
        To(t, () => t.LocalEulerAngles, v => t.LocalEulerAngles = v, end, duration);

    public static PropertyTween<Quaternion> Rotation(Transform t, Quaternion end, float duration) =>
        To(t, () => t.Rotation, v => t.Rotation = v, end, duration);

    public static PropertyTween<Quaternion> LocalRotation(Transform t, Quaternion end, float duration) =>
        To(t, () => t.LocalRotation, v => t.LocalRotation = v, end, duration);

    /// <summary>Moves <paramref name="t"/> along <paramref name="spline"/> over <paramref name="duration"/> seconds.</summary>
    public static PathTween Path(Transform t, Spline spline, float duration, bool isLocal = false, PathOrientation orientation = PathOrientation.None) =>
        new(t, spline, duration, isLocal, orientation);
}
