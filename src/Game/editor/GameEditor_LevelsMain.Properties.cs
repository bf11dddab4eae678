/*
 * Edits the plain numbers of the loaded level through four panels. Each Init method, run from
 * Start, hides its panel and attaches listeners; each Flash method, run from Flash after a load,
 * shows the panel and copies the level's values in. An edit passes as text to Editor, which parses
 * and stores it, and the input is then refilled from the level. Listeners may fire before a level
 * is loaded, so they return early while curCfg is null.
 */
using Engine;
using PbGame;

namespace Game;

// The property panels: base strength, the kinds' factors, the experience drops, the supplies.
public sealed partial class GameEditor_LevelsMain
{
    /// <summary>
    /// Init and Flash both walk this table, so one row here wires and fills an input. Hp picks the
    /// map: true for EnemyHPRatioMap, false for EnemyAttackRatioMap.
    /// </summary>
    private (InputField Input, EEnemyType Kind, bool Hp)[] RatioInputs =>
    [
        (InputField_MonsterHpRatio, EEnemyType.Monster, true), (InputField_MonsterAttackRatio, EEnemyType.Monster, false),
        (InputField_BigMonsterHpRatio, EEnemyType.BigMonster, true), (InputField_BigMonsterAttackRatio, EEnemyType.BigMonster, false),
        (InputField_DevilHpRatio, EEnemyType.Devil, true), (InputField_DevilAttackRatio, EEnemyType.Devil, false),
        (InputField_BossHpRatio, EEnemyType.Boss, true), (InputField_BossAttackRatio, EEnemyType.Boss, false),
    ];

    /// <summary>
    /// Entry is the position in the drop list, not the digit in the control's name: BigMonster3 is
    /// entry 1 and BigMonster4 entry 2.
    /// </summary>
    private (InputField Input, bool Over, bool Big, int Entry)[] ExpInputs =>
    [
        (InputField_ExpNormal_Monster0, false, false, 0), (InputField_ExpNormal_Monster1, false, false, 1), (InputField_ExpNormal_Monster2, false, false, 2),
        (InputField_ExpNormal_BigMonster0, false, true, 0), (InputField_ExpNormal_BigMonster3, false, true, 1), (InputField_ExpNormal_BigMonster4, false, true, 2),
        (InputField_ExpOver_Monster0, true, false, 0), (InputField_ExpOver_Monster1, true, false, 1), (InputField_ExpOver_Monster2, true, false, 2),
        (InputField_ExpOver_BigMonster0, true, true, 0), (InputField_ExpOver_BigMonster3, true, true, 1), (InputField_ExpOver_BigMonster4, true, true, 2),
    ];

    public void InitBaseProperty()
    {
        HidePanel("BaseProperty");
        // The getter is a lambda so that Level is read at each edit; a load after the wiring
        // replaces the working copy.
        WireInt(InputField_BaseHp, Editor.SetBaseHp, () => Level.EnemyBaseHP);
        WireInt(InputField_BaseAttack, Editor.SetBaseAttack, () => Level.EnemyBaseAttack);
    }

    public void FlashBaseProperty()
    {
        ShowPanel("BaseProperty");
        InputField_BaseHp.SetTextWithoutNotify(Int(Level.EnemyBaseHP));
        InputField_BaseAttack.SetTextWithoutNotify(Int(Level.EnemyBaseAttack));
    }

    public void InitPropertyRatio()
    {
        HidePanel("PropertyRatio");
        foreach (var (input, kind, hp) in RatioInputs)
        {
            input.OnEndEdit.AddListener(text =>
            {
                if (curCfg is null) return;
                Editor.SetRatio(kind, hp, text);
                // After refused text the old factor returns, and empty text shows 1. When the map
                // has no entry for the kind, the typed text stays.
                if ((hp ? curCfg.EnemyHPRatioMap : curCfg.EnemyAttackRatioMap).TryGetValue((int)kind, out float v)) input.SetTextWithoutNotify(Float(v));
            });
        }
    }

    public void FlashPropertyRatio()
    {
        ShowPanel("PropertyRatio");
        // GetRatio throws on a missing kind; Flash logs it and leaves the later panels unfilled.
        foreach (var (input, kind, hp) in RatioInputs) input.SetTextWithoutNotify(Float(Editor.GetRatio(kind, hp)));
    }

    public void InitExp()
    {
        HidePanel("Exp");
        WireInt(InputField_ExpNormalLevel, Editor.SetExpNormalLevel, () => Level.ExpNormalLevel);
        foreach (var (input, over, big, entry) in ExpInputs)
            WireInt(input, text => Editor.SetExpDrop(over, big, entry, text), () => Editor.ExpList(over, big)[entry]);
    }

    public void FlashExp()
    {
        ShowPanel("Exp");
        InputField_ExpNormalLevel.SetTextWithoutNotify(Int(Level.ExpNormalLevel));
        foreach (var (input, over, big, entry) in ExpInputs)
        {
            var list = Editor.ExpList(over, big);
            // Checked before indexing: a list of two or four entries throws, and Flash catches it
            // before the supply and wave panels are filled.
            if (list.Count != 3) throw new InvalidDataException("level " + Level.Id + " needs three entries in each experience drop list");
            input.SetTextWithoutNotify(Int(list[entry]));
        }
    }

    public void InitSupply()
    {
        HidePanel("Supply");
        WireInt(InputField_SupplayHp, Editor.SetSupplyHp, () => Level.SupplyHpNum);
        WireInt(InputField_SupplyMagnet, Editor.SetSupplyMagnet, () => Level.SupplyMagnetNum);
    }

    public void FlashSupply()
    {
        ShowPanel("Supply");
        InputField_SupplayHp.SetTextWithoutNotify(Int(Level.SupplyHpNum));
        InputField_SupplyMagnet.SetTextWithoutNotify(Int(Level.SupplyMagnetNum));
    }

    // An integer input: the end of an edit sets the value, and the input then shows what the level holds.
    private void WireInt(InputField input, Func<string, bool> set, Func<int> shown)
    {
        input.OnEndEdit.AddListener(text =>
        {
            // The result of set is not needed, as shown rereads the level either way: "" stores
            // and shows 0, "abc" brings back the old number.
            if (curCfg is null) return;
            set(text);
            input.SetTextWithoutNotify(Int(shown()));
        });
    }

    private void HidePanel(string name) => Panel(name)?.SetActive(false);

    private void ShowPanel(string name) => Panel(name)?.SetActive(true);
}
