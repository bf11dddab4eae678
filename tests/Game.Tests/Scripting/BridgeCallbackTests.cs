/*
 * Checks that callbacks cross the Lua bridge with their arguments and results intact, in both
 * directions. The Shapes table drives two theories: one fetches a script function as a typed
 * delegate and calls it from C#, the other passes a script function to a ShapeRelay method, which
 * calls it with fixed values. In both, the script stores a text form of its arguments in the
 * global "seen", which the test reads back. Two further tests cover physics contact callbacks and
 * a Lua error that travels back to its C# caller.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Scripting;

/// <summary>Native operations of this test that take script callbacks, one per callback shape the bridge carries.</summary>
public static class ShapeRelay
{
    /// <summary>
    /// Shared instances, so that the rows of Shapes and the relay methods refer to the same
    /// objects; the names "a" and "b" are what the script reports.
    /// </summary>
    public static readonly GameObject A = new("a");
    public static readonly GameObject B = new("b");

    /// <summary>
    /// The Action relays return null so that a script can use any relay as an expression. The fixed
    /// arguments here must match the ones in the Shapes row of the same name.
    /// </summary>
    public static object? None(Action f) { f(); return null; }
    public static object? Int(Action<int> f) { f(42); return null; }
    public static object? Bool(Action<bool> f) { f(true); return null; }
    public static object? Float(Action<float> f) { f(0.5f); return null; }
    public static object? Bytes(Action<byte[]> f) { f([0, 1, 255]); return null; }
    public static object? Arrays(Action<int[], int[], int> f) { f([1, 2], [3], 7); return null; }
    public static object? IntText(Action<int, string> f) { f(3, "三"); return null; }
    public static object? Vector(Action<Vector2> f) { f(new Vector2(1.5f, -2)); return null; }
    public static object? IntTwoObjects(Action<int, GameObject, GameObject> f) { f(5, A, B); return null; }
    public static object? Object(Action<GameObject> f) { f(A); return null; }
    public static object? ReturnsInt(Func<int> f) => f();
    public static object? IntToBool(Func<int, bool> f) => f(9);
    public static object? ReturnsLong(Func<long> f) => f();
    public static object? Text(LuaManager.SAction f) => f("Tid_Ok");
    public static readonly PointerEventData PointerEvent = new(null!);
    public static object? Pointer(Action<PointerEventData> f) { f(PointerEvent); return null; }
}

/// <summary>
/// Every callback shape between the bridge's environment and native code, both ways: a script
/// function fetched by native code as a typed callback, and a script function handed to a native
/// operation; the 2D contact shapes through the game's contact forwarder on real physics.
/// </summary>
[Collection("World")]
public sealed class BridgeCallbackTests : IDisposable
{
    /// <summary>
    /// The describe function makes argument types visible as text: numbers carry their Lua subtype,
    /// so 42 gives "42:integer" and 0.5 gives "0.5:float". Member reads on userdata go through
    /// pcall because a missing Length or Name may raise. Strings that are invalid UTF-8 or hold
    /// control characters are listed as bytes, so { 0, 1, 255 } becomes "bytes 0,1,255". The count
    /// from table.pack keeps nil arguments in the output.
    /// </summary>
    private const string Describe = """
        local function d(v)
          local t = type(v)
          if t == "userdata" then
            local ok, n = pcall(function() return v.Length end)
            if ok and type(n) == "number" then
              local parts = {}
              for i = 0, n - 1 do parts[#parts + 1] = tostring(v[i]) end
              return "[" .. table.concat(parts, ",") .. "]"
            end
            local okName, name = pcall(function() return v.Name end)
            if okName and name then return name end
            return tostring(v)
          elseif t == "string" then
            if utf8.len(v) and not v:find("%c") then return "'" .. v .. "'" end
            return "bytes " .. table.concat({ v:byte(1, -1) }, ",")
          end
          return math.type(v) or tostring(v)
        end
        function describe(...)
          local p = table.pack(...)
          local out = {}
          for i = 1, p.n do
            local v = p[i]
            out[i] = (type(v) == "number") and (tostring(v) .. ":" .. math.type(v)) or d(v)
          end
          return table.concat(out, " ")
        end
        LuaMain = {}
        """;

    private readonly LuaBridgeScene scene = new();

    public BridgeCallbackTests()
    {
        LuaExports.ExportByFullName(typeof(ShapeRelay));
        // The script has to be written before the start below, because that run is what loads
        // describe and the LuaMain table into the environment.
        scene.Script("LuaMain", Describe);
        scene.StartAndRun();
    }

    public void Dispose() => scene.Dispose();

    private LuaEnv Env => scene.Env;

    /// <summary>
    /// The columns are the relay method, the delegate type, the arguments, the text expected from
    /// describe, the Lua expression to return, and the expected C# result. In ReturnsLong, 2^62 is
    /// a float in Lua, so it is made an integer before 1 is added; the sum needs more than the 53
    /// bits of a double, so a detour through double would lose the 1.
    /// </summary>
    public static TheoryData<string, Type, object?[], string, string, object?> Shapes() => new()
    {
        { nameof(ShapeRelay.None), typeof(Action), [], "", "nil", null },
        { nameof(ShapeRelay.Int), typeof(Action<int>), [42], "42:integer", "nil", null },
        { nameof(ShapeRelay.Bool), typeof(Action<bool>), [true], "true", "nil", null },
        { nameof(ShapeRelay.Float), typeof(Action<float>), [0.5f], "0.5:float", "nil", null },
        { nameof(ShapeRelay.Bytes), typeof(Action<byte[]>), [new byte[] { 0, 1, 255 }], "bytes 0,1,255", "nil", null },
        { nameof(ShapeRelay.Arrays), typeof(Action<int[], int[], int>), [new[] { 1, 2 }, new[] { 3 }, 7], "[1,2] [3] 7:integer", "nil", null },
        { nameof(ShapeRelay.IntText), typeof(Action<int, string>), [3, "三"], "3:integer '三'", "nil", null },
        { nameof(ShapeRelay.Vector), typeof(Action<Vector2>), [new Vector2(1.5f, -2)], "<1.5, -2>", "nil", null },
        { nameof(ShapeRelay.Pointer), typeof(Action<PointerEventData>), [ShapeRelay.PointerEvent], "Engine.PointerEventData", "nil", null },
        { nameof(ShapeRelay.IntTwoObjects), typeof(Action<int, GameObject, GameObject>), [5, ShapeRelay.A, ShapeRelay.B], "5:integer a b", "nil", null },
        { nameof(ShapeRelay.Object), typeof(Action<GameObject>), [ShapeRelay.A], "a", "nil", null },
        { nameof(ShapeRelay.ReturnsInt), typeof(Func<int>), [], "", "7", 7 },
        { nameof(ShapeRelay.IntToBool), typeof(Func<int, bool>), [9], "9:integer", "select(1, ...) > 8", true },
        { nameof(ShapeRelay.ReturnsLong), typeof(Func<long>), [], "", "math.tointeger(2^62) + 1", (1L << 62) + 1 },
        { nameof(ShapeRelay.Text), typeof(LuaManager.SAction), ["Tid_Ok"], "'Tid_Ok'", "'<' .. select(1, ...) .. '>'", "<Tid_Ok>" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void NativeCodeCallsAScriptFunctionOfLuaMainAsATypedCallback(string shape, Type delegateType, object?[] args, string expected, string result, object? expectedResult)
    {
        // For IntToBool this defines LuaMain.IntToBool(...) with "return select(1, ...) > 8";
        // called with 9 it stores "9:integer" and returns true.
        Env.DoString($"function LuaMain.{shape}(...) seen = describe(...) return {result} end");
        using var main = Env.GetTable(LuaManager.LuaMainTable)!;
        // Both handles are released at the end of the test, the function before the table, and so
        // before Dispose tears down the environment.
        using var fn = main.Get<LuaFunction>(shape)!;

        // DynamicInvoke lets one test body call any delegate type with the boxed arguments of the
        // row.
        var got = fn.ToDelegate(delegateType).DynamicInvoke(args);

        Assert.Equal(expected, Env.GetGlobal<string>("seen"));
        Assert.Equal(expectedResult, got);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void AScriptHandsItsFunctionToANativeOperation(string shape, Type delegateType, object?[] args, string expected, string result, object? expectedResult)
    {
        // The relay method fixes both the delegate type and the arguments itself; these parameters
        // exist because the row is shared with the other theory.
        _ = delegateType;
        _ = args;

        var got = Env.DoString($"return CS.Game.Tests.Scripting.ShapeRelay.{shape}(function(...) seen = describe(...) return {result} end)", shape);

        Assert.Equal(expected, Env.GetGlobal<string>("seen"));
        // A relay that gives nil may show up as no result or as a null first result, and both
        // count as null here.
        Assert.Equal(expectedResult, got.Length > 0 ? got[0] : null);
    }

    [Fact]
    public void ContactCallbacksSetByAScriptReceiveTheColliderAndTheContactRecord()
    {
        // The x position decides contact: the test uses 3 for apart and 0.5 for overlapping.
        static CircleCollider2D At(string name, float x)
        {
            var go = new GameObject(name);
            go.Transform.Position = new Vector3(x, 0, 0);
            return go.AddComponent<CircleCollider2D>();
        }
        var hit = At("hit", 0);
        var forward = hit.GameObject.AddComponent<ColliderEvent2D>();
        var other = At("other", 3);
        // As triggers the circles report an overlap through onTriggerEnter; with the flag off, the
        // same overlap comes through onCollisionEnter.
        hit.IsTrigger = other.IsTrigger = true;
        Env.SetGlobal("forward", forward);
        Env.DoString("""
            seen = {}
            forward.onTriggerEnter = function(c) seen[#seen + 1] = 'enter ' .. describe(c) end
            forward.onCollisionEnter = function(c) seen[#seen + 1] = 'hit ' .. c.Collider.Name .. ' by ' .. c.OtherCollider.Name end
            """);

        // The circles settle apart first, so that the move to 0.5 counts as a new contact. They
        // are parted again before the trigger flag is cleared, for the same reason.
        scene.Step(2);
        other.Transform.Position = new Vector3(0.5f, 0, 0);
        scene.Step(2);
        other.Transform.Position = new Vector3(3, 0, 0);
        hit.IsTrigger = other.IsTrigger = false;
        scene.Step(2);
        other.Transform.Position = new Vector3(0.5f, 0, 0);
        scene.Step(2);

        // The exact text also fixes count and order: a repeated or missing event would change it.
        // In the collision record, Collider is the other circle and OtherCollider the one that
        // owns the forwarder.
        Assert.Equal("enter other,hit other by hit", Env.DoString("return table.concat(seen, ',')")[0]);
    }

    [Fact]
    public void ACallbackThatFailsInLuaReachesItsNativeCallerWithTheTrace()
    {
        // Indexing the nil local raises inside Lua while C# is the caller, so the error has to
        // cross back through the typed delegate.
        Env.DoString("function LuaMain.Bad(n) local t = nil return t.x + n end");
        using var main = Env.GetTable(LuaManager.LuaMainTable)!;
        var bad = main.GetFunction<Func<int, int>>("Bad")!;

        var error = Assert.Throws<LuaException>(() => bad(1));

        Assert.Contains("attempt to index a nil value", error.Message, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", error.Message, StringComparison.Ordinal);
        // No chunk name was passed to DoString, so the position uses the name "chunk", and the
        // function sits on its first line.
        Assert.Contains("[string \"chunk\"]:1:", error.Message, StringComparison.Ordinal);
    }
}
