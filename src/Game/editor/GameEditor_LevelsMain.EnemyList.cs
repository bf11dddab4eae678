using Engine;
using PbGame;

namespace Game;

// The enemy picker, the enemy entry buttons and the enemies' icons.
public sealed partial class GameEditor_LevelsMain
{
    private readonly Dictionary<string, Sprite?> iconCache = [];

    private (Toggle Toggle, EEnemyType Kind)[] KindToggles =>
    [
        (Toggle_Monster, EEnemyType.Monster), (Toggle_BigMonster, EEnemyType.BigMonster),
        (Toggle_Devil, EEnemyType.Devil), (Toggle_Boss, EEnemyType.Boss),
    ];

    public void InitEnemyList()
    {
        HidePanel("EnemyList");
        Cell_EnemyList.SetActive(false);
        Button_EnemyListClose.OnClick.AddListener(() => HidePanel("EnemyList"));
        foreach (var (toggle, kind) in KindToggles)
        {
            toggle.OnValueChanged.AddListener(on =>
            {
                if (on) FlashEnemyList(kind);
            });
        }
    }

    /// <summary>Shows the picker; its next choice goes to <paramref name="callback"/>.</summary>
    public void ShowEnemyList(ChooseEnemyCallback callback)
    {
        ShowPanel("EnemyList");
        curCallback = callback;
    }

    /// <summary>Lists the enemies of one kind in the picker, one cell per enemy and, for bosses, per variant.</summary>
    public void FlashEnemyList(EEnemyType type)
    {
        ShowPanel("EnemyList");
        curEnemyListType = type;
        foreach (var (toggle, kind) in KindToggles) toggle.SetIsOnWithoutNotify(kind == type);
        foreach (var cell in enemyCellList) Destroy(cell);
        enemyCellList.Clear();
        var parent = Cell_EnemyList.Transform.Parent;
        foreach (var choice in Editor.EnemyChoices(type))
        {
            var cell = ObjectCopy.Instantiate(Cell_EnemyList, parent);
            cell.Name = Cell_EnemyList.Name + "_" + choice.Id + "_" + choice.BossVariantId;
            ShowEnemy(cell, choice.Type, choice.Id, choice.BossVariantId);
            cell.SetActive(true);
            cell.GetComponent<Button>()?.OnClick.AddListener(() =>
            {
                var callback = curCallback;
                HidePanel("EnemyList");
                callback?.Invoke(choice.Type, choice.Id, choice.BossVariantId);
            });
            enemyCellList.Add(cell);
        }
    }

    /// <summary>A shown copy of the entry template for one enemy entry of a wave: its icon and caption.</summary>
    public GameObject CreateEnemyCell(GameObject template, CfgTimeWaveEnemy entry, int index)
    {
        var cell = ObjectCopy.Instantiate(template, template.Transform.Parent);
        cell.Name = template.Name + index;
        ShowEnemy(cell, entry.Type, entry.Id, entry.BossVariantId);
        cell.SetActive(true);
        return cell;
    }

    // The cell's "Icon" image (or its own image) shows the icon with a boss's material, its text the caption.
    private void ShowEnemy(GameObject cell, EEnemyType type, int id, int bossVariantId)
    {
        var image = cell.Transform.Find("Icon")?.GameObject.GetComponent<Image>() ?? cell.GetComponent<Image>();
        if (image is not null)
        {
            image.Sprite = GetEnemyIcon(type, id, bossVariantId);
            image.Material = type == EEnemyType.Boss ? ResourceManager.LoadMaterial(LevelEditor.BossMaterialPath(id, bossVariantId)) : null;
        }
        var text = cell.GetComponentInChildren<Text>(includeInactive: true);
        if (text is not null) text.Text = GetEnemyDes(type, id, bossVariantId);
    }

    /// <summary>The sprite of the "Base/Display" part of the enemy's template; null for a kind or enemy without one.</summary>
    public Sprite? GetEnemyIcon(EEnemyType type, int id, int bossVariantId)
    {
        var path = LevelEditor.EnemyTemplatePath(type, id, bossVariantId);
        if (path is null) return null;
        if (iconCache.TryGetValue(path, out var known)) return known;
        Sprite? sprite = null;
        var template = ResourceManager.LoadGameObject(path);
        if (template is not null)
        {
            // Read from an instance that never wakes: it is built under a hidden holder and dropped at once.
            var holder = new GameObject("EnemyIconReader");
            holder.SetActive(false);
            try
            {
                var enemy = template.Instantiate(holder.Transform);
                sprite = enemy.Transform.Find("Base/Display")?.GameObject.GetComponent<SpriteRenderer>()?.Sprite;
            }
            finally
            {
                World.DestroyImmediate(holder);
            }
        }
        iconCache[path] = sprite;
        return sprite;
    }

    public string GetEnemyDes(EEnemyType type, int id, int bossVariantId) => Editor.GetEnemyDes(type, id, bossVariantId);
}
