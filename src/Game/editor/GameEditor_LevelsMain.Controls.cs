/*
 * Holds the references through which the level editor reaches its controls, and looks its panels
 * up by name under its own transform. The fields start out null and are used without null checks
 * by InitInfo and InitEnemyList, so they must be filled before those run. MissingControls is the
 * check for that: it goes over the fields by reflection and then over the panel names, and returns
 * the names of what is absent.
 */
using System.Reflection;
using Engine;

namespace Game;

// The controls, set in the editor's template, and the panels found by name below the editor.
public sealed partial class GameEditor_LevelsMain
{
    // The level line.
    public Text Text_Id = null!;
    public InputField InputField_MapId = null!;
    public InputField InputField_MapVariantId = null!;
    public InputField InputField_BigScreenTime = null!;
    public Button Button_Load = null!;
    /// <summary>
    /// Its active state decides what a click on Button_Load does: while hidden, the click only
    /// shows it; while shown, the click passes its text to Editor.Load.
    /// </summary>
    public InputField InputField_Load = null!;
    /// <summary>
    /// Shown beside the id input only when a level is already loaded, as there is otherwise none to
    /// return to.
    /// </summary>
    public Button Button_LoadCancel = null!;
    public Button Button_Save = null!;

    // BaseProperty.
    public InputField InputField_BaseHp = null!;
    public InputField InputField_BaseAttack = null!;

    // PropertyRatio.
    public InputField InputField_MonsterHpRatio = null!;
    public InputField InputField_MonsterAttackRatio = null!;
    public InputField InputField_BigMonsterHpRatio = null!;
    public InputField InputField_BigMonsterAttackRatio = null!;
    public InputField InputField_DevilHpRatio = null!;
    public InputField InputField_DevilAttackRatio = null!;
    public InputField InputField_BossHpRatio = null!;
    public InputField InputField_BossAttackRatio = null!;

    // Exp.
    public InputField InputField_ExpNormalLevel = null!;
    public InputField InputField_ExpNormal_Monster0 = null!;
    public InputField InputField_ExpNormal_Monster1 = null!;
    public InputField InputField_ExpNormal_Monster2 = null!;
    public InputField InputField_ExpNormal_BigMonster0 = null!;
    public InputField InputField_ExpNormal_BigMonster3 = null!;
    public InputField InputField_ExpNormal_BigMonster4 = null!;
    public InputField InputField_ExpOver_Monster0 = null!;
    public InputField InputField_ExpOver_Monster1 = null!;
    public InputField InputField_ExpOver_Monster2 = null!;
    public InputField InputField_ExpOver_BigMonster0 = null!;
    public InputField InputField_ExpOver_BigMonster3 = null!;
    public InputField InputField_ExpOver_BigMonster4 = null!;

    // Supply.
    public InputField InputField_SupplayHp = null!;
    public InputField InputField_SupplyMagnet = null!;

    // Waves.
    public Text Text_Wave = null!;
    public Button Button_WavePre = null!;
    public Button Button_WaveNext = null!;
    public Button Button_WaveAddCell = null!;
    public Button Button_WaveDecCell = null!;
    public InputField InputField_WaveBaseHpScale = null!;
    public InputField InputField_WaveBaseAttackScale = null!;
    public ScrollRect ScrollView_Wave = null!;
    public GameObject CellWave = null!;

    // EnemyList, the enemy picker.
    public Button Button_EnemyListClose = null!;
    /// <summary>
    /// KindToggles pairs these four with the enemy kinds. FlashEnemyList sets them without
    /// notifying, or each listing would start another.
    /// </summary>
    public Toggle Toggle_Monster = null!;
    public Toggle Toggle_BigMonster = null!;
    public Toggle Toggle_Devil = null!;
    public Toggle Toggle_Boss = null!;
    public ScrollRect ScrollView_EnemyList = null!;
    /// <summary>
    /// Stays inactive as the pattern: FlashEnemyList copies it under its own parent for each choice
    /// and activates the copy.
    /// </summary>
    public GameObject Cell_EnemyList = null!;

    /// <summary>The panels below the editor that stay hidden until a level is loaded.</summary>
    public static readonly string[] PanelNames = ["BaseProperty", "PropertyRatio", "Exp", "Supply", "Waves", "EnemyList"];

    // Paths inside a wave cell.
    public const string CellTimeLabel = "Text_Time";
    /// <summary>
    /// The input is a child of the label, so hiding the label's object hides the input too.
    /// </summary>
    public const string CellTimeInput = "Text_Time/InputField_Time";
    public const string CellEnemyNumInput = "Text_EnemyNum/InputField_EnemyNum";
    public const string CellEnemyScroll = "Enemys/ScrollView";
    public const string CellEnemyTemplate = "Viewport/Content/Button_Enemy";
    public const string CellEnemyAdd = "Enemys/Button_Add";
    public const string CellEnemyDec = "Enemys/Button_Dec";

    /// <summary>A panel by name, or null when the template lacks it.</summary>
    public GameObject? Panel(string name) => Transform.Find(name)?.GameObject;

    /// <summary>The control fields the template left empty (by name).</summary>
    public List<string> MissingControls()
    {
        var missing = new List<string>();
        // Public instance fields only, so the constants, static values and private state of the
        // class are not checked.
        foreach (var f in typeof(GameEditor_LevelsMain).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
        {
            // mapGo is skipped because it is rightly null until a map preview is shown.
            if (!typeof(EngineObject).IsAssignableFrom(f.FieldType) || f.Name == nameof(mapGo)) continue;
            // Counts a destroyed object as missing as well as a null one.
            if (f.GetValue(this) is not EngineObject o || !IsAlive(o)) missing.Add(f.Name);
        }
        // Panels have no field, so they are looked up by name: with Button_Save unset and no "Exp"
        // child, the result is "Button_Save", then "Exp".
        foreach (var name in PanelNames)
            if (Panel(name) is null) missing.Add(name);
        return missing;
    }

    /// <summary>
    /// Switches the whole object, children included, which is the state OnClick_Load reads back
    /// through ActiveSelf.
    /// </summary>
    private static void Show(Component c, bool on) => c.GameObject.SetActive(on);
}
