namespace Game;

// What the scripts' result screen shows of the record: message objects stay native.
public sealed partial class Fight
{
    /// <summary>Gold picked up in this fight so far.</summary>
    public int RewardGold => fightData?.RewardGold ?? 0;

    /// <summary>Role experience picked up in this fight so far.</summary>
    public int RewardRoleExp => fightData?.RewardRoleExp ?? 0;

    /// <summary>Plans (paper) picked up in this fight so far.</summary>
    public int RewardPaper => fightData?.RewardPaper ?? 0;
}
