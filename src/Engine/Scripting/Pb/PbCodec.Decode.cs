/*
 * Turns protobuf wire bytes into Lua tables, working on the Lua stack throughout. Decode checks
 * the arguments, has NewMessage build a table of defaults and passes it to DecodeInto, which reads
 * tag after tag and stores values under the field names. DecodeInto calls itself for message
 * fields and uses DecodeMapEntry for maps, while PushScalar converts the non-message values.
 * NewMessage must come before DecodeInto on a new table, because the repeated and map branches
 * expect their inner tables to exist. The helpers either push exactly one value or leave the stack
 * top as they found it, and callers' absolute slots depend on that.
 */
using Google.Protobuf.Reflection;
using static Engine.LuaNative;

namespace Engine;

// pb.decode: reads the wire bytes in place from the Lua string and builds the table directly.
// Repeated scalars are read packed or unpacked; fields the schema does not give are skipped; a
// message field met twice is merged, as the protobuf rules say.
internal sealed unsafe partial class PbCodec
{
    private int Decode(IntPtr L)
    {
        var m = TypeArg(L, "decode");
        if (lua_type(L, 2) != LUA_TSTRING) throw new PbException($"pb.decode: {m.FullName}: byte string expected, got {TypeName(L, 2)}");
        // The string must stay in slot 2 until decoding ends, since that reference keeps the
        // garbage collector from freeing the bytes under the span.
        var data = StringSpan(L, 2);
        // Argument errors are thrown before this block because their texts already carry the
        // prefix that the catch adds.
        try
        {
            lua_checkstack(L, 10);
            NewMessage(L, m);
            DecodeInto(L, lua_gettop(L), data, m, 0);
        }
        catch (PbException ex)
        {
            throw new PbException("pb.decode: " + ex.Message);
        }
        return 1;
    }

