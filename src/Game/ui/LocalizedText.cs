using Engine;

namespace Game;

/// <summary>
/// Where native code gets the texts it shows: the scripts' look-up, once the scripts have bound
/// it after loading their text table. Until then it is null and texts stay as they are.
/// </summary>
public static class LocalizedText
{
    /// <summary>The scripts' localized text of a text id; set when the scripts announce their text table.</summary>
    public static Func<string, string>? luaGetTextLanguage;

    /// <summary>The scripts' text of an id; false while the scripts have not bound their look-up.</summary>
    public static bool TryGet(string id, out string text)
    {
        var lookup = luaGetTextLanguage;
        text = lookup is null ? string.Empty : lookup(id);
        return lookup is not null;
    }

    /// <summary>Localizes the text widget beside a text component once, when it wakes.</summary>
    internal static void Localize(Component component, LocalizedTarget<string> target, string languageId)
    {
        if (!TryGet(languageId, out var text)) return;
        if (!target.TrySet(component.GameObject, text))
            Logger.LogWarning(component.GetType().Name + " 找不到文本组件：" + component.GameObject.Name);
    }
}
