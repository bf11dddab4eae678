/*
 * Checks the Lua module "pb" from C#, with the scripts themselves doing the encoding and decoding.
 * Each test gets its own LuaEnv from NewEnv, which puts the module in the Lua global pb, and
 * disposes it at the end. The encoding theory goes through Hex and compares exact bytes. The
 * decoding tests feed handwritten bytes, mostly as Lua decimal escapes, and check the values that
 * the script returns. Field numbers and types come from PbTestSchema, so a change there changes
 * the expected bytes here.
 */
namespace Engine.Tests.Scripting;

/// <summary>The "pb" module over a schema built in code (<see cref="PbTestSchema"/>).</summary>
public sealed class PbModuleTests
{
    /// <summary>
    /// Adds the schema and registers the module before the script runs, since require('pb') must
    /// find the module and the later calls look up types by name. The caller owns the returned
    /// environment and must dispose it.
    /// </summary>
    private static LuaEnv NewEnv()
    {
        PbSchema.AddFile(PbTestSchema.File);
        var env = new LuaEnv();
        PbModule.Register(env);
        env.DoString("pb = require('pb')");
        return env;
    }

    /// <summary>
    /// Pastes type and table into Lua source, so type must hold no single quote and table must be a
    /// valid Lua expression. The result comes back through the global out as a byte array, which
    /// keeps bytes that are not valid text intact.
    /// </summary>
    private static string Hex(LuaEnv env, string type, string table)
    {
        env.DoString($"out = pb.encode('{type}', {table})");
        return Convert.ToHexString(env.GetGlobal<byte[]>("out")!);
    }

