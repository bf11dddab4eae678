/*
 * Checks that a handler subscribed to the log receives the message of a warning.
 */
namespace Engine.Tests;
public class SmokeTests { [Fact] public void LogSubscriberSeesEntries() { LogEntry? got = null; void H(LogEntry e) => got = e; Engine.Log.ConsoleEcho = false; Engine.Log.Subscribe(H); Engine.Log.Warning("x"); Engine.Log.Unsubscribe(H); Assert.Equal("x", got!.Value.Message); } }
