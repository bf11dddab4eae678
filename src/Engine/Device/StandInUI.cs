using System.Numerics;

namespace Engine;

/// <summary>Builds the elements of the stand-in windows: overlay canvases above the game's UI, boxes and labels.</summary>
internal static class StandInUI
{
    /// <summary>Above the game's own canvases.</summary>
    public const int SortingOrder = 30000;

    /// <summary>An overlay canvas scaled from a 540x960 screen, kept across scene loads.</summary>
    public static GameObject Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        EngineObject.DontDestroyOnLoad(go);
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(540, 960);
        go.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return go;
    }

    public static RectTransform Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, worldPositionStays: false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>An element covering its parent.</summary>
    public static RectTransform Stretch(string name, Transform parent) =>
        Element(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>An element of a size placed from its parent's centre.</summary>
    public static RectTransform Centred(string name, Transform parent, Vector2 position, Vector2 size) =>
        Element(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);

    public static Image Box(RectTransform rt, Color color, bool blocksPointer = false)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = blocksPointer;
        return image;
    }

    public static Text Label(RectTransform rt, string text, int size, Color color)
    {
        var label = rt.GameObject.AddComponent<Text>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.SupportRichText = false;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>Buttons need an event system; the window brings its own when the game has none.</summary>
    public static void EnsureEventSystem(GameObject owner)
    {
        if (EventSystem.Current == null) owner.AddComponent<EventSystem>();
    }
}
