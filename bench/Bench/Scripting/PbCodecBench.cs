/*
 * Compares a Lua script's pb.encode and pb.decode with Google.Protobuf on the same mail.
 * CodecSample builds the message and a Lua environment holding its bytes, its decoded table and
 * two loop functions. Each benchmark class fetches its loop as a delegate in Setup, calls it with
 * the operation count and disposes the environment in Cleanup.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Google.Protobuf;
using PbGame;

namespace Bench.Scripting;

/// <summary>The mid-sized message both codec benchmarks use: a mail with ten currencies and ten items.</summary>
internal static class CodecSample
{
    public static Mail Mail()
    {
        var m = new Mail { Guid = (1UL << 60) + 5, Title = "Festival reward", Content = "Thanks for playing! 感谢参与活动。", CreateTime = 1_700_000_000_000 };
        for (int i = 0; i < 10; i++)
        {
            // The last pass, i = 9, adds a currency of type 1 (9 % 4) with Num 907, and an item of
            // type 9 with Id 1009 and Num 10.
            m.CurrencyArr.Add(new Currency { Type = (ECurrencyType)(i % 4), Num = 100 * i + 7 });
            m.ItemArr.Add(new Item { Guid = (1UL << 55) + (ulong)i, Type = (EItemType)(i % 12), Id = 1000 + i, Num = i + 1 });
        }
        return m;
    }

    public static LuaEnv Env(Mail mail)
    {
        Log.ConsoleEcho = false;
        PbSchema.AddFile(PbGameReflection.Descriptor);
        var env = new LuaEnv();
        PbModule.Register(env);
        env.SetGlobal("bytes", mail.ToByteArray());
        // The schema, the module and the bytes global must be in place first, because this chunk
        // requires pb and decodes at once. The resulting mail table is what encode(n) serialises.
        // Both loops run inside Lua, so a benchmark enters the script once per n operations.
        env.DoString("""
            local pb = require('pb')
            local T = 'pb_game.Mail'
            mail = pb.decode(T, bytes)
            function encode(n) local e = pb.encode for i = 1, n do e(T, mail) end end
            function decode(n) local d = pb.decode for i = 1, n do d(T, bytes) end end
            """);
        return env;
    }
}

/// <summary><c>pb.encode</c> of a mid-sized message from a Lua table beside Google.Protobuf's own serialisation of the same message.</summary>
[MemoryDiagnoser]
public class PbEncodeBench
{
    /// <summary>
    /// Both the loop length and OperationsPerInvoke, so that BenchmarkDotNet reports figures per
    /// message; the two must stay equal.
    /// </summary>
    private const int Ops = 100;
    private LuaEnv env = null!;
    private Mail mail = null!;
    private Action<int> encode = null!;

    [GlobalSetup]
    public void Setup()
    {
        mail = CodecSample.Mail();
        env = CodecSample.Env(mail);
        encode = env.GetGlobal<LuaFunction>("encode")!.ToDelegate<Action<int>>();
        Console.WriteLine($"// message {mail.CalculateSize()} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => env.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Ops)]
    public int ProtobufSerialize()
    {
        int n = 0;
        for (int i = 0; i < Ops; i++) n += mail.ToByteArray().Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public void LuaPbEncode() => encode(Ops);
}

/// <summary><c>pb.decode</c> of a mid-sized message into a Lua table beside Google.Protobuf's own parse of the same bytes.</summary>
[MemoryDiagnoser]
public class PbDecodeBench
{
    private const int Ops = 100;
    private LuaEnv env = null!;
    private byte[] bytes = null!;
    private Action<int> decode = null!;

    [GlobalSetup]
    public void Setup()
    {
        var mail = CodecSample.Mail();
        bytes = mail.ToByteArray();
        env = CodecSample.Env(mail);
        decode = env.GetGlobal<LuaFunction>("decode")!.ToDelegate<Action<int>>();
    }

    [GlobalCleanup]
    public void Cleanup() => env.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Ops)]
    public int ProtobufParse()
    {
        int n = 0;
        // Summing and returning a value from each parse keeps the work from being optimised away
        // as unused.
        for (int i = 0; i < Ops; i++) n += Mail.Parser.ParseFrom(bytes).ItemArr.Count;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Ops)]
    public void LuaPbDecode() => decode(Ops);
}
