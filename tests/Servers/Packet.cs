using Server_Request = PbGame.Server_Request;

namespace Servers;

/// <summary>One received packet: the sender's running number and the body.</summary>
public readonly record struct Packet(uint Id, byte[] Body)
{
    public Server_Request Envelope => Server_Request.Parser.ParseFrom(Body);
}
