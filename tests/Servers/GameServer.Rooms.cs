/*
 * Keeps the co-op rooms between two players, from pairing to removal. By invitation, OnInvite
 * records the offer, OnConfirm pairs the two and OnConfirmInfo takes the level from the host; by
 * automatic joining, OnHostAutoJoin does all of that in one step. Both ways end in Announce, and
 * only an announced room lets StartFromRoom open a fight on the first relayed envelope. The maps
 * and the offer list are shared state that belongs under the gate.
 */
using PbGame;

namespace Servers;

// Co-op rooms: an invitation and its confirmation pair two online players, the host names the
// level and both are told the room stands; a level offered for automatic joining pairs the
// first two players who offer it.
public sealed partial class GameServer
{
    /// <summary>
    /// Holds two entries per room, one for each player, both pointing to the same Room object.
    /// </summary>
    private readonly Dictionary<ulong, Room> roomOf = [];
    /// <summary>
    /// Keyed by the guest, so a player has one pending invitation and a later one replaces it: if
    /// 10001 and then 10003 invite 10002, a confirmation naming 10001 fails.
    /// </summary>
    private readonly Dictionary<ulong, ulong> invites = []; // invited player → inviting host
    private readonly List<(ulong Guid, int LevelId)> autoJoin = [];

    /// <summary>A co-op room: its host and guest and, once the host named it, its level.</summary>
    public sealed record RoomInfo(ulong Host, ulong Guest, bool Announced, ELevelsType LevelsType, int LevelsId);

    private sealed class Room(ulong host, ulong guest)
    {
        public ulong Host { get; } = host;
        public ulong Guest { get; } = guest;
        public bool Announced { get; set; }
        public ELevelsType LevelsType { get; set; }
        public int LevelsId { get; set; }

        /// <summary>
        /// Gives the host for any guid but the host's own, so ask only for a player of this room.
        /// </summary>
        public ulong PartnerOf(ulong guid) => Host == guid ? Guest : Host;
    }

    /// <summary>The room a player is in, or null.</summary>
    public RoomInfo? RoomOfPlayer(ulong player)
    {
        // Copies the room into a record under the gate, so the caller holds a snapshot that later
        // changes don't reach.
        lock (gate)
            return RoomOf(player) is { } r ? new RoomInfo(r.Host, r.Guest, r.Announced, r.LevelsType, r.LevelsId) : null;
    }

    private Room? RoomOf(ulong guid) => roomOf.TryGetValue(guid, out var r) ? r : null;

    private void RegisterRooms()
    {
        Route(C2G_LevelsEnterMulti_Invite.Parser, OnInvite);
        Route(C2G_LevelsEnterMulti_Confirm.Parser, OnConfirm);
        Route(C2G_LevelsEnterMulti_ConfirmInfo.Parser, OnConfirmInfo);
        Route(C2G_LevelsEnterMulti_RemoveRoom.Parser, (s, _) => OnRemoveRoom(s));
        Route(C2G_LevelsEnterMulti_HostAutoJoin.Parser, OnHostAutoJoin);
        Route(C2G_LevelsEnterMulti_QuitHostAutoJoin.Parser, (s, _) => autoJoin.RemoveAll(o => o.Guid == s.Guid));
    }

    private bool InCoopFight(ulong guid) => OpenFight(guid) is { IsCoop: true };

    private void OnInvite(Session s, C2G_LevelsEnterMulti_Invite invite)
    {
        var guest = invite.GuestGuid;
        if (s.Account is not { } me || guest == me.Guid || Online(guest) is not { } other || InCoopFight(me.Guid) || InCoopFight(guest))
        {
            Send(s, new G2C_LevelsEnterMulti_Invite());
            return;
        }
        invites[guest] = me.Guid;
        Send(s, new G2C_LevelsEnterMulti_Invite { IsOK = true });
        Send(other, new G2C_LevelsEnterMulti_InviteGuest { HostGuid = me.Guid, HostName = me.Name });
    }

    private void OnConfirm(Session s, C2G_LevelsEnterMulti_Confirm confirm)
    {
        // The confirmation must name the host of the pending invitation. A refused one leaves the
        // invitation in place, so the guest may try again.
        if (s.Account is not { } me || !invites.TryGetValue(me.Guid, out var host) || host != confirm.HostGuid
            || Online(host) is not { } hostSession || InCoopFight(host) || InCoopFight(me.Guid))
        {
            Send(s, new G2C_LevelsEnterMulti_Confirm());
            return;
        }
        invites.Remove(me.Guid);
        Pair(host, me.Guid);
        Send(s, new G2C_LevelsEnterMulti_Confirm { IsOK = true });
        Send(hostSession, new G2C_LevelsEnterMulti_ConfirmInfo { GuestGuid = me.Guid });
    }

