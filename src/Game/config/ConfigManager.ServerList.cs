using Engine;
using PbGame;

namespace Game;

public sealed partial class ConfigManager
{
    public const string ServerListPath = ConfigFolder + "ServerList.txt";

    /// <summary>
    /// The server list, one entry per data row in row order; null when the table cannot be read.
    /// A malformed number or a port range no connect can draw from fails the whole table: it
    /// throws a <see cref="FormatException"/> whose message is the load error naming the row and
    /// column (entries are chosen by position, so no row may be left out).
    /// </summary>
    public static List<CfgServerList>? LoadServerListCfg()
    {
        var reader = new ConfigReader();
        bool read = Application.IsEditor ? reader.ReadConfig_Editor(ServerListPath) : reader.ReadConfig(ServerListPath);
        if (!read) return null;

        var list = new List<CfgServerList>();
        for (text_readLine = 1; text_readLine < reader.LineCount; text_readLine++)
        {
            text_readIndex = 0;
            try
            {
                list.Add(ReadServerRow(reader));
            }
            catch (Exception ex) when (ex is FormatException or OverflowException)
            {
                throw new FormatException(string.Format(null, LoadErrorFormat, reader.configPath, text_readLine + 1, text_readIndex, ex.Message), ex);
            }
        }
        return list;
    }

    private static CfgServerList ReadServerRow(ConfigReader reader)
    {
        string Next() => reader.GetCell(text_readLine, text_readIndex++);

        var entry = new CfgServerList
        {
            Id = ConfigCell.ToInt(Next()),
            Name = Next(),
            Ip = Next(),
            PortMin = ToPort(Next()),
            PortMax = ToPort(Next()),
            HotUpgrade = Next(),
            HotUpgradeCanUse = Next() == "TRUE",
        };
        if (entry.PortMax < entry.PortMin)
        {
            text_readIndex = 5;
            throw new FormatException("PortMax " + entry.PortMax + " is below PortMin " + entry.PortMin);
        }
        return entry;
    }

    // A connect draws a port from the range: a number no socket takes fails the row here.
    private static int ToPort(string cell)
    {
        int port = ConfigCell.ToInt(cell);
        if (port is < 1 or > 65535) throw new FormatException("port " + port + " is outside 1 to 65535");
        return port;
    }
}
