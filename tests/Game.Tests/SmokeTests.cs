/*
 * Serializes a protobuf request envelope and parses it back, so that a lost Method would show.
 */
namespace Game.Tests;
public class SmokeTests { [Fact] public void EnvelopeRoundTrips() { var r = new PbGame.Server_Request { Method = "pb_game.X" }; Assert.Equal("pb_game.X", PbGame.Server_Request.Parser.ParseFrom(Google.Protobuf.MessageExtensions.ToByteArray(r)).Method); } }
