/*
 * Checks that callbacks carry their arguments and results intact between C# and Lua. The rows of
 * Shapes feed two theories: one turns a Lua function into a typed delegate and invokes it from C#,
 * the other lets a script pass a function to the matching CallbackShapes method. In both, the Lua
 * function stores a text of its arguments, made by describe, in the global seen, which the test
 * reads back. The second theory takes its arguments from the CallbackShapes method, so a row and
 * its method must change together.
 */
using System.Numerics;

namespace Engine.Tests.Scripting;

/// <summary>
/// The script shows an object through tostring, so the ToString texts of these fake types are what
/// the expected strings in Shapes compare against.
/// </summary>
public sealed class FakeCollider
{
    public string Name = "col";
    public override string ToString() => "collider " + Name;
}

/// <summary>
/// The value type among the arguments: a struct must reach the script and still print through its
/// own ToString.
/// </summary>
public readonly record struct FakeCollision(int Contacts)
{
    public override string ToString() => "collision " + Contacts;
}

public sealed class FakePointerEvent
{
    public Vector2 Position = new(3, 4);
    public override string ToString() => "pointer " + Position.X + "," + Position.Y;
}

public sealed class FakeTableView
{
    /// <summary>
    /// Read by the script in the TableCount row, which returns Rows + 1, so 12 here gives the 13
    /// expected there.
    /// </summary>
    public int Rows = 12;
    public override string ToString() => "table view";
}

/// <summary>Native operations that take script callbacks, one per callback shape.</summary>
public static class CallbackShapes
{
    /// <summary>
    /// Shared by the native methods and the rows of Shapes. Their names are the text the scripts
    /// are expected to see.
    /// </summary>
    public static readonly GameObject A = new("a");
    public static readonly GameObject B = new("b");

    /// <summary>
    /// Shapes without a result return null, so they can be checked against an expected result in
    /// the same way as those that hand back the script's value.
    /// </summary>
    public static object? None(Action f) { f(); return null; }
    public static object? Int(Action<int> f) { f(42); return null; }
    public static object? Bool(Action<bool> f) { f(true); return null; }
    public static object? Float(Action<float> f) { f(0.5f); return null; }
    /// <summary>
    /// The bytes are expected to arrive as a Lua string. The 0 shows that it is not cut at a zero,
    /// and the 255 that it is not treated as UTF-8 text.
    /// </summary>
    public static object? Bytes(Action<byte[]> f) { f([0, 1, 255]); return null; }
    public static object? Arrays(Action<int[], int[], int> f) { f([1, 2], [3], 7); return null; }
    public static object? IntText(Action<int, string> f) { f(3, "三"); return null; }
    public static object? Vector(Action<Vector2> f) { f(new Vector2(1.5f, -2)); return null; }
    public static object? Collider(Action<FakeCollider> f) { f(new FakeCollider()); return null; }
    public static object? Collision(Action<FakeCollision> f) { f(new FakeCollision(2)); return null; }
    public static object? Pointer(Action<FakePointerEvent> f) { f(new FakePointerEvent()); return null; }
    public static object? IntTwoObjects(Action<int, GameObject, GameObject> f) { f(5, A, B); return null; }
    public static object? Object(Action<GameObject> f) { f(A); return null; }
    public static object? TableCount(Func<FakeTableView, int> f) => f(new FakeTableView());
    public static object? TableCell(Action<FakeTableView, int, GameObject> f) { f(new FakeTableView(), 4, B); return null; }
    public static object? ReturnsInt(Func<int> f) => f();
    public static object? IntToBool(Func<int, bool> f) => f(9);
    /// <summary>
    /// The row returns 2^62 + 1, which a double cannot hold, so a result passed through a Lua float
    /// would lose the final 1.
    /// </summary>
    public static object? ReturnsLong(Func<long> f) => f();
}

