/*
 * Checks how a C# class looks from a Lua script once it is exported. The test class starts an
 * engine host and exports Gadget, whose members have many shapes, before a test body runs. A test
 * then opens a LuaEnv, runs a short script through DoString and compares the returned values or
 * the LuaException text. Scripts find types under CS, by short name or by namespace path. Gadget's
 * static members outlive an environment, so a script that changes one affects later cases unless
 * it restores the value.
 */
using System.Numerics;

namespace Engine.Tests.Scripting;

/// <summary>A class exported to scripts by name, with a member of every kind.</summary>
public sealed class Gadget
{
    public Gadget() { }
    public Gadget(string name, int size = 1)
    {
        Name = name;
        Size = size;
    }

    /// <summary>
    /// Static, so it goes on counting across tests. Create uses the next value as Size, which then
    /// depends on what ran before; the script case for Create checks Name instead.
    /// </summary>
    public static int Made;
    public static string Mode { get; set; } = "idle";
    public const int Max = 99;

    public string Name = "gadget";
    public int Size { get; set; } = 1;
    public float Weight { get; private set; } = 2.5f;
    public Vector3 Offset;
    /// <summary>
    /// Scripts index this from zero: Values[1] is 2, so Values[1] + Values.Count + #Values is 2 + 3
    /// + 3 = 8.
    /// </summary>
    public List<int> Values { get; } = [1, 2, 3];
    public Dictionary<string, int> Counts { get; } = new() { ["a"] = 1 };

    public int Grow(int by) => Size += by;
    public string Describe() => $"{Name}:{Size}";
    public string Describe(string prefix) => prefix + Describe();
    public string Describe(int times) => string.Concat(Enumerable.Repeat(Describe(), times));
    /// <summary>
    /// half is set even when the result is false: size 7 would give false and 3. A script passes
    /// nothing for it and receives it as a second result, so size 6 returns true and 3.
    /// </summary>
    public bool TryHalf(out int half)
    {
        half = Size / 2;
        return Size % 2 == 0;
    }
    public void Swap(ref int value) => value = Size + value;
    public static Gadget Create(string name) => new(name) { Size = ++Made };
    public static string KindOf<T>() => typeof(T).Name;
    /// <summary>
    /// Weights the first name's length by 100, so swapped type arguments change the number.
    /// </summary>
    public static int PairOf<TA, TB>() => typeof(TA).Name.Length * 100 + typeof(TB).Name.Length;
    public static Tiny EchoTiny(Tiny v) => v;
    public static Wide EchoWide(Wide v) => v;
    public static Huge EchoHuge(Huge v) => v;
    public static Kind EchoKind(Kind v) => v;
    public static string NameOf(Kind v) => v.ToString();
    public static int Sum(int[] values) => values.Sum();
    public static int Total(List<int> values) => values.Sum();
    public static Gadget operator +(Gadget a, Gadget b) => new(a.Name + b.Name, a.Size + b.Size);
    /// <summary>
    /// Compares Name alone, so two separate gadgets named 'a' are equal whatever their sizes, and
    /// two nulls are equal. Equals and GetHashCode rest on Name too and must change together with
    /// this.
    /// </summary>
    public static bool operator ==(Gadget? a, Gadget? b) => a?.Name == b?.Name;
    public static bool operator !=(Gadget? a, Gadget? b) => !(a == b);
    public override bool Equals(object? obj) => obj is Gadget g && g.Name == Name;
    public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => "Gadget " + Name;

    public Kind Sort { get; set; } = Kind.Small;

    public enum Kind { Small = 1, Large = 5 }
    /// <summary>
    /// Low is negative in a signed byte; read as unsigned it would arrive as 253 in place of -3.
    /// </summary>
    public enum Tiny : sbyte { Low = -3, High = 100 }
    /// <summary>
    /// Above 32767, so reading the 16 bits as signed would give -536.
    /// </summary>
    public enum Wide : ushort { Top = 65000 }
    /// <summary>
    /// Lua integers are signed 64-bit, so this value, with all its bits set, reaches a script as
    /// -1.
    /// </summary>
    public enum Huge : ulong { Most = ulong.MaxValue }

