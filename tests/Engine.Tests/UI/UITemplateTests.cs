/*
 * Checks that a JSON template, parsed and instantiated under a canvas, yields working widgets, and
 * that a wrong field name is rejected while parsing. The window text goes through Template.Parse,
 * then Instantiate, then one frame of the fixture, after which each widget is looked up by path
 * and compared with numbers worked out from the template. xUnit builds a new class instance per
 * test, so each test has its own UIFixture, and Dispose shuts that host down.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>
/// The fixture changes process-wide state such as Input and Screen, so the class joins the
/// collection that is kept from running in parallel.
/// </summary>
[Collection("World")]
public sealed class UITemplateTests : IDisposable
{
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// References between widgets are paths from the window's root, such as "Options/A/Mark" for
    /// the mark of toggle A, so renaming an object means changing the paths that run through it.
    /// The test below finds objects by these names and derives its expected numbers from these
    /// sizes, so both must change together.
    /// </summary>
    private const string Window = """
    {
      "name": "Window",
      "layer": "UI",
      "components": [
        { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-40, -40] } },
        { "type": "Image", "fields": { "color": "#202838e0", "type": "Sliced" } },
        { "type": "CanvasGroup", "fields": { "alpha": 0.9 } }
      ],
      "children": [
        { "name": "Title", "position": [0, -20, 0],
          "components": [
            { "type": "RectTransform", "fields": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 60] } },
            { "type": "Text", "fields": { "text": "控件<color=#ffd060>一览</color>", "fontSize": 32, "alignment": "MiddleCenter" } }
          ] },
        { "name": "Options",
          "components": [
            { "type": "RectTransform", "fields": { "sizeDelta": [300, 60] } },
            { "type": "ToggleGroup" },
            { "type": "HorizontalLayoutGroup", "fields": { "spacing": 10, "padding": { "left": 5, "right": 5 }, "childForceExpandWidth": false } }
          ],
          "children": [
            { "name": "A", "components": [ { "type": "RectTransform", "fields": { "sizeDelta": [60, 60] } }, { "type": "Image" },
              { "type": "Toggle", "fields": { "group": "Options", "isOn": true, "graphic": "Options/A/Mark" } } ],
              "children": [ { "name": "Mark", "components": [ { "type": "RectTransform" }, { "type": "Image", "fields": { "raycastTarget": false } } ] } ] },
            { "name": "B", "components": [ { "type": "RectTransform", "fields": { "sizeDelta": [60, 60] } }, { "type": "Image" },
              { "type": "Toggle", "fields": { "group": "Options" } } ] }
          ] },
        { "name": "Volume", "position": [0, -100, 0],
          "components": [
            { "type": "RectTransform", "fields": { "sizeDelta": [300, 30] } },
            { "type": "Image" },
            { "type": "Slider", "fields": { "value": 7, "maxValue": 10, "fillRect": "Volume/Fill", "direction": "LeftToRight" } }
          ],
          "children": [ { "name": "Fill", "components": [ { "type": "RectTransform", "fields": { "anchorMax": [0, 1], "sizeDelta": [0, 0] } }, { "type": "Image" } ] } ] },
        { "name": "Pick", "position": [0, -160, 0],
          "components": [
            { "type": "RectTransform", "fields": { "sizeDelta": [300, 40] } },
            { "type": "Image" },
            { "type": "Dropdown", "fields": { "captionText": "Pick/Caption", "options": [ { "text": "简单" }, { "text": "困难" } ], "value": 1 } }
          ],
          "children": [ { "name": "Caption", "components": [ { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } }, { "type": "Text" } ] } ] },
        { "name": "List", "position": [0, 150, 0],
          "components": [
            { "type": "RectTransform", "fields": { "sizeDelta": [300, 200] } },
            { "type": "Mask" },
            { "type": "Image" },
            { "type": "ScrollRect", "fields": { "content": "List/Content", "horizontal": false, "movementType": "Clamped" } }
          ],
          "children": [ { "name": "Content", "components": [
            { "type": "RectTransform", "fields": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 600] } } ] } ] }
      ]
    }
    """;

    [Fact]
    public void ATemplateDescribesAWindowOfWidgetsByFieldName()
    {
        var t = Template.Parse("Assets/UI/Window.prefab", Window);
        var go = t.Instantiate(ui.Canvas.Transform);
        ui.Step();

        var rt = go.GetComponent<RectTransform>()!;
        // The window stretches over the 540x960 canvas and its sizeDelta takes 40 off each axis:
        // 540 - 40 = 500 and 960 - 40 = 920.
        Assert.Equal(new Vector2(500, 920), rt.Size);
        var title = go.Transform.Find("Title")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("控件<color=#ffd060>一览</color>", title.Text);
        Assert.Equal(new Vector2(0, -20), title.RectTransform.AnchoredPosition);

        var a = go.Transform.Find("Options/A")!.GameObject.GetComponent<Toggle>()!;
        var b = go.Transform.Find("Options/B")!.GameObject.GetComponent<Toggle>()!;
        // Two null groups would also pass as the same, so it is switching B on and seeing A go off
        // that proves the "Options" path led to a working group.
        Assert.Same(a.Group, b.Group);
        Assert.True(a.IsOn);
        b.IsOn = true;
        Assert.False(a.IsOn);
        // A toggle that is off hides its mark through the tint's alpha, and this holds at once,
        // without another frame.
        Assert.Equal(0f, a.Graphic!.Tint.A);
        // The layout group placed B after A: 5 + 60 + 10.
        var brt = b.RectTransform;
        // LocalPosition is where B's pivot lies and Rect.X leads from the pivot to its left edge,
        // so subtracting the parent's left edge leaves B's distance from the left side of the
        // group.
        Assert.Equal(75f, brt.Transform.LocalPosition.X + brt.Rect.X - brt.ParentRectTransform!.Rect.X, 2);

        var slider = go.Transform.Find("Volume")!.GameObject.GetComponent<Slider>()!;
        Assert.Equal(7f, slider.Value);
        // The fill's right anchor is the value's share of the range: 7 of 0 to 10 gives 0.7.
        Assert.Equal(0.7f, slider.FillRect!.AnchorMax.X, 3);

        var dd = go.Transform.Find("Pick")!.GameObject.GetComponent<Dropdown>()!;
        // Option indices count from zero, so a value of 1 shows the second option.
        Assert.Equal("困难", dd.CaptionText!.Text);

        var scroll = go.Transform.Find("List")!.GameObject.GetComponent<ScrollRect>()!;
        scroll.VerticalNormalizedPosition = 0f;
        // Position 0 is the bottom end. Content 600 high in a view of 200 can travel 400, and as
        // its pivot is at the top, that travel is its anchored Y.
        Assert.Equal(400f, scroll.Content!.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void AnUnknownWidgetFieldNamesTheFileAndTheEntry()
    {
        // The throw must come from Parse itself, before any object is made, and the path passed in
        // is what the exception reports as its file.
        var ex = Assert.Throws<TemplateException>(() => Template.Parse("Assets/UI/Bad.prefab",
            """{ "name": "Bad", "children": [ { "name": "B", "components": [ { "type": "Button", "fields": { "onClik": 1 } } ] } ] }"""));
        Assert.Equal("Assets/UI/Bad.prefab", ex.File);
        Assert.Contains("onClik", ex.Message, StringComparison.Ordinal);
    }
}