/// <summary>Every callback shape the game hands between native code and scripts, called from both sides.</summary>
[Collection("World")]
public sealed class CallbackShapeTests
{
    /// <summary>
    /// Defines the global describe, which joins one text per argument with spaces. Numbers carry
    /// their Lua subtype, so 42 gives 42:integer and a float cannot pass for an integer. Userdata
    /// with a numeric Length is listed as an array from index 0, and pcall covers objects where
    /// reading Length raises an error. A string that is valid UTF-8 without control characters is
    /// quoted, any other is shown as its byte values. Counting with p.n keeps nil arguments in the
    /// text.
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
        """;

    /// <summary>
    /// Columns: CallbackShapes method, delegate type, arguments, expected describe text, Lua
    /// expression the function returns, expected C# result. In the expressions, select(1, ...)
    /// yields all arguments, but indexing or comparing it uses just the first.
    /// </summary>
    public static TheoryData<string, Type, object?[], string, string, object?> Shapes() => new()
    {
        { nameof(CallbackShapes.None), typeof(Action), [], "", "nil", null },
        { nameof(CallbackShapes.Int), typeof(Action<int>), [42], "42:integer", "nil", null },
        { nameof(CallbackShapes.Bool), typeof(Action<bool>), [true], "true", "nil", null },
        { nameof(CallbackShapes.Float), typeof(Action<float>), [0.5f], "0.5:float", "nil", null },
        { nameof(CallbackShapes.Bytes), typeof(Action<byte[]>), [new byte[] { 0, 1, 255 }], "bytes 0,1,255", "nil", null },
        { nameof(CallbackShapes.Arrays), typeof(Action<int[], int[], int>), [new[] { 1, 2 }, new[] { 3 }, 7], "[1,2] [3] 7:integer", "nil", null },
        { nameof(CallbackShapes.IntText), typeof(Action<int, string>), [3, "三"], "3:integer '三'", "nil", null },
        { nameof(CallbackShapes.Vector), typeof(Action<Vector2>), [new Vector2(1.5f, -2)], "<1.5, -2>", "nil", null },
        { nameof(CallbackShapes.Collider), typeof(Action<FakeCollider>), [new FakeCollider()], "collider col", "nil", null },
        { nameof(CallbackShapes.Collision), typeof(Action<FakeCollision>), [new FakeCollision(2)], "collision 2", "nil", null },
        { nameof(CallbackShapes.Pointer), typeof(Action<FakePointerEvent>), [new FakePointerEvent()], "pointer 3,4", "nil", null },
        { nameof(CallbackShapes.IntTwoObjects), typeof(Action<int, GameObject, GameObject>), [5, CallbackShapes.A, CallbackShapes.B], "5:integer a b", "nil", null },
        { nameof(CallbackShapes.Object), typeof(Action<GameObject>), [CallbackShapes.A], "a", "nil", null },
        { nameof(CallbackShapes.TableCount), typeof(Func<FakeTableView, int>), [new FakeTableView()], "table view", "select(1, ...).Rows + 1", 13 },
        { nameof(CallbackShapes.TableCell), typeof(Action<FakeTableView, int, GameObject>), [new FakeTableView(), 4, CallbackShapes.B], "table view 4:integer b", "nil", null },
        { nameof(CallbackShapes.ReturnsInt), typeof(Func<int>), [], "", "7", 7 },
        { nameof(CallbackShapes.IntToBool), typeof(Func<int, bool>), [9], "9:integer", "select(1, ...) > 8", true },
        { nameof(CallbackShapes.ReturnsLong), typeof(Func<long>), [], "", "math.tointeger(2^62) + 1", (1L << 62) + 1 },
    };

    private static LuaEnv NewEnv()
    {
        // The export comes before the environment is made, and lets scripts reach these types by
        // full name under CS. A new environment per test also means that seen cannot hold a value
        // from an earlier case.
        LuaExports.ExportByFullName(typeof(CallbackShapes), typeof(FakeCollider), typeof(FakePointerEvent), typeof(FakeTableView), typeof(Holder));
        var env = new LuaEnv();
        env.DoString(Describe, "describe");
        return env;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void NativeCallsAScriptFunctionAsATypedDelegate(string shape, Type delegateType, object?[] args, string expected, string result, object? expectedResult)
    {
        using var env = NewEnv();
        // The result expression is pasted into the function's source, with nil for shapes that
        // return nothing. The function is disposed before the environment that owns it, as using
        // declarations unwind in reverse order.
        using var fn = (LuaFunction)env.DoString($"return function(...) seen = describe(...) return {result} end", shape)[0]!;
        var del = fn.ToDelegate(delegateType);

        // DynamicInvoke returns null for a delegate without a result, which matches the null in
        // those rows.
        var got = del.DynamicInvoke(args);

        Assert.Equal(expected, env.GetGlobal<string>("seen"));
        Assert.Equal(expectedResult, got);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ScriptHandsAFunctionToANativeOperation(string shape, Type delegateType, object?[] args, string expected, string result, object? expectedResult)
    {
        // Both theories share the rows, but here the native method's signature fixes the delegate
        // type and its body supplies the arguments.
        _ = delegateType;
        _ = args;
        using var env = NewEnv();

        var got = env.DoString($"return CS.Engine.Tests.Scripting.CallbackShapes.{shape}(function(...) seen = describe(...) return {result} end)", shape);

        Assert.Equal(expected, env.GetGlobal<string>("seen"));
        // An empty result array counts as null, so a call that hands nothing back matches the rows
        // that expect null.
        Assert.Equal(expectedResult, got.Length > 0 ? got[0] : null);
    }

    [Fact]
    public void ADelegateMadeFromAScriptFunctionGoesBackAsThatFunction()
    {
        using var env = NewEnv();
        // Lua compares functions by identity, so this is true only if reading the field gives back
        // f itself and not a wrapper around the delegate stored there.
        var r = env.DoString("""
            local f = function() end
            local list = CS.Engine.Tests.Scripting.Holder()
            list.Callback = f
            return list.Callback == f
            """);
        Assert.Equal(true, r[0]);
    }
}

/// <summary>
/// Created from the script by calling its exported type. The public field turns the assigned Lua
/// function into an Action and is then read back.
/// </summary>
public sealed class Holder
{
    public Action? Callback;
}