    /// <summary>Reaches a base-library type: the scripts must not see it.</summary>
    public Type Reflect() => GetType();
    public System.Reflection.Assembly Home => typeof(Gadget).Assembly;

    [LuaHidden]
    public string Secret = "hidden";
}

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because Log and the
/// exports are static state.
/// </summary>
[Collection("World")]
public sealed class LuaBindingTests : IDisposable
{
    private readonly EngineHost host;

    public LuaBindingTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        LuaExports.Export<Gadget>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Results are compared as strings, hence tostring around numbers. Worked cases: Grow(3) then
    /// Grow(1) on size 1 gives 5; Sum gives 6 and Total 4, so 10; v.X = 9 plus (v * 2).Z = 6 prints
    /// as 15.0, a Lua float. The Mode case puts 'idle' back because the property is static.
    /// </summary>
    [Theory]
    [InlineData("return CS.Gadget('g', 4):Describe()", "g:4")]
    [InlineData("return CS.Gadget('g'):Describe()", "g:1")]
    [InlineData("return CS.Gadget():Describe('>')", ">gadget:1")]
    [InlineData("return CS.Gadget('x', 2):Describe(2)", "x:2x:2")]
    [InlineData("local g = CS.Gadget() g.Size = 7 g.Name = 'n' return g:Describe()", "n:7")]
    [InlineData("local g = CS.Gadget() g:Grow(3) return tostring(g:Grow(1))", "5")]
    [InlineData("return tostring(CS.Gadget().Weight)", "2.5")]
    [InlineData("return tostring(CS.Gadget.Max)", "99")]
    [InlineData("CS.Gadget.Mode = 'busy' local m = CS.Gadget.Mode CS.Gadget.Mode = 'idle' return m", "busy")]
    [InlineData("return CS.Gadget.Create('made').Name", "made")]
    [InlineData("return tostring(CS.Gadget('a') + CS.Gadget('b', 2))", "Gadget ab")]
    [InlineData("return tostring(CS.Gadget('a') == CS.Gadget('a'))", "true")]
    [InlineData("local ok, half = CS.Gadget('h', 6):TryHalf() return tostring(ok) .. ' ' .. half", "true 3")]
    [InlineData("local g = CS.Gadget('h', 6) return tostring(g:Swap(4))", "10")]
    [InlineData("return CS.Gadget.KindOf(CS.Engine.GameObject)", "GameObject")]
    [InlineData("return tostring(CS.Gadget.Sum({ 1, 2, 3 }) + CS.Gadget.Total({ 4 }))", "10")]
    [InlineData("local g = CS.Gadget() return tostring(g.Values[1] + g.Values.Count + #g.Values)", "8")]
    [InlineData("local g = CS.Gadget() g.Counts['b'] = 5 return tostring(g.Counts['a'] + g.Counts.b)", "6")]
    [InlineData("return tostring(CS.Gadget().Sort == CS.Gadget.Kind.Small and CS.Gadget.Kind.Large)", "5")]
    [InlineData("local g = CS.Gadget() g.Sort = 'Large' return tostring(g.Sort)", "5")]
    [InlineData("local g = CS.Gadget() g.Offset = CS.Vector3(1, 2, 3) return tostring(g.Offset.Y)", "2.0")]
    [InlineData("local v = CS.Vector3(1, 2, 3) v.X = 9 return tostring(v.X + (v * 2).Z)", "15.0")]
    [InlineData("return CS.Engine.Tests.Scripting.Gadget('full').Name", "full")]
    public void ExportedClassesHaveTheirCreationMethodsPropertiesFieldsAndOperators(string script, string expected)
    {
        using var env = new LuaEnv();
        Assert.Equal(expected, env.DoString(script)[0]);
    }

