namespace Game;

// The supply boxes' schedule. The boxes themselves come with the supply work; until then the
// schedule is empty and nothing is placed.
public sealed partial class Fight
{
    /// <summary>Schedules the supply boxes of the fight; the lists start empty.</summary>
    public void InitSupply()
    {
        supplyHpList.Clear();
        supplyMagnetList.Clear();
        checkSupplyDuration = 0f;
    }

    /// <summary>Places due supply boxes on the simulating client.</summary>
    public void UpdateSupply()
    {
        if (isMultiGuest || supplyHpList.Count + supplyMagnetList.Count == 0) return;
    }
}
