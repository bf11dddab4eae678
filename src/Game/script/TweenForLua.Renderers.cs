/*
 * Builds tweens for sprite renderers, two kinds of text and material properties. The overloads of
 * colorTo and alphaTo are told apart by the target's type, and the material ones also take the
 * property's name as last argument. Colours, alphas and single floats go to ready factories in
 * Tweens, while vectors, texture offsets and texture scales go through Tweens.To with lambdas that
 * look the property up by name at each access.
 */
using System.Numerics;
using Engine;

namespace Game;

// Sprite renderers, texts and material properties.
public static partial class TweenForLua
{
    /// <summary>
    /// The end colour holds all four channels, so a call meant to change only the tint must still
    /// pass the alpha to end at.
    /// </summary>
    public static Tween colorTo(SpriteRenderer target, float r, float g, float b, float a, float duration) =>
        Tweens.Color(target, new Color(r, g, b, a), duration);

    public static Tween alphaTo(SpriteRenderer target, float alpha, float duration) =>
        Tweens.Alpha(target, alpha, duration);

    public static Tween colorTo(TextMesh target, float r, float g, float b, float a, float duration) =>
        Tweens.Color(target, new Color(r, g, b, a), duration);

    public static Tween alphaTo(TextMesh target, float alpha, float duration) =>
        Tweens.Alpha(target, alpha, duration);

    public static Tween colorTo(ScreenText target, float r, float g, float b, float a, float duration) =>
        Tweens.Color(target, new Color(r, g, b, a), duration);

    public static Tween alphaTo(ScreenText target, float alpha, float duration) =>
        Tweens.Alpha(target, alpha, duration);

    // Material properties by name.

    public static Tween colorTo(Material target, float r, float g, float b, float a, float duration, string property) =>
        Tweens.Color(target, property, new Color(r, g, b, a), duration);

    public static Tween alphaTo(Material target, float alpha, float duration, string property) =>
        Tweens.Alpha(target, property, alpha, duration);

    public static Tween floatTo(Material target, float value, float duration, string property) =>
        Tweens.Float(target, property, value, duration);

    /// <summary>
    /// Both lambdas capture the property name, so the start value is read from the same property
    /// that is written. The four components travel together: to move one, pass the present values
    /// of the other three.
    /// </summary>
    public static Tween Vector4To(Material target, float x, float y, float z, float w, float duration, string property) =>
        Tweens.To(target, () => target.GetVector(property), v => target.SetVector(property, v), new Vector4(x, y, z, w), duration);

    /// <summary>
    /// x and y are the offset to end at, not an amount added to the present one.
    /// </summary>
    public static Tween textureOffsetTo(Material target, float x, float y, float duration, string property) =>
        Tweens.To(target, () => target.GetTextureOffset(property), v => target.SetTextureOffset(property, v), new Vector2(x, y), duration);

    public static Tween textureScaleTo(Material target, float x, float y, float duration, string property) =>
        Tweens.To(target, () => target.GetTextureScale(property), v => target.SetTextureScale(property, v), new Vector2(x, y), duration);
}