    /// <summary>
    /// A tag is number * 8 + wire type, in varint form. A = 150 gives 08 (field 1, varint), then 96
    /// 01, as 150 is 22 + 1 * 128. Packed is field 18: 18 * 8 + 2 = 146, written 92 01, then the
    /// length 06. I32 = -1 is sign-extended to ten bytes, while the zigzag fields turn -1 and -2
    /// into 1 and 3. D = -0.0 is left out like a plain zero, but an empty In is written with length
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("t.Inner", "{ A = 150 }", "089601")]
    [InlineData("t.Inner", "{ S = 'testing' }", "120774657374696E67")]
    [InlineData("t.Inner", "{ A = 0, S = '' }", "")]
    [InlineData("t.All", "{ I32 = -1 }", "08FFFFFFFFFFFFFFFFFF01")]
    [InlineData("t.All", "{ S32 = -1, S64 = -2 }", "28013003")]
    [InlineData("t.All", "{ U64 = -1 }", "20FFFFFFFFFFFFFFFFFF01")]
    [InlineData("t.All", "{ U64 = '18446744073709551615' }", "20FFFFFFFFFFFFFFFFFF01")]
    [InlineData("t.All", "{ I64 = 9007199254740993 }", "108180808080808010")]
    [InlineData("t.All", "{ F32 = 1, SF64 = -1 }", "3D0100000051FFFFFFFFFFFFFFFF")]
    [InlineData("t.All", "{ B = true, Fl = 1.5, D = -0.0 }", "5801650000C03F")]
    [InlineData("t.All", "{ Col = 'Blue' }", "8001" + "02")]
    [InlineData("t.All", "{ Col = 1 }", "800101")]
    [InlineData("t.All", "{ In = {} }", "8A0100")]
    [InlineData("t.All", "{ Packed = { 3, 270, 86942 } }", "9201" + "06038E029EA705")]
    [InlineData("t.All", "{ Packed = {} }", "")]
    [InlineData("t.All", "{ Unpacked = { 4, 5 } }", "98010498010" + "5")]
    [InlineData("t.All", "{ Strs = { 'a', '' } }", "A2010161A20100")]
    [InlineData("t.All", "{ ByInt = { [7] = 'x' } }", "BA0105" + "0807120178")]
    public void EncodesTheProtobufWireFormat(string type, string table, string hex)
    {
        using var env = NewEnv();
        Assert.Equal(hex, Hex(env, type, table));
    }

    /// <summary>
    /// Integers beyond 2^53, such as 9007199254740993, show that 64-bit values do not pass through
    /// a double on the way. U64 = -2 comes back as -2, because Lua integers are signed and keep the
    /// same 64 bits.
    /// </summary>
    [Fact]
    public void EveryFieldKindRoundTrips()
    {
        using var env = NewEnv();

        // The script returns the 1-based position of the first check that fails, or 0 when all
        // hold, so a failing test points at its entry. A check must give true or false: ipairs
        // stops at the first nil. Cols mixes a name with numbers on the way in, and names come
        // out.
        var r = env.DoString("""
            local src = {
              I32 = -5, I64 = math.mininteger, U32 = 4294967295, U64 = -2, S32 = -70000, S64 = 9007199254740993,
              F32 = 4000000000, F64 = -1, SF32 = -3, SF64 = math.maxinteger, B = true, Fl = 0.25, D = 1e300,
              Str = '三国', By = '\0\1\255', Col = 'Green', In = { A = 1, S = 'in' },
              Packed = { 1, -1, 300 }, Unpacked = { 7, 8 }, Strs = { 'x', 'y' }, Inners = { { A = 2 }, { S = 'z' } },
              Cols = { 'Blue', 0, 1 },
              ByInt = { [-4] = 'minus four', [9] = 'nine' }, ByU64 = { [9007199254740993] = { A = 3 }, [-1] = {} },
              ByStr = { alpha = 1, beta = math.maxinteger },
              Self = { Self = { I32 = 3 } },
            }
            local t = pb.decode('t.All', pb.encode('t.All', src))
            local checks = {
              t.I32 == -5, t.I64 == math.mininteger, t.U32 == 4294967295, t.U64 == -2, t.S32 == -70000,
              t.S64 == 9007199254740993, t.F32 == 4000000000, t.F64 == -1, t.SF32 == -3, t.SF64 == math.maxinteger,
              t.B == true, t.Fl == 0.25, t.D == 1e300, t.Str == '三国', t.By == '\0\1\255', t.Col == 'Green',
              t.In.A == 1 and t.In.S == 'in',
              #t.Packed == 3 and t.Packed[2] == -1 and t.Packed[3] == 300,
              #t.Unpacked == 2 and t.Unpacked[2] == 8, t.Strs[2] == 'y',
              #t.Inners == 2 and t.Inners[1].A == 2 and t.Inners[2].S == 'z' and t.Inners[2].A == 0,
              t.Cols[1] == 'Blue' and t.Cols[2] == 'Red' and t.Cols[3] == 'Green',
              t.ByInt[-4] == 'minus four' and t.ByInt[9] == 'nine',
              t.ByU64[9007199254740993].A == 3 and t.ByU64[-1].A == 0,
              t.ByStr.alpha == 1 and t.ByStr.beta == math.maxinteger,
              t.Self.Self.I32 == 3 and t.Self.Self.Self == nil,
            }
            for i, ok in ipairs(checks) do if not ok then return i end end
            return 0
            """);

        Assert.Equal(0, r[0]);
    }

    /// <summary>
    /// A missing enum reads as the name of its zero value, Red. Repeated and map fields are empty
    /// tables that a script can index at once, but an absent message is nil, which keeps it apart
    /// from an empty one.
    /// </summary>
    [Fact]
    public void DecodedTablesHoldTheDefaults()
    {
        using var env = NewEnv();

        var r = env.DoString("""
            local t = pb.decode('t.All', '')
            return t.I32, t.U64, t.B, t.Fl, t.Str, t.Col, #t.Packed, next(t.ByStr), t.In
            """);

        Assert.Equal([0, 0, false, 0.0, "", "Red", 0, null, null], r);
    }

    /// <summary>
    /// The first tag bytes tell the form: 146, 1 is field 18 with a length (18 * 8 + 2), and 144, 1
    /// is field 18 as a single varint. 154, 1 is a packed block for field 19, which the schema
    /// declares unpacked. The last row mixes both forms, and the values must be joined in input
    /// order.
    /// </summary>
    [Theory]
    [InlineData("'\\146\\1\\3\\1\\2\\3'", "1,2,3")]
    [InlineData("'\\144\\1\\1\\144\\1\\2'", "1,2")]
    [InlineData("'\\154\\1\\2\\4\\5'", "4,5")]
    [InlineData("'\\144\\1\\1\\146\\1\\2\\2\\3'", "1,2,3")]
    public void RepeatedScalarsAreReadPackedAndUnpacked(string bytes, string expected)
    {
        using var env = NewEnv();

        // Picks whichever of the two lists received values, so one script serves the rows for
        // field 18 and for field 19.
        var r = env.DoString($"local t = pb.decode('t.All', {bytes}) local l = #t.Packed > 0 and t.Packed or t.Unpacked return table.concat(l, ',')");

        Assert.Equal(expected, r[0]);
    }

    /// <summary>
    /// The input also ends with an unknown field: 200, 62 is 72 + 62 * 128 = 8008, which is field
    /// 1001 as a varint. The second In sets S without clearing the A that came with the first.
    /// </summary>
    [Fact]
    public void DecodeSkipsUnknownFieldsAndMergesRepeatedMessages()
    {
        using var env = NewEnv();
        // Field 99 (varint), then In twice: { A = 1 } and { S = "s" }.
        var r = env.DoString("""
            local t = pb.decode('t.All', '\152\6\5' .. '\138\1\2\8\1' .. '\138\1\3\18\1s' .. '\200\62\1')
            return t.In.A, t.In.S
            """);

        Assert.Equal([1, "s"], r);
    }

    /// <summary>
    /// 128, 1 is the tag of Col (16 * 8), and its value 9 has no name in t.Color, so the number
    /// itself comes out. pb.enum maps a name to its number and a number to its name, and gives nil
    /// for a name it does not know.
    /// </summary>
    [Fact]
    public void EnumsAreNamesWithNumbersForUnknownValues()
    {
        using var env = NewEnv();

        var r = env.DoString("return pb.decode('t.All', '\\128\\1\\9').Col, pb.enum('t.Color', 'Blue'), pb.enum('t.Color', 1), pb.enum('t.Color', 'Mauve')");

        Assert.Equal([9, 2, "Green", null], r);
    }

    /// <summary>
    /// An error inside a nested message names the inner type, t.Inner.A, not the path from t.All.
    /// List positions are 1-based, as in Lua. 2^31 is a float in Lua with an integer value, so it
    /// passes the integer check and fails the range check. The table that holds itself would never
    /// end without the depth limit. In the decode rows, 8 is a tag with no value after it, and 138,
    /// 1, 5, 8 promises five bytes but has one.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('t.All', { I32 = 'x' })", "pb.encode: t.All.I32: integer expected, got string")]
    [InlineData("pb.encode('t.All', { I32 = 2^31 })", "t.All.I32: 2147483648 is out of range")]
    [InlineData("pb.encode('t.All', { U32 = -1 })", "t.All.U32: -1 is out of range")]
    [InlineData("pb.encode('t.All', { I32 = 1.5 })", "t.All.I32: number 1.5 has no integer representation")]
    [InlineData("pb.encode('t.All', { B = 1 })", "t.All.B: boolean expected, got integer")]
    [InlineData("pb.encode('t.All', { Str = 5 })", "t.All.Str: string expected, got integer")]
    [InlineData("pb.encode('t.All', { Fl = 'x' })", "t.All.Fl: number expected, got string")]
    [InlineData("pb.encode('t.All', { Col = 'Mauve' })", "t.All.Col: 'Mauve' is not a value of t.Color")]
    [InlineData("pb.encode('t.All', { In = 5 })", "t.All.In: table expected, got integer")]
    [InlineData("pb.encode('t.All', { In = { A = {} } })", "t.Inner.A: integer expected, got table")]
    [InlineData("pb.encode('t.All', { Packed = 3 })", "t.All.Packed: table expected for a repeated field, got integer")]
    [InlineData("pb.encode('t.All', { Packed = { 1, 'two' } })", "t.All.Packed[2]: integer expected, got string")]
    [InlineData("pb.encode('t.All', { Inners = { {}, 4 } })", "t.All.Inners[2]: table expected, got integer")]
    [InlineData("pb.encode('t.All', { ByInt = { x = 'y' } })", "t.All.ByInt key: integer expected, got string")]
    [InlineData("pb.encode('t.All', { ByInt = { [1] = 2 } })", "t.All.ByInt[1]: string expected, got integer")]
    [InlineData("pb.encode('t.All', { ByStr = { [1] = 2 } })", "t.All.ByStr key: string expected, got integer")]
    [InlineData("pb.encode('t.All', { U64 = '-3' })", "t.All.U64: '-3' is not a unsigned 64-bit integer")]
    [InlineData("local t = {} t.Self = t pb.encode('t.All', t)", "t.All: nested more than 100 deep")]
    [InlineData("pb.encode('t.Nope', {})", "pb.encode: unknown message type 't.Nope'")]
    [InlineData("pb.encode('t.All', 'x')", "pb.encode: t.All: table expected, got string")]
    [InlineData("pb.decode('t.All', {})", "pb.decode: t.All: byte string expected, got table")]
    [InlineData("pb.decode('t.All', '\\8')", "pb.decode: t.All: malformed input at byte 1 (truncated varint)")]
    [InlineData("pb.decode('t.All', '\\138\\1\\5\\8')", "length past the end")]
    [InlineData("pb.decode('t.All', '\\0')", "bad tag")]
    public void BadValuesNameTheTypeAndField(string script, string expected)
    {
        using var env = NewEnv();

        var ex = Assert.Throws<LuaException>(() => env.DoString(script));

        // Looks for a fragment, so text that Lua puts around the message does not matter.
        Assert.Contains(expected, ex.Message);
    }
}
