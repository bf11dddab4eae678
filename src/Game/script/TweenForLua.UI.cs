/*
 * Builds tweens for UI widgets, each through Tweens.To with a getter, a setter and an end value.
 * Most lambdas read and write one property whole. The alpha tweens of images and texts differ:
 * they animate a single float and put it back into the widget's colour with WithAlpha.
 */
using System.Numerics;
using Engine;

namespace Game;

// UI widgets: canvas groups, images, rectangles, scroll views and texts.
public static partial class TweenForLua
{
    /// <summary>
    /// Gives a new colour with only the alpha replaced: (1, 0.5, 0, 1) with a = 0.25 becomes (1,
    /// 0.5, 0, 0.25).
    /// </summary>
    private static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, a);

    public static Tween alphaTo(CanvasGroup target, float alpha, float duration) =>
        Tweens.To(target, () => target.Alpha, v => target.Alpha = v, alpha, duration);

    /// <summary>
    /// The setter reads the colour again at each write and replaces its alpha alone, so changes
    /// made to red, green or blue while the tween runs are kept. A colorTo running on the same
    /// image writes alpha too, and then the later write wins.
    /// </summary>
    public static Tween alphaTo(Image target, float alpha, float duration) =>
        Tweens.To(target, () => target.Color.A, a => target.Color = WithAlpha(target.Color, a), alpha, duration);

    public static Tween fillAmountTo(Image target, float amount, float duration) =>
        Tweens.To(target, () => target.FillAmount, v => target.FillAmount = v, amount, duration);

    public static Tween colorTo(Image target, float r, float g, float b, float a, float duration) =>
        Tweens.To(target, () => target.Color, v => target.Color = v, new Color(r, g, b, a), duration);

    public static Tween anchoredPositionTo(RectTransform target, float x, float y, float duration) =>
        Tweens.To(target, () => target.AnchoredPosition, v => target.AnchoredPosition = v, new Vector2(x, y), duration);

    public static Tween anchoredPosition3DTo(RectTransform target, float x, float y, float z, float duration) =>
        Tweens.To(target, () => target.AnchoredPosition3D, v => target.AnchoredPosition3D = v, new Vector3(x, y, z), duration);

    public static Tween sizeDeltaTo(RectTransform target, float x, float y, float duration) =>
        Tweens.To(target, () => target.SizeDelta, v => target.SizeDelta = v, new Vector2(x, y), duration);

    /// <summary>
    /// Writes both axes, so a view that scrolls one way still needs a fitting value for the other.
    /// </summary>
    public static Tween normalizedPositionTo(ScrollRect target, float x, float y, float duration) =>
        Tweens.To(target, () => target.NormalizedPosition, v => target.NormalizedPosition = v, new Vector2(x, y), duration);

    /// <summary>A UI text (plain or text-mesh).</summary>
    public static Tween colorTo(TextGraphic target, float r, float g, float b, float a, float duration) =>
        Tweens.To(target, () => target.Color, v => target.Color = v, new Color(r, g, b, a), duration);

    public static Tween alphaTo(TextGraphic target, float alpha, float duration) =>
        Tweens.To(target, () => target.Color.A, a => target.Color = WithAlpha(target.Color, a), alpha, duration);
}
