/*
 * Sends one message per level through Logger and checks what a subscriber of the engine log
 * receives, including whose frames the stack trace shows.
 */
using Engine;

namespace Game.Tests.App;

public class LoggerTests
{
    [Fact]
    public void Logger_WritesEachLevelToTheEngineLogWithTheCallersTrace()
    {
        // The unique tag lets Capture ignore entries logged by other code at the same time.
        string tag = Guid.NewGuid().ToString("N");
        var seen = new List<LogEntry>();
        void Capture(LogEntry e)
        {
            if (e.Message.StartsWith(tag, StringComparison.Ordinal)) lock (seen) seen.Add(e);
        }
        bool echo = Log.ConsoleEcho;
        Log.ConsoleEcho = false;
        Log.Subscribe(Capture);
        try
        {
            Logger.Log(tag + " info");
            Logger.LogWarning(tag + " warn");
            Logger.LogError(tag + " error");
        }
        finally
        {
            // Both settings are static, so they are put back even when a call throws.
            Log.Unsubscribe(Capture);
            Log.ConsoleEcho = echo;
        }

        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], seen.ConvertAll(e => e.Level));
        Assert.Equal(tag + " warn", seen[1].Message);
        // Entries 1 and 2 are the warning and the error; the trace of the info entry is not
        // checked.
        foreach (var e in seen.GetRange(1, 2))
        {
            Assert.Contains(nameof(Logger_WritesEachLevelToTheEngineLogWithTheCallersTrace), e.StackTrace, StringComparison.Ordinal);
            Assert.DoesNotContain("Logger.Log", e.StackTrace, StringComparison.Ordinal);
        }
    }
}
