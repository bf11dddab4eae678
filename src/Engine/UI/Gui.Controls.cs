/*
 * Implements the overlay controls, each of which checks it is inside OnGui, moves its rectangle
 * into the current scroll view, reacts to the pointer and draws at once. Interactive controls take
 * the next id in call order, and activeId and focusId remember by that id which one is pressed or
 * has the keyboard. The order of interactive calls must therefore stay the same between frames
 * while a press or focus lasts. Values are handed back rather than stored, so the caller keeps
 * them and passes them in again next frame.
 */
using System.Numerics;
using System.Text;

namespace Engine;

public static partial class Gui
{
    private static readonly Color BoxColor = new(0.05f, 0.06f, 0.09f, 0.78f);
    private static readonly Color ButtonColor = new(0.24f, 0.27f, 0.34f, 0.95f);
    private static readonly Color ButtonHot = new(0.33f, 0.37f, 0.46f, 0.95f);
    private static readonly Color ButtonActive = new(0.16f, 0.18f, 0.23f, 0.95f);
    private static readonly Color FieldColor = new(0.02f, 0.02f, 0.03f, 0.9f);
    /// <summary>
    /// Marks both the outline of a focused text field and the filling of a checked toggle.
    /// </summary>
    private static readonly Color FocusColor = new(0.45f, 0.62f, 1f, 1f);
    private static readonly Color ThumbColor = new(0.55f, 0.58f, 0.65f, 0.9f);

    /// <summary>
    /// Labels and boxes take no id, so showing or hiding one does not disturb the press or focus of
    /// later controls.
    /// </summary>
    public static void Label(Rect position, string text)
    {
        RequireFrame();
        DrawText(Place(position), text, TextAnchor.UpperLeft, wrap: true, Color.White);
    }

    /// <summary>A label of characters (formatted into a reused buffer, so a figure that changes every frame allocates nothing).</summary>
    public static void Label(Rect position, ReadOnlySpan<char> text)
    {
        RequireFrame();
        DrawText(Place(position), text, TextAnchor.UpperLeft, wrap: true, Color.White);
    }

    /// <summary>A dark panel, with its title along the top when given.</summary>
    public static void Box(Rect position, string? text = null)
    {
        RequireFrame();
        var r = Place(position);
        FillRect(r, BoxColor);
        if (!string.IsNullOrEmpty(text)) DrawText(Inset(r, 4f), text, TextAnchor.UpperCenter, wrap: false, Color.White);
    }

    /// <summary>True in the frame the button is released over itself after being pressed on it.</summary>
    public static bool Button(Rect position, string text)
    {
        RequireFrame();
        int id = ++nextId;
        var r = Place(position);
        bool hover = Hover(r);
        // The press is recorded before the release is tested, so a press and release within one
        // frame still click. Frame clears activeId only after all overlays have run, which lets
        // the release be seen here.
        if (hover && mouseDown) activeId = id;
        bool clicked = mouseUp && activeId == id && hover;
        FillRect(r, activeId == id && hover ? ButtonActive : hover ? ButtonHot : ButtonColor);
        DrawText(Inset(r, 2f), text, TextAnchor.MiddleCenter, wrap: false, Color.White);
        return clicked;
    }

    /// <summary>A check box with a label; gives the new value.</summary>
    public static bool Toggle(Rect position, bool value, string text)
    {
        RequireFrame();
        int id = ++nextId;
        var r = Place(position);
        bool hover = Hover(r);
        if (hover && mouseDown) activeId = id;
        // Flipped before drawing, so the mark shows the new value in the same frame.
        if (mouseUp && activeId == id && hover) value = !value;
        // The box follows the font but never exceeds the row: font size 18 in a row 30 high gives
        // a side of 22, centred 4 pixels down.
        float side = MathF.Min(r.Height, FontSize + 4f);
        var boxRect = new Rect(r.X, r.Y + (r.Height - side) * 0.5f, side, side);
        FillRect(boxRect, hover ? ButtonHot : ButtonColor);
        if (value) FillRect(Inset(boxRect, side * 0.25f), FocusColor);
        DrawText(new Rect(r.X + side + 6f, r.Y, MathF.Max(0f, r.Width - side - 6f), r.Height), text, TextAnchor.MiddleLeft, wrap: false, Color.White);
        return value;
    }