    private void OnConfirmInfo(Session s, C2G_LevelsEnterMulti_ConfirmInfo info)
    {
        // Only the host may name the level, and only for the guest it is paired with now; a late
        // message about an earlier guest changes nothing.
        if (s.Account == null || RoomOf(s.Guid) is not { } room || room.Host != s.Guid || room.Guest != info.GuestGuid)
        {
            Warn($"player {s.Guid} named the level of a room it does not host with guest {info.GuestGuid}");
            return;
        }
        room.LevelsType = info.LevelsType;
        room.LevelsId = info.LevelsId;
        Announce(room);
    }

    private void OnRemoveRoom(Session s)
    {
        if (s.Account == null || RoomOf(s.Guid) is not { } room)
        {
            Send(s, new G2C_LevelsEnterMulti_RemoveRoom());
            return;
        }
        // Either player may remove the room. The Room object still knows both players after it
        // leaves the map, so the partner can be found below.
        Unpair(room);
        if (Online(room.PartnerOf(s.Guid)) is { } partner) Send(partner, new G2C_LevelsEnterMulti_RemoveRoom { HostGuid = room.Host });
        Send(s, new G2C_LevelsEnterMulti_RemoveRoom { HostGuid = room.Host });
    }

    private void OnHostAutoJoin(Session s, C2G_LevelsEnterMulti_HostAutoJoin offer)
    {
        if (s.Account == null || InCoopFight(s.Guid)) return;
        // One offer per player; dropping the old one first also keeps a player from matching
        // itself.
        autoJoin.RemoveAll(o => o.Guid == s.Guid);
        // Takes the oldest usable offer and skips those of players offline or fighting. If 10001
        // offers level 5 and 10002 then does too, 10001 becomes host and 10002 guest.
        int i = autoJoin.FindIndex(o => o.LevelId == offer.LevelId && Online(o.Guid) != null && !InCoopFight(o.Guid));
        if (i < 0)
        {
            if (autoJoin.Count < 1024) autoJoin.Add((s.Guid, offer.LevelId));
            return;
        }
        var host = autoJoin[i].Guid;
        autoJoin.RemoveAt(i);
        var room = Pair(host, s.Guid);
        room.LevelsType = ELevelsType.Main;
        room.LevelsId = offer.LevelId;
        Announce(room);
    }

    // A new room of the two; rooms they were in before are removed, and their players told.
    private Room Pair(ulong host, ulong guest)
    {
        // If both shared one old room, the first pass removes it and the second finds none, so its
        // players are told once.
        foreach (var g in (ulong[])[host, guest])
        {
            if (RoomOf(g) is not { } old) continue;
            Unpair(old);
            foreach (var member in (ulong[])[old.Host, old.Guest])
                if (Online(member) is { } m) Send(m, new G2C_LevelsEnterMulti_RemoveRoom { HostGuid = old.Host });
        }
        var room = new Room(host, guest);
        roomOf[host] = room;
        roomOf[guest] = room;
        return room;
    }

    private void Unpair(Room room)
    {
        // Compares the objects, so an entry that already points to a newer room stays.
        if (RoomOf(room.Host) == room) roomOf.Remove(room.Host);
        if (RoomOf(room.Guest) == room) roomOf.Remove(room.Guest);
    }

    private void Announce(Room room)
    {
        // The level must be set before this call, since the message copies it.
        room.Announced = true;
        var add = new G2C_LevelsEnterMulti_AddRoom
        {
            LevelsType = room.LevelsType,
            LevelsId = room.LevelsId,
            HostGuid = room.Host,
            HostRole = RoleOf(room.Host),
            GuestGuid = room.Guest,
            GuestRole = RoleOf(room.Guest),
        };
        foreach (var g in (ulong[])[room.Host, room.Guest])
            if (Online(g) is { } m) Send(m, add);
    }

    private PlayerAccount? AccountOf(ulong guid)
    {
        foreach (var a in accounts) if (a.Guid == guid) return a;
        return null;
    }

    /// <summary>
    /// Takes the role from a login answer built for this purpose, so other players see the same
    /// role as the player's own login; an unknown guid gives an empty role.
    /// </summary>
    private Role RoleOf(ulong guid) =>
        AccountOf(guid) is { } a ? LoginAnswer(a, 0).AccountData.RoleData : new Role();

    // Under the gate: a player's connection is gone; its invitations and offers go with it.
    private void ForgetInvites(ulong guid)
    {
        // Clears the invitation the player received, then those it sent. Rooms stay, so a dropped
        // player is still paired when it comes back.
        invites.Remove(guid);
        // Loops over a copy because entries are removed on the way.
        foreach (var (guest, host) in invites.ToArray())
            if (host == guid) invites.Remove(guest);
        autoJoin.RemoveAll(o => o.Guid == guid);
    }
}
