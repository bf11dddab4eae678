/*
 * Tests how ExceptionCatcher keeps recent log entries and writes them to timestamped files when an
 * error, assertion or exception arrives. Entries come in directly through Receive and
 * HandleUnhandled, or through the engine log that the catcher listens to. File names depend on a
 * clock the tests control, so with the clock at rest repeated errors land in one file. Other tests
 * cover pruning of old files, a failing write, masking of passwords, and logging from several
 * threads at once.
 */
using System.Text;
using Engine;
using Google.Protobuf;

namespace Game.Tests.Diagnostics;

[Collection("World")]
public sealed class CrashLogTests : IDisposable
{
    private readonly DiagnosticsWorld world = new();
    /// <summary>
    /// The catcher's clock lambda reads this field at each call, so moving it changes the name of
    /// the next file.
    /// </summary>
    private DateTime now = new(2024, 3, 5, 14, 7, 9, DateTimeKind.Local);

    public void Dispose() => world.Dispose();

    private ExceptionCatcher Catcher()
    {
        var catcher = new GameObject("ExceptionCatcher").AddComponent<ExceptionCatcher>();
        catcher.Clock = () => now;
        return catcher;
    }

    /// <summary>
    /// Requires the three-byte UTF-8 preamble and strips it, so callers compare text only.
    /// </summary>
    private string ReadLog(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(world.Persistent, name));
        Assert.Equal(Encoding.UTF8.GetPreamble(), bytes[..3]);
        return Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
    }

    /// <summary>
    /// Builds the expected text of one entry. With an empty trace, the "stackTrace: " label is
    /// followed directly by the two newlines that close the block.
    /// </summary>
    private static string Block(string type, string condition, string stackTrace) =>
        type + "\ncondition: " + condition + "\nstackTrace: " + stackTrace + "\n\n";

    [Fact]
    public void AnErrorWritesTheNewest100EntriesOldestFirst()
    {
        var catcher = Catcher();
        for (int i = 0; i < 150; i++) catcher.Receive("line " + i, "", LogType.Log);
        Assert.Empty(world.FilesNamed("Logs-*"));

        catcher.Receive("it broke", "at Somewhere()", LogType.Error);

        Assert.Equal(["Logs-2024-03-05-14-07-09.txt"], world.FilesNamed("Logs-*"));
        var expected = new StringBuilder();
        for (int i = 51; i < 150; i++) expected.Append(Block("Log", "line " + i, ""));
        expected.Append(Block("Error", "it broke", "at Somewhere()"));
        Assert.Equal(expected.ToString(), ReadLog("Logs-2024-03-05-14-07-09.txt"));
    }

    [Theory]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Assert, true)]
    [InlineData(LogType.Exception, true)]
    [InlineData(LogType.Warning, false)]
    [InlineData(LogType.Log, false)]
    public void OnlyErrorsAssertionsAndExceptionsWriteAFile(LogType type, bool writes)
    {
        var catcher = Catcher();
        catcher.Receive("entry", "trace", type);
        Assert.Equal(writes ? 1 : 0, world.FilesNamed("Logs-*").Length);
    }

    [Fact]
    public void TheEngineLogReachesTheCatcherWithItsTypeNames()
    {
        // Creating the component is enough to connect it to the engine log; nothing is passed to
        // Receive here.
        Catcher();
        Log.Info("plain");
        Log.Warning("careful");
        Log.Assert(false, "assumed");
        Log.Exception(new InvalidOperationException("thrown"));

        string text = ReadLog(world.FilesNamed("Logs-*")[0]);
        var types = new List<string>();
        // Only a line that is exactly a type name counts, so the same word inside a condition or
        // stack trace is ignored.
        foreach (var line in text.Split('\n'))
            if (line is "Log" or "Warning" or "Assert" or "Exception" or "Error") types.Add(line);
        Assert.Equal(["Log", "Warning", "Assert", "Exception"], types);
        Assert.Contains("condition: System.InvalidOperationException: thrown\n", text, StringComparison.Ordinal);
    }

    [Fact]
    public void TwoErrorsInOneSecondShareTheFileAndTheLaterHoldsBoth()
    {
        var catcher = Catcher();
        catcher.Receive("first", "", LogType.Error);
        catcher.Receive("second", "", LogType.Error);

        var files = world.FilesNamed("Logs-*");
        Assert.Single(files);
        // The second write replaces the file with all the entries held so far. Had it appended
        // them, "first" would appear twice.
        Assert.Equal(Block("Error", "first", "") + Block("Error", "second", ""), ReadLog(files[0]));
    }

    /// <summary>
    /// A setting of -1 leaves the key unset and shows the default of 50; a setting of 0 still keeps
    /// one file.
    /// </summary>
    [Theory]
    [InlineData(-1, 50)]
    [InlineData(3, 3)]
    [InlineData(0, 1)]
    public void OnlyTheNewestLogFilesAreKept(int setting, int kept)
    {
        if (setting >= 0) StoredSettings.SetInt(ExceptionCatcher.MaxLogFilesKey, setting);
        // This name fits the Logs-* pattern but carries no timestamp, so pruning must neither
        // delete it nor count it. The terminate file starts with "Log-" and is outside the pattern
        // altogether.
        File.WriteAllText(Path.Combine(world.Persistent, "Logs-notes.txt"), "mine");
        File.WriteAllText(Path.Combine(world.Persistent, "Log-TerminateEx-2020-01-01-00-00-00.txt"), "old crash");
        var catcher = Catcher();

        var written = new List<string>();
        for (int i = 0; i < 55; i++)
        {
            // One second per error gives 55 different names, more than the default limit. With 50
            // kept, the first five are gone and GetRange starts at index 5.
            now = now.AddSeconds(1);
            written.Add("Logs-" + ExceptionCatcher.FileTime(now) + ".txt");
            catcher.Receive("error " + i, "", LogType.Error);
        }

        var left = new List<string>(world.FilesNamed("Logs-*"));
        left.Remove("Logs-notes.txt");
        Assert.Equal(written.GetRange(written.Count - kept, kept), left);
        Assert.True(File.Exists(Path.Combine(world.Persistent, "Logs-notes.txt")));
        Assert.True(File.Exists(Path.Combine(world.Persistent, "Log-TerminateEx-2020-01-01-00-00-00.txt")));
    }

    [Fact]
    public void ATerminatingExceptionWritesItsOwnFileAndLogsAnError()
    {
        var catcher = Catcher();
        var error = new InvalidOperationException("out of cheese");

        // The handler is called directly, because a real unhandled exception would end the test
        // process.
        catcher.HandleUnhandled("the sender", new UnhandledExceptionEventArgs(error, isTerminating: true));

        Assert.Equal(["Log-TerminateEx-2024-03-05-14-07-09.txt"], world.FilesNamed("Log-TerminateEx-*"));
        Assert.Equal("sender: the sender\nex: " + error + "\n", ReadLog("Log-TerminateEx-2024-03-05-14-07-09.txt"));
        // The exception's message also goes through the log as an error, so the ordinary log file
        // is written beside the terminate file.
        Assert.Contains("condition: out of cheese\n", ReadLog(world.FilesNamed("Logs-*")[0]), StringComparison.Ordinal);
    }

    [Fact]
    public void AnExceptionThatDoesNotTerminateWritesNoTerminateFile()
    {
        var catcher = Catcher();
        catcher.HandleUnhandled("x", new UnhandledExceptionEventArgs(new IOException("disk"), isTerminating: false));
        Assert.Empty(world.FilesNamed("Log-TerminateEx-*"));
        Assert.Single(world.FilesNamed("Logs-*"));
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsSkippedWithoutLoggingAgain()
    {
        var catcher = Catcher();
        // A folder where the file should go makes the write fail.
        Directory.CreateDirectory(Path.Combine(world.Persistent, "Logs-2024-03-05-14-07-09.txt"));
        int seen = 0;
        void Count(LogEntry _) => Interlocked.Increment(ref seen);
        Log.Subscribe(Count);
        try { Log.Error("cannot be saved"); }
        finally { Log.Unsubscribe(Count); }

        // One entry means the failed write was not logged as an error, which would have set off
        // another write.
        Assert.Equal(1, seen);
        // The entry stays in memory even though its file could not be written.
        Assert.Equal("cannot be saved", catcher.Entries[^1].condition);
    }

    [Fact]
    public void PasswordsOfLoginMessagesNeverReachTheFile()
    {
        Catcher();
        var gm = new PbGame.C2G_GM_Login { Account = "admin", Password = "hunter2" };
        var login = new PbGame.C2G_Login { Guid = 7, ForceAccount = "bob", ForcePassword = "s3cr\"et" };

        // Three routes to the log are tried: a message object, its JSON inside a longer string,
        // and its text inside an exception's message.
        Logger.LogError(gm);
        Log.Error("sent " + MessageRegistry.JsonText(login));
        Log.Exception(new InvalidOperationException("bad answer to " + login));

        string text = ReadLog(world.FilesNamed("Logs-*")[0]);
        Assert.DoesNotContain("hunter2", text, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cr", text, StringComparison.Ordinal);
        // The account names must remain, which shows that only the password values are masked and
        // the entries themselves are kept.
        Assert.Contains("\"admin\"", text, StringComparison.Ordinal);
        Assert.Contains("\"bob\"", text, StringComparison.Ordinal);
    }

    [Fact]
    public void WhatScriptsPrintReachesNoSinkWithItsPassword()
    {
        Catcher();
        var seen = new List<string>();
        // This subscriber sees entries without going through the catcher, so the masking has to
        // happen before entries are handed out. The lock guards the list in case an entry arrives
        // from another thread.
        void Watch(LogEntry e) { if (e.Message.StartsWith("[Lua]", StringComparison.Ordinal)) lock (seen) seen.Add(e.Message); }
        Log.Subscribe(Watch);
        try
        {
            using var lua = new LuaEnv();
            // The first print joins its two arguments with a tab. The second has a space inside
            // the quoted password, so masking must run to the closing quote.
            lua.DoString("""
                print("login", "Password=hunter2")
                print('{ "Account": "bob", "ForcePassword": "pa ss" }')
                error_free = true
                """);
            // An error makes the catcher write its file, where the printed lines can then be
            // checked too.
            Log.Error("after the script");
        }
        finally { Log.Unsubscribe(Watch); }

        Assert.Equal(["[Lua] login\tPassword=***", "[Lua] { \"Account\": \"bob\", \"ForcePassword\": \"***\" }"], seen);
        string text = ReadLog(world.FilesNamed("Logs-*")[0]);
        Assert.DoesNotContain("hunter2", text, StringComparison.Ordinal);
        Assert.DoesNotContain("pa ss", text, StringComparison.Ordinal);
    }

    [Fact]
    public void ErrorsFromManyThreadsAtOnceKeepWholeEntriesAndFiles()
    {
        var catcher = Catcher();
        // This makes 320 entries, 80 of them errors, well over the 100 the catcher keeps, so
        // entries drop out while files are being written.
        const int threads = 8, perThread = 40;
        bool done = Threads.RunAll(threads, id =>
        {
            for (int i = 0; i < perThread; i++)
            {
                if (i % 4 == 0) Log.Error($"thread {id} error {i}");
                else Log.Info($"thread {id} entry {i}");
            }
        }, TimeSpan.FromSeconds(30));
        Assert.True(done, "logging threads did not finish");

        var entries = catcher.Entries;
        Assert.Equal(ExceptionCatcher.MaxEntries, entries.Length);
        // Per thread, the kept entries keep their order.
        var last = new int[threads];
        // Starting at -1 lets a thread's entry 0 pass the strictly rising check below.
        Array.Fill(last, -1);
        foreach (var e in entries)
        {
            // "thread 3 entry 17" splits into four parts, with the thread at index 1 and its
            // counter at index 3.
            var parts = e.condition.Split(' ');
            int id = int.Parse(parts[1]), i = int.Parse(parts[3]);
            Assert.True(i > last[id]);
            last[id] = i;
        }
        // The file holds whole blocks only, each with its type line first.
        string text = ReadLog(world.FilesNamed("Logs-*")[0]);
        // Splitting yields one piece more than there are labels. A torn or interleaved block would
        // add a label that the pattern below does not match, and the two counts would differ.
        int blocks = text.Split("condition: ").Length - 1;
        var whole = System.Text.RegularExpressions.Regex.Matches(text, @"(?m)^(Log|Error)\ncondition: thread \d (error|entry) \d+\nstackTrace: ");
        Assert.InRange(blocks, 1, ExceptionCatcher.MaxEntries);
        Assert.Equal(blocks, whole.Count);
    }
}
