namespace Game;

// The server list and the selected entry.
public sealed partial class GameMain
{
    public IPConfig IpCfg = new();

    /// <summary>Position of the selected entry in <see cref="IpCfg"/>; 0 means no server game.</summary>
    public int IpIndex;

    /// <summary>Set by the scripts; while on, the login connection goes to the entry's content host.</summary>
    public bool NeedGoCheckChannel;

    /// <summary>The content server's host of the selected entry (entry 0 too).</summary>
    public string HotUpdateURL => SelectedServer(nameof(HotUpdateURL)).hotUpgrade;

    public bool HotUpdateURL_CanUse => SelectedServer(nameof(HotUpdateURL_CanUse)).hotUpgrade_CanUse;

    public bool IsServerGame => IpIndex != 0;

    /// <summary>The entry at <see cref="IpIndex"/>; an empty list or a position outside it fails naming both.</summary>
    internal IPConfig.IPDetail SelectedServer(string operation)
    {
        int count = IpCfg.Count();
        if (count == 0)
            throw new InvalidOperationException($"{operation}: the server list is empty (IpIndex {IpIndex})");
        if (IpIndex < 0 || IpIndex >= count)
            throw new InvalidOperationException($"{operation}: IpIndex {IpIndex} is outside the server list of {count} entries");
        return IpCfg.GetIP(IpIndex);
    }
}