    /// <summary>
    /// The script may return a number or a string, so either is turned into invariant text before
    /// comparing. A Kind parameter accepts the plain number or the member's name, and NameOf shows
    /// that C# receives the matching member.
    /// </summary>
    [Theory]
    [InlineData("return CS.Gadget.EchoTiny(CS.Gadget.Tiny.Low)", "-3")]
    [InlineData("return CS.Gadget.EchoTiny(100)", "100")]
    [InlineData("return CS.Gadget.EchoWide(CS.Gadget.Wide.Top)", "65000")]
    [InlineData("return CS.Gadget.EchoHuge(CS.Gadget.Huge.Most)", "-1")]
    [InlineData("return CS.Gadget.EchoKind(5)", "5")]
    [InlineData("return CS.Gadget.EchoKind('Large')", "5")]
    [InlineData("return CS.Gadget.NameOf(5)", "Large")]
    [InlineData("return CS.Gadget.NameOf(CS.Gadget.Kind.Small)", "Small")]
    public void EnumsCrossAsTheirNumbersAtEveryWidth(string script, string expected)
    {
        using var env = new LuaEnv();
        Assert.Equal(expected, Convert.ToString(env.DoString(script)[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void GenericCallsCloseOncePerTypeListAndKeepTheListsApart()
    {
        using var env = new LuaEnv();

        // Type arguments alternate over three rounds, so a call closed over the wrong list would
        // change the text. With names of 10 and 9 letters, PairOf gives 10 * 100 + 9 = 1009 one
        // way and 9 * 100 + 10 = 910 the other.
        var r = env.DoString("""
            local out = {}
            for i = 1, 3 do
              out[#out + 1] = CS.Gadget.KindOf(CS.Engine.GameObject)
              out[#out + 1] = CS.Gadget.KindOf(CS.Engine.Transform)
              out[#out + 1] = CS.Gadget.PairOf(CS.Engine.GameObject, CS.Engine.Transform)
              out[#out + 1] = CS.Gadget.PairOf(CS.Engine.Transform, CS.Engine.GameObject)
            end
            return table.concat(out, ' ')
            """);

        Assert.Equal(string.Join(' ', Enumerable.Repeat("GameObject Transform 1009 910", 3)), r[0]);
    }

    [Fact]
    public void RepeatedEnumAndGenericCallsAllocateNothing()
    {
        using var env = new LuaEnv();
        env.DoString("""
            local G, K, GO = CS.Gadget, CS.Engine.KeyCode, CS.Engine.GameObject
            function calls(n)
              local s = 0
              for i = 1, n do
                s = s + G.EchoKind(5) + G.EchoTiny(-3)
                G.KindOf(GO)
                G.PairOf(GO, GO)
                if CS.Engine.Input.GetKey(K.Space) then s = s + 1 end
              end
              return s
            end
            """);
        // A first run takes one-time costs, such as preparing the calls, out of the measurement.
        env.DoString("calls(10)");

        long a = GC.GetAllocatedBytesForCurrentThread();
        env.DoString("calls(10)");
        long few = GC.GetAllocatedBytesForCurrentThread() - a;
        a = GC.GetAllocatedBytesForCurrentThread();
        env.DoString("calls(1000)");
        long many = GC.GetAllocatedBytesForCurrentThread() - a;

        // Running a chunk may itself allocate, and that cost is in both figures; equal totals for
        // 10 and 1000 rounds mean the extra 990 added nothing.
        Assert.Equal(few, many);
    }

    [Fact]
    public void EngineTypesAreReachedByFullName()
    {
        using var env = new LuaEnv();

        // found is read before SetActive(false), while root is still active. kid gets its Y of 2.0
        // and its inactive state from the parent, as neither is set on kid itself.
        var r = env.DoString("""
            local go = CS.Engine.GameObject("root")
            local kid = CS.Engine.GameObject("kid")
            kid.Transform:SetParent(go.Transform, false)
            go.Transform.LocalPosition = CS.Vector3(1, 2, 0)
            local found = CS.Engine.GameObject.Find("root") == go
            go:SetActive(false)
            return go.Transform:Find("kid") == kid.Transform, kid.Transform.Position.Y, kid.ActiveInHierarchy,
              found, CS.Engine.KeyCode.Space
            """);

        Assert.Equal([true, 2.0, false, true, (int)KeyCode.Space], r);
    }

    /// <summary>
    /// A member that is not exposed reads as nil, so Lua's own error for using nil names the method
    /// or field. Known members used wrongly get a message from the binding with the argument, count
    /// or types. In Grow(5) the dot call puts 5 where self belongs.
    /// </summary>
    [Theory]
    [InlineData("return CS.Gadget():Reflect()", "method 'Reflect'")]
    [InlineData("return CS.Gadget().Home.Location", "field 'Home'")]
    [InlineData("return CS.Gadget().Secret:len()", "field 'Secret'")]
    [InlineData("return CS.Gadget():GetType()", "method 'GetType'")]
    [InlineData("return CS.Gadget():MemberwiseClone()", "method 'MemberwiseClone'")]
    [InlineData("CS.Gadget().Weight = 3", "cannot set 'Weight' of Gadget")]
    [InlineData("CS.Gadget().Nope = 3", "cannot set 'Nope' of Gadget")]
    [InlineData("CS.Gadget():Grow('many')", "bad argument #1 to 'Grow' of Gadget (integer expected, got string)")]
    [InlineData("CS.Gadget():Grow(1.5)", "number has no integer representation")]
    [InlineData("CS.Gadget():Grow(1, 2)", "wrong number of arguments to 'Grow' of Gadget (expected 1, got 2)")]
    [InlineData("CS.Gadget().Grow(5)", "calling 'Grow' of Gadget on bad self")]
    [InlineData("CS.Gadget():Describe(true)", "no overload of 'Describe' of Gadget takes (boolean)")]
    [InlineData("CS.Gadget().Sort = 'Huge'", "'Huge' is not a value of Kind")]
    [InlineData("CS.Engine.AtomicFile.Write('x', '')", "field 'AtomicFile'")]
    [InlineData("CS.Engine.FolderContentSource('/')", "field 'FolderContentSource'")]
    [InlineData("CS.Engine.AppPaths.ContentRoot = '/'", "field 'AppPaths'")]
    [InlineData("CS.Engine.LuaExports.OpenAssembly(nil)", "field 'LuaExports'")]
    [InlineData("CS.Engine.NoSuchType()", "field 'NoSuchType'")]
    [InlineData("CS.Engine.LuaEnv()", "field 'LuaEnv'")]
    [InlineData("CS.Engine.AssetBundle.LoadFromFile('/etc/passwd')", "field 'AssetBundle'")]
    [InlineData("getmetatable(CS.Gadget()).__index = nil", "a string value")]
    public void WhatIsNotExportedStaysOutOfReach(string script, string expectedError)
    {
        using var env = new LuaEnv();

        var ex = Assert.Throws<LuaException>(() => env.DoString(script));

        Assert.Contains(expectedError, ex.Message);
    }

    [Fact]
    public void NativeObjectsOfClosedTypesAreOpaque()
    {
        using var env = new LuaEnv();
        env.SetGlobal("asm", typeof(Gadget).Assembly);
        env.SetGlobal("file", new FileInfo("x"));

        Assert.Throws<LuaException>(() => env.DoString("return asm.Location"));
        Assert.Throws<LuaException>(() => env.DoString("return file:Delete()"));
        // getmetatable gives a string here instead of a table, so the script has no metatable to
        // edit.
        Assert.Equal("native object", env.DoString("local mt = getmetatable(asm) return type(mt) == 'string' and 'native object'")[0]);
    }
}
