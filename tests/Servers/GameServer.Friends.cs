using PbGame;

namespace Servers;

// The loopback server's players are friends of each other while online: a login answer lists the
// other players online, and they are told of the newcomer. This is how a menu finds the player it
// invites to a co-op fight.
public sealed partial class GameServer
{
    // Under the gate, after the login bound the session to its account.
    private void BefriendOnline(Session s, Account account)
    {
        foreach (var (guid, other) in online)
        {
            if (guid == s.Guid || other.Closed || other.Account == null) continue;
            account.FriendsData ??= new AccountFriends();
            account.FriendsData.FriendsMap[guid] = RoleOf(guid);
            Send(other, new G2C_AddFriends { RoleGuid = s.Guid, RoleData = RoleOf(s.Guid) });
        }
    }
}