    /// <summary>Pushes a table of <paramref name="m"/> with every scalar at its default and empty repeated and map fields.</summary>
    private void NewMessage(IntPtr L, PbMessageInfo m)
    {
        var fields = m.Fields;
        lua_createtable(L, 0, fields.Length);
        int t = lua_gettop(L);
        PushNames(L, m);
        int names = t + 1;
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            // Singular messages and fields with presence get no key, so a script can tell unset
            // from default: an unset optional int32 reads as nil, a plain one as 0.
            if (!f.IsRepeated && !f.IsMap && (f.Type == FieldType.Message || f.HasPresence)) continue;
            // Using i here and f.Index in DecodeInto works only while a field's Index equals its
            // position in Fields.
            lua_rawgeti(L, names, i + 1);
            if (f.IsRepeated || f.IsMap) lua_newtable(L);
            else PushDefault(L, f);
            lua_rawset(L, t);
        }
        lua_settop(L, t);
    }

    private void PushDefault(IntPtr L, PbFieldInfo f)
    {
        switch (f.Type)
        {
            case FieldType.Bool: lua_pushboolean(L, 0); break;
            case FieldType.Float:
            case FieldType.Double: lua_pushnumber(L, 0); break;
            case FieldType.String:
            case FieldType.Bytes: PushBytes(L, default); break;
            case FieldType.Enum:
                // The name stored under number 0 is pushed and the enum table removed from beneath
                // it, giving the same form PushScalar gives for a decoded 0.
                if (f.EnumDefaultName != null)
                {
                    PushEnumTable(L, f.Enum!);
                    lua_rawgeti(L, -1, 0);
                    lua_remove(L, -2);
                }
                else
                {
                    lua_pushinteger(L, 0);
                }
                break;
            // Reached for map values only: NewMessage leaves out singular messages and gives
            // repeated ones an empty list.
            case FieldType.Message: NewMessage(L, f.Message!); break;
            default: lua_pushinteger(L, 0); break;
        }
    }

    /// <summary>
    /// Reads data into the table at absolute slot t, which may already hold values from an earlier
    /// occurrence. Each turn of the loop must end with the names table on top again.
    /// </summary>
    private void DecodeInto(IntPtr L, int t, ReadOnlySpan<byte> data, PbMessageInfo m, int depth)
    {
        if (depth > MaxDepth) throw new PbException($"{m.FullName}: nested more than {MaxDepth} deep");
        // A nested message keeps several slots in use at each level, so room is reserved per level
        // rather than once.
        lua_checkstack(L, 10);
        PushNames(L, m);
        int names = lua_gettop(L);
        var r = new PbReader(data, m.FullName);
        while (!r.End)
        {
            var (number, wt) = r.Tag();
            var f = m.ByNumber(number);
            if (f == null)
            {
                // Skipping still validates the bytes: a truncated value, or an end-group tag with
                // no open group, throws.
                r.Skip(wt, number, depth, MaxDepth);
                continue;
            }
            if (f.IsMap)
            {
                if (wt != 2)
                {
                    r.Skip(wt, number, depth, MaxDepth);
                    continue;
                }
                var entry = r.LengthDelimited();
                lua_rawgeti(L, names, f.Index + 1);
                lua_rawget(L, t);
                DecodeMapEntry(L, lua_gettop(L), entry, f, depth);
                lua_settop(L, names);
                continue;
            }
            if (f.IsRepeated)
            {
                lua_rawgeti(L, names, f.Index + 1);
                lua_rawget(L, t);
                int list = lua_gettop(L);
                // Starting from the present length makes later occurrences append: with two
                // elements stored, a packed block of three fills 3 to 5.
                long n = (long)lua_rawlen(L, list);
                // The wire type decides here, not the schema's packed option, so both forms are
                // accepted and may be mixed in one field.
                if (wt == 2 && PbFieldInfo.IsPackable(f.Type))
                {
                    var packed = new PbReader(r.LengthDelimited(), m.FullName);
                    int ewt = f.WireType;
                    while (!packed.End)
                    {
                        PushScalar(L, ref packed, f, ewt);
                        lua_rawseti(L, list, ++n);
                    }
                }
                else if (wt == f.WireType)
                {
                    PushValue(L, ref r, f, wt, depth);
                    lua_rawseti(L, list, ++n);
                }
                else
                {
                    r.Skip(wt, number, depth, MaxDepth);
                }
                lua_settop(L, names);
                continue;
            }
            // A known field with the wrong wire type is treated like an unknown one, and the value
            // already in the table stays.
            if (wt != f.WireType)
            {
                r.Skip(wt, number, depth, MaxDepth);
                continue;
            }
            lua_rawgeti(L, names, f.Index + 1);
            if (f.Type == FieldType.Message)
            {
                // The name is duplicated because lua_rawget consumes its key, and the final
                // lua_rawset needs the name below the value.
                lua_pushvalue(L, -1);
                lua_rawget(L, t);
                if (lua_type(L, -1) != LUA_TTABLE)
                {
                    lua_pop(L, 1);
                    NewMessage(L, f.Message!);
                }
                DecodeInto(L, lua_gettop(L), r.LengthDelimited(), f.Message!, depth + 1);
            }
            else
            {
                PushScalar(L, ref r, f, wt);
            }
            lua_rawset(L, t);
        }
        lua_settop(L, names - 1);
    }

    /// <summary>
    /// Reads one key and value pair into the table at slot map. A later entry with an equal key
    /// overwrites the earlier one.
    /// </summary>
    private void DecodeMapEntry(IntPtr L, int map, ReadOnlySpan<byte> entry, PbFieldInfo f, int depth)
    {
        // The entry is a message of its own: one level of nesting, as the library counts it.
        depth++;
        if (depth > MaxDepth) throw new PbException($"{f.FullName}: nested more than {MaxDepth} deep");
        var key = f.MapKey!;
        var value = f.MapValue!;
        // Defaults fill both slots first, so an entry lacking its key or value is still stored.
        // For an int32 key and value, the bytes 08 05 give map[5] = 0.
        PushDefault(L, key);
        int k = lua_gettop(L);
        PushDefault(L, value);
        int v = k + 1;
        var r = new PbReader(entry, f.FullName);
        while (!r.End)
        {
            var (number, wt) = r.Tag();
            var part = number == 1 ? key : number == 2 ? value : null;
            if (part == null || wt != part.WireType)
            {
                r.Skip(wt, number, depth, MaxDepth);
                continue;
            }
            if (part.Type == FieldType.Message)
            {
                // A value met twice replaces the first, as the library reads map entries.
                NewMessage(L, part.Message!);
                // In a top-level message at depth 0 the entry counts as 1 and its message value as
                // 2.
                DecodeInto(L, lua_gettop(L), r.LengthDelimited(), part.Message!, depth + 1);
                lua_replace(L, v);
                continue;
            }
            PushScalar(L, ref r, part, wt);
            // lua_replace pops the new value into its slot, keeping v on top as the closing
            // lua_rawset requires.
            lua_replace(L, number == 1 ? k : v);
        }
        lua_rawset(L, map);
    }

    private void PushValue(IntPtr L, ref PbReader r, PbFieldInfo f, int wt, int depth)
    {
        if (f.Type == FieldType.Message)
        {
            NewMessage(L, f.Message!);
            DecodeInto(L, lua_gettop(L), r.LengthDelimited(), f.Message!, depth + 1);
            return;
        }
        PushScalar(L, ref r, f, wt);
    }

    /// <summary>
    /// Pushes one value, choosing the read by f.Type alone, so callers must have matched the wire
    /// type beforehand.
    /// </summary>
    private void PushScalar(IntPtr L, ref PbReader r, PbFieldInfo f, int wt)
    {
        _ = wt;
        switch (f.Type)
        {
            // Negative int32 values arrive sign-extended to 64 bits, and the cast keeps the low
            // 32: ten bytes of -1 give -1 again.
            case FieldType.Int32: lua_pushinteger(L, (int)r.Varint()); break;
            case FieldType.Int64:
            case FieldType.UInt64: lua_pushinteger(L, unchecked((long)r.Varint())); break;
            case FieldType.UInt32: lua_pushinteger(L, (uint)r.Varint()); break;
            case FieldType.SInt32:
            {
                // Undoes zigzag: the low bit is the sign, the rest the magnitude. For u = 3, 1 ^
                // -1 gives -2.
                uint u = (uint)r.Varint();
                lua_pushinteger(L, (int)(u >> 1) ^ -(int)(u & 1));
                break;
            }
            case FieldType.SInt64:
            {
                ulong u = r.Varint();
                lua_pushinteger(L, (long)(u >> 1) ^ -(long)(u & 1));
                break;
            }
            // The uint widens without a sign, so FF FF FF FF gives 4294967295 here but -1 for
            // SFixed32.
            case FieldType.Fixed32: lua_pushinteger(L, r.Fixed32()); break;
            case FieldType.SFixed32: lua_pushinteger(L, unchecked((int)r.Fixed32())); break;
            case FieldType.Fixed64:
            case FieldType.SFixed64: lua_pushinteger(L, unchecked((long)r.Fixed64())); break;
            case FieldType.Bool: lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
            case FieldType.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32())); break;
            case FieldType.Double: lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.Fixed64())); break;
            case FieldType.String:
            {
                var text = r.LengthDelimited();
                // The library refuses text that is not UTF-8.
                if (!System.Text.Unicode.Utf8.IsValid(text)) throw new PbException($"{f.FullName}: string is not valid UTF-8");
                PushBytes(L, text);
                break;
            }
            case FieldType.Bytes: PushBytes(L, r.LengthDelimited()); break;
            case FieldType.Enum:
            {
                int n = (int)r.Varint();
                PushEnumTable(L, f.Enum!);
                lua_rawgeti(L, -1, n);
                // A number the schema does not list is passed on as an integer, so it is not lost
                // and EnumNumber accepts it when encoding.
                if (lua_type(L, -1) == LUA_TNIL)
                {
                    lua_pop(L, 1);
                    lua_pushinteger(L, n);
                }
                lua_remove(L, -2);
                break;
            }
            default:
                throw new PbException($"{f.FullName}: field type {f.Type} is not supported");
        }
    }
}