    /// <summary>A one-line text the user can type into after pressing on it; gives the (new) text.</summary>
    public static string TextField(Rect position, string text, int maxLength = 0)
    {
        RequireFrame();
        int id = ++nextId;
        var r = Place(position);
        bool hover = Hover(r);
        if (mouseDown)
        {
            // A press elsewhere clears the focus only if this field holds it, so a field called
            // earlier that has just taken the focus keeps it.
            if (hover) focusId = id;
            else if (focusId == id) focusId = 0;
        }
        text ??= string.Empty;
        bool focused = focusId == id;
        if (focused)
        {
            if (Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0)
            {
                int cut = text.Length - 1;
                // A character outside the basic plane takes two UTF-16 units; both are removed
                // together, as half a pair would be invalid text.
                if (cut > 0 && char.IsLowSurrogate(text[cut]) && char.IsHighSurrogate(text[cut - 1])) cut--;
                text = text[..cut];
            }
            var typed = Input.InputString;
            if (typed.Length > 0)
            {
                var sb = new StringBuilder(text);
                foreach (var rune in typed.EnumerateRunes())
                {
                    // Control characters such as backspace, tab and return are not text to insert.
                    if (rune.Value < 32) continue;
                    // The limit counts UTF-16 units, and 0 means none. With a limit of 5 and 4
                    // units present, a two-unit character is refused, and the rest of the typed
                    // input is dropped with it.
                    if (maxLength > 0 && sb.Length + rune.Utf16SequenceLength > maxLength) break;
                    sb.Append(rune.ToString());
                }
                text = sb.ToString();
            }
            if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Escape)) focusId = 0;
        }
        // The negative inset grows the rectangle by a pixel on each side; the field drawn next
        // covers the middle and leaves a border.
        if (focused) FillRect(Inset(r, -1f), FocusColor);
        FillRect(r, FieldColor);
        // Shown for half a second, then hidden for half: at 0.7 s, 1.4 truncates to 1, which is
        // odd, so it is hidden. The caret is added only to the drawn text, never to the result.
        bool caret = focused && ((int)(Time.UnscaledTimeAsDouble * 2.0) & 1) == 0;
        // Plain text: markup typed into a field shows as typed.
        DrawText(Inset(r, 4f), caret ? text + "|" : text, TextAnchor.MiddleLeft, wrap: false, Color.White, rich: false);
        return text;
    }

    /// <summary>
    /// Starts a clipped view of <paramref name="viewRect"/> (its own coordinates) inside
    /// <paramref name="position"/>, scrolled by <paramref name="scrollPosition"/>; the wheel over it and
    /// its scroll bar's thumb move it. Controls until <see cref="EndScrollView"/> are placed in the view.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
    {
        RequireFrame();
        int id = ++nextId;
        var r = Place(position);
        float maxY = MathF.Max(0f, viewRect.Height - r.Height);
        float maxX = MathF.Max(0f, viewRect.Width - r.Width);
        bool hover = Hover(r);
        // One wheel unit moves two font heights, 36 pixels at size 18; the clamps below keep the
        // result in range.
        if (hover && Input.ScrollDelta != 0f) scrollPosition.Y -= Input.ScrollDelta * (FontSize * 2f);

        const float bar = 10f;
        if (maxY > 0f)
        {
            // The thumb shows the visible share: 200 pixels of an 800 pixel view give a thumb of
            // 50, with 150 left to travel. The floor of 20 keeps it easy to grab in long views.
            float thumbH = MathF.Max(20f, r.Height * r.Height / viewRect.Height);
            float travel = r.Height - thumbH;
            var track = new Rect(r.XMax - bar, r.Y, bar, r.Height);
            float thumbY = r.Y + (maxY > 0 ? scrollPosition.Y / maxY : 0f) * travel;
            var thumb = new Rect(track.X, thumbY, bar, thumbH);
            if (mouseDown && Hover(thumb))
            {
                activeId = id;
                // Remembers where on the thumb the press landed, so the thumb does not jump to the
                // pointer.
                grab = new Vector2(0f, mouse.Y - thumbY);
            }
            // Tests activeId rather than hover, so the drag goes on when the pointer leaves the
            // bar. With 150 of travel and 600 to scroll, 75 pixels down the track means 300.
            if (activeId == id && mouseHeld && travel > 0f)
                scrollPosition.Y = (mouse.Y - grab.Y - r.Y) / travel * maxY;
            scrollPosition.Y = Math.Clamp(scrollPosition.Y, 0f, maxY);
            // Worked out again because the drag and the clamp may have changed the position since
            // the hit test.
            thumbY = r.Y + scrollPosition.Y / maxY * travel;
            FillRect(track, BoxColor);
            FillRect(new Rect(track.X + 2f, thumbY, bar - 4f, thumbH), ThumbColor);
        }
        else
        {
            scrollPosition.Y = 0f;
        }
        // Sideways scrolling has no bar and no wheel; the caller's value is only kept in range.
        scrollPosition.X = Math.Clamp(scrollPosition.X, 0f, maxX);

        // Saved before the view changes anything, so EndScrollView can restore the outer view and
        // views can nest.
        views.Push((clip, clipped, offset));
        // Clips are kept in engine pixels with y up, hence the flip. The bar's width is left out
        // so that content cannot cover it.
        var engineClip = Flip(new Rect(r.X, r.Y, maxY > 0f ? r.Width - bar : r.Width, r.Height));
        clip = clipped ? Intersect(clip, engineClip) : engineClip;
        clipped = true;
        // Maps view coordinates to the screen: with the view at y 100, its content starting at 0
        // and a scroll of 50, the offset is 50, so a control at 70 lands at 120. An outer view's
        // offset is already included in r.
        offset = new Vector2(r.X - viewRect.X - scrollPosition.X, r.Y - viewRect.Y - scrollPosition.Y);
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        RequireFrame();
        // Views left open are dropped by Frame after each overlay, so only a surplus call ends up
        // here.
        if (views.Count == 0) throw new InvalidOperationException("EndScrollView without BeginScrollView");
        (clip, clipped, offset) = views.Pop();
    }

    /// <summary>
    /// Sizes stop at zero when the inset is larger than the rectangle; a negative inset enlarges
    /// it.
    /// </summary>
    private static Rect Inset(Rect r, float by) => new(r.X + by, r.Y + by, MathF.Max(0f, r.Width - 2f * by), MathF.Max(0f, r.Height - 2f * by));
}
