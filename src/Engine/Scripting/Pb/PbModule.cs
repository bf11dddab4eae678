using Google.Protobuf.Reflection;
using static Engine.LuaNative;

namespace Engine;

/// <summary>
/// The Lua module "pb" over the descriptors of <see cref="PbSchema"/>:
/// <c>pb.encode(typeName, table)</c> gives the wire bytes as a string, <c>pb.decode(typeName, bytes)</c>
/// a table, <c>pb.enum(enumName, nameOrNumber)</c> the other side of an enum value.
/// Tables use the schema's field names; enums are written by name or number and read as names
/// (numbers the schema does not list stay numbers); 64-bit values are Lua integers, uint64 above
/// 2^63 wrapping to negative integers with the same bits. Decoded tables carry every scalar at its
/// default, empty tables for repeated and map fields, and no key for an absent message field.
/// </summary>
public static class PbModule
{
    /// <summary>Makes <c>require("pb")</c> give the module in <paramref name="env"/>.</summary>
    public static void Register(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var codec = new PbCodec(env);
        env.AddBuiltin("pb", codec.Open);
    }
}

/// <summary>The codec of one environment, with its cached field-name and enum tables.</summary>
internal sealed unsafe partial class PbCodec(LuaEnv env)
{
    private const int MaxDepth = 100;
    private readonly PbWriter writer = new();
    private readonly Dictionary<int, int> nameTables = [];
    private readonly Dictionary<EnumDescriptor, int> enumTables = [];

    public int Open(IntPtr L)
    {
        lua_createtable(L, 0, 3);
        env.PushNative(L, Encode, results: 1);
        PushFieldName(L, -2, "encode");
        env.PushNative(L, Decode, results: 1);
        PushFieldName(L, -2, "decode");
        env.PushNative(L, EnumValue, results: 1);
        PushFieldName(L, -2, "enum");
        return 1;
    }

    private static void PushFieldName(IntPtr L, int table, string name)
    {
        table = lua_absindex(L, table);
        PushString(L, name);
        lua_insert(L, -2);
        lua_rawset(L, table);
    }

    private static PbMessageInfo TypeArg(IntPtr L, string fn)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw new PbException($"pb.{fn}: message type name expected, got {TypeName(L, 1)}");
        var name = LuaNative.ToString(L, 1)!;
        return PbSchema.Find(name) ?? throw new PbException($"pb.{fn}: unknown message type '{name}'");
    }

    /// <summary>Pushes the table {field names by index + 1} of a message type.</summary>
    private void PushNames(IntPtr L, PbMessageInfo m)
    {
        if (!nameTables.TryGetValue(m.Id, out int r))
        {
            lua_createtable(L, m.Fields.Length, 0);
            foreach (var f in m.Fields)
            {
                PushString(L, f.Name);
                lua_rawseti(L, -2, f.Index + 1);
            }
            r = luaL_ref(L, LUA_REGISTRYINDEX);
            nameTables[m.Id] = r;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>Pushes the table mapping an enum's names to numbers and numbers to names.</summary>
    private void PushEnumTable(IntPtr L, EnumDescriptor e)
    {
        if (!enumTables.TryGetValue(e, out int r))
        {
            lua_createtable(L, 0, e.Values.Count * 2);
            foreach (var v in e.Values)
            {
                PushString(L, v.Name);
                lua_pushinteger(L, v.Number);
                lua_rawset(L, -3);
                lua_pushinteger(L, v.Number);
                lua_rawgeti(L, -2, v.Number);
                bool named = lua_type(L, -1) != LUA_TNIL;
                lua_pop(L, 1);
                if (named)
                {
                    // Aliases: the first name of a number wins.
                    lua_pop(L, 1);
                    continue;
                }
                PushString(L, v.Name);
                lua_rawset(L, -3);
            }
            r = luaL_ref(L, LUA_REGISTRYINDEX);
            enumTables[e] = r;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
    }

    private int EnumValue(IntPtr L)
    {
        var name = LuaConv.GetString(L, 1) ?? throw new PbException("pb.enum: enum type name expected");
        var e = PbSchema.FindEnum(name) ?? throw new PbException($"pb.enum: unknown enum type '{name}'");
        int t = lua_type(L, 2);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw new PbException($"pb.enum: {name}: name or number expected, got {TypeName(L, 2)}");
        PushEnumTable(L, e);
        lua_pushvalue(L, 2);
        lua_rawget(L, -2);
        return 1;
    }
}
