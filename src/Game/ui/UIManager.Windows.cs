using Engine;

namespace Game;

public sealed partial class UIManager
{
    /// <summary>Adds a window type; a type already registered keeps its first entry.</summary>
    public void Register(sUIInfo info) => uiInfoDic.TryAdd(info.UIType, info);

    public bool IsRegist(string uiType) => uiInfoDic.ContainsKey(uiType);

    /// <summary>
    /// The live window of the type, or a new one from the type's template placed on its layer,
    /// initialized and kept as the type's live window. An unregistered type throws; a template that is
    /// missing or has no <see cref="UIBase"/> is logged and gives null.
    /// </summary>
    public UIBase? Show(string uiType)
    {
        var live = Get(uiType);
        if (live != null) return live;
        if (!uiInfoDic.TryGetValue(uiType, out var info))
            throw new KeyNotFoundException($"UIManager.Show: window type '{uiType}' is not registered");

        var go = Instantiate(info.PrefabPath, $"UIManager.Show({uiType})");
        if (go == null) return null;
        var canvas = CanvasOf(info.CanvasLayer);
        if (canvas != null) go.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var ui = TakeUIBase(go, info.PrefabPath, $"UIManager.Show({uiType})");
        if (ui == null) return null;
        ui.info = info;
        uiDic[uiType] = ui;
        ui.Init();
        return ui;
    }

    /// <summary>The live window of the type, or null (a window destroyed behind the manager's back no longer counts).</summary>
    public UIBase? Get(string uiType)
    {
        if (!uiDic.TryGetValue(uiType, out var ui)) return null;
        if (ui) return ui;
        uiDic.Remove(uiType);
        return null;
    }

    /// <summary>Cleans, destroys and forgets the live window of the type; nothing when there is none.</summary>
    public void Close(string uiType)
    {
        if (!uiDic.Remove(uiType, out var ui)) return;
        if (!ui) return;
        try
        {
            ui.Clean();
        }
        finally
        {
            // A failing clean-up still takes the window off the screen.
            Destroy(ui.GameObject);
        }
    }

    /// <summary>Forgets the live window of the type without cleaning or destroying it (the scripts take care of it).</summary>
    public void Close_Lua(string uiType) => uiDic.Remove(uiType);

    public void CloseAll()
    {
        foreach (var type in uiDic.Keys.ToArray())
        {
            try { Close(type); }
            catch (Exception ex) { Log.Exception(ex, $"UIManager.CloseAll: {type}"); }
        }
        uiDic.Clear();
    }

    /// <summary>Adds a cell type; an existing entry is not replaced.</summary>
    public void RegisterCell(string cellType, string prefabPath) => cellInfoDic.TryAdd(cellType, prefabPath);

    public bool IsRegistCell(string cellType) => cellInfoDic.ContainsKey(cellType);

    /// <summary>A new, unparented and untracked cell of the type, initialized; null (logged) when its template is missing or has no <see cref="UIBase"/>.</summary>
    public UIBase? CreateCell(string cellType)
    {
        if (!cellInfoDic.TryGetValue(cellType, out var path))
            throw new KeyNotFoundException($"UIManager.CreateCell: cell type '{cellType}' is not registered");
        var go = Instantiate(path, $"UIManager.CreateCell({cellType})");
        if (go == null) return null;
        var ui = TakeUIBase(go, path, $"UIManager.CreateCell({cellType})");
        ui?.Init();
        return ui;
    }

    private static GameObject? Instantiate(string path, string what)
    {
        Template? template;
        try
        {
            template = UITemplates.Load(path);
        }
        catch (Exception ex) when (ex is TemplateException or InvalidDataException or FormatException)
        {
            Logger.LogError($"{what}: 模板 \"{path}\" 无法读取：{ex.Message}");
            return null;
        }
        if (template == null)
        {
            Logger.LogError($"{what}: 找不到模板 \"{path}\"");
            return null;
        }
        try
        {
            return template.Instantiate();
        }
        catch (TemplateException ex)
        {
            Logger.LogError($"{what}: 模板 \"{path}\" 无法创建：{ex.Message}");
            return null;
        }
    }

    private static UIBase? TakeUIBase(GameObject go, string path, string what)
    {
        var ui = go.GetComponent<UIBase>();
        if (ui != null) return ui;
        Logger.LogError($"{what}: 模板 \"{path}\" 的根对象没有 UIBase 组件");
        Destroy(go);
        return null;
    }
}
