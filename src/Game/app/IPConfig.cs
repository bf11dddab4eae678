using PbGame;

namespace Game;

/// <summary>The server list of the start-up object, in the order of the server table's rows.</summary>
public sealed class IPConfig
{
    public sealed class IPDetail
    {
        public string name = string.Empty;
        /// <summary>Host of the login server.</summary>
        public string ip = string.Empty;
        /// <summary>Inclusive port range of the login server.</summary>
        public int portMin;
        public int portMax;
        /// <summary>Host of the content server.</summary>
        public string hotUpgrade = string.Empty;
        public bool hotUpgrade_CanUse;
    }

    public List<IPDetail> detailList = [];

    public int Count() => detailList.Count;

    public void Clear() => detailList.Clear();

    public void Add(string name, string ip, int portMin, int portMax, string hotUpgrade, bool hotUpgrade_CanUse) =>
        detailList.Add(new IPDetail
        {
            name = name ?? string.Empty,
            ip = ip ?? string.Empty,
            portMin = portMin,
            portMax = portMax,
            hotUpgrade = hotUpgrade ?? string.Empty,
            hotUpgrade_CanUse = hotUpgrade_CanUse,
        });

    /// <summary>One entry per record in list order; the record's id is not kept. Nothing (an unreadable table) adds nothing.</summary>
    public void AddList(IEnumerable<CfgServerList>? list)
    {
        if (list == null) return;
        foreach (var cfg in list)
            Add(cfg.Name, cfg.Ip, cfg.PortMin, cfg.PortMax, cfg.HotUpgrade, cfg.HotUpgradeCanUse);
    }

    public IPDetail GetIP(int position)
    {
        if (position < 0 || position >= detailList.Count)
            throw new ArgumentOutOfRangeException(nameof(position), position, $"no server entry at position {position}: the list holds {detailList.Count}");
        return detailList[position];
    }

    /// <summary>The first entry with that name, or nothing.</summary>
    public IPDetail? GetIP(string name)
    {
        foreach (var d in detailList)
            if (d.name == name) return d;
        return null;
    }

    /// <summary>Per entry: name + " (" + ip + ":" + portMin + ")".</summary>
    public List<string> GetDescription_AllIp()
    {
        var list = new List<string>(detailList.Count);
        foreach (var d in detailList)
            list.Add(d.name + " (" + d.ip + ":" + d.portMin.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
        return list;
    }
}
