namespace Game;

public sealed partial class ConfigManager
{
    public ConfigGlobal cfgGlobal = new();
    public ConfigEquip cfgEquip = new();
    public ConfigEquipQualityBuff cfgEquipQualityBuff = new();
    public ConfigSkill cfgSkill = new();
    public ConfigBullet cfgBullet = new();
    public ConfigAoe cfgAoe = new();
    public ConfigBuff cfgBuff = new();
    public ConfigEnemy cfgEnemy = new();
    public ConfigLevelsMain cfgLevelsMain = new();
    public ConfigLevelsChallenge cfgLevelsChallenge = new();
    public ConfigPet cfgPet = new();

    /// <summary>
    /// The fight table loaders in the order <see cref="LoadAllConfig"/> runs them. Built at each
    /// call because the scripts may replace a loader field.
    /// </summary>
    private Action[] LoadOrder() =>
    [
        cfgGlobal.Load,
        cfgEquip.Load,
        cfgEquipQualityBuff.Load,
        cfgSkill.Load,
        cfgBullet.Load,
        cfgAoe.Load,
        cfgBuff.Load,
        cfgEnemy.Load,
        cfgLevelsMain.Load,
        cfgLevelsChallenge.Load,
        cfgPet.Load,
    ];
}
