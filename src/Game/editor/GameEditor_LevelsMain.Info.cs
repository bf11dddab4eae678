using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

// The level line: load, cancel, save, the map number and variant with the map preview.
public sealed partial class GameEditor_LevelsMain
{
    /// <summary>The map preview is the map template at this scale in width and height.</summary>
    public const float MapPreviewScale = 100f;

    public void InitInfo()
    {
        Text_Id.Text = string.Empty;
        Show(InputField_MapId, false);
        Show(InputField_MapVariantId, false);
        Show(InputField_BigScreenTime, false);
        Show(Button_Save, false);
        Show(Button_LoadCancel, false);
        Show(InputField_Load, false);
        Button_Load.OnClick.AddListener(OnClick_Load);
        Button_LoadCancel.OnClick.AddListener(OnClick_LoadCancel);
        Button_Save.OnClick.AddListener(OnClick_Save);
        InputField_MapId.OnEndEdit.AddListener(OnEndEdit_MapId);
        InputField_MapVariantId.OnEndEdit.AddListener(OnEndEdit_MapVariantId);
        InputField_BigScreenTime.OnEndEdit.AddListener(text =>
        {
            if (Editor.SetBigScreenTime(text)) InputField_BigScreenTime.SetTextWithoutNotify(Int(Level.BigScreenTime));
        });
    }

    public void FlashInfo()
    {
        var level = Level;
        Text_Id.Text = "第" + level.Id + "关";
        ShowInput(InputField_MapId, Int(level.MapId));
        ShowInput(InputField_MapVariantId, Int(level.MapVariantId));
        ShowInput(InputField_BigScreenTime, Int(level.BigScreenTime));
        Show(Button_Save, true);
        Show(Button_Load, true);
        Show(Button_LoadCancel, false);
        Show(InputField_Load, false);
    }

    /// <summary>The first click opens the id input; a click with an id in it loads that level.</summary>
    public void OnClick_Load()
    {
        if (!InputField_Load.GameObject.ActiveSelf)
        {
            Show(InputField_Load, true);
            Show(Button_LoadCancel, curCfg is not null);
            return;
        }
        if (Editor.Load(InputField_Load.Text)) Flash();
    }

    public void OnClick_LoadCancel()
    {
        Show(InputField_Load, false);
        Show(Button_LoadCancel, false);
    }

    public void OnClick_Save()
    {
        if (curCfg is null) return;
        if (Editor.Save()) Logger.Log("关卡" + curCfg.Id + " 已保存");
    }

    /// <summary>Shows the map of the working copy under the editor, or nothing when its template is missing.</summary>
    public void FlashMap()
    {
        if (mapGo is not null)
        {
            Destroy(mapGo);
            mapGo = null;
        }
        var level = Level;
        var template = ResourceManager.LoadGameObject(FightMap.TemplatePath(level.MapId, level.MapVariantId));
        if (template is null) return;
        var go = template.Instantiate(Transform);
        go.Transform.LocalScale = new Vector3(MapPreviewScale, MapPreviewScale, 1f);
        // Behind every control of the editor.
        go.Transform.SetSiblingIndex(0);
        mapGo = go;
        go.GetComponent<FightMap>()?.UpdateMapSize(Vector3.Zero, false);
    }

    private void OnEndEdit_MapId(string text) => EditMap(InputField_MapId, text, 0, variant: false);

    private void OnEndEdit_MapVariantId(string text) => EditMap(InputField_MapVariantId, text, 1, variant: true);

    // A number without a map template is undone: the previous number and its map come back.
    private void EditMap(InputField input, string text, int empty, bool variant)
    {
        if (curCfg is null) return;
        int previous = variant ? curCfg.MapVariantId : curCfg.MapId;
        if (!LevelEditor.TryParseInt(input.GameObject.Name, text, empty, out int value))
        {
            input.SetTextWithoutNotify(Int(previous));
            return;
        }
        input.SetTextWithoutNotify(Int(value));
        if (value == previous) return;
        SetMap(value, variant);
        FlashMap();
        if (mapGo is not null) return;
        SetMap(previous, variant);
        FlashMap();
        input.SetTextWithoutNotify(Int(previous));
    }

    private void SetMap(int value, bool variant)
    {
        if (variant) Level.MapVariantId = value;
        else Level.MapId = value;
    }

    private PbGame.CfgNewLevels Level => curCfg ?? throw new InvalidOperationException("no level is loaded");

    private static void ShowInput(InputField input, string text)
    {
        input.SetTextWithoutNotify(text);
        Show(input, true);
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Float(float v) => v.ToString(CultureInfo.InvariantCulture);
}
