using Engine;

namespace Game;

public static partial class Helper
{
    /// <summary>
    /// Whether the pointer (on phones: the first touch) is over a UI element; false without an event
    /// system in use or, on phones, without a touch.
    /// </summary>
    public static bool IsPointerOverUIGameObject()
    {
        var es = EventSystem.Current;
        if (es == null) return false;
        if (Application.PlatformName is "Android" or "IPhonePlayer")
        {
            if (Input.TouchCount == 0) return false;
            return es.IsPointerOverGameObject(Input.GetTouch(0).FingerId);
        }
        return es.IsPointerOverGameObject();
    }

    /// <summary>One option per text, in order, with the sprite of the same index when sprites are given (none past their end).</summary>
    public static List<DropdownOption> GetDropdownOptionDataList_UI(string[] texts, Sprite[]? sprites) => Options(texts, sprites);

    /// <summary>The same list for the text-mesh dropdown.</summary>
    public static List<DropdownOption> GetDropdownOptionDataList_TMP(string[] texts, Sprite[]? sprites) => Options(texts, sprites);

    private static List<DropdownOption> Options(string[] texts, Sprite[]? sprites)
    {
        var list = new List<DropdownOption>(texts.Length);
        for (int i = 0; i < texts.Length; i++)
            list.Add(new DropdownOption(texts[i], sprites != null && i < sprites.Length ? sprites[i] : null));
        return list;
    }
}
