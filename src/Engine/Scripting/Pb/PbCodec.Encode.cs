/*
 * Turns a Lua table into protobuf wire bytes, checking types and ranges on the way. Encode resets
 * the codec's shared writer, and EncodeMessage fetches the fields by name and passes those that
 * are not nil to EncodeField, which handles maps, lists, presence and defaults. WriteValue deals
 * with messages, strings and bytes, calling EncodeMessage again for nested tables, and leaves the
 * rest to WriteScalar. A Loc travels along with each value so that an error can say where it sits.
 * Stack slots are passed as absolute indexes, because the code pushes more values while still
 * using them.
 */
using System.Globalization;
using Google.Protobuf.Reflection;
using static Engine.LuaNative;

namespace Engine;

// pb.encode: walks the message's fields in number order and looks each up in the script's table,
// so unknown keys in the table are ignored and output order is stable.
internal sealed unsafe partial class PbCodec
{
    private int Encode(IntPtr L)
    {
        var m = TypeArg(L, "encode");
        if (lua_type(L, 2) != LUA_TTABLE) throw new PbException($"pb.encode: {m.FullName}: table expected, got {TypeName(L, 2)}");
        // The writer is reused between calls, and a call that threw may have left half a message
        // in it.
        writer.Reset();
        try
        {
            EncodeMessage(L, 2, m, 0);
        }
        catch (PbException ex)
        {
            throw new PbException("pb.encode: " + ex.Message);
        }
        PushBytes(L, writer.Written);
        return 1;
    }

    /// <summary>
    /// Encodes the table at absolute slot t. Access is raw, so __index handlers do not run and
    /// fields inherited through a metatable are not seen.
    /// </summary>
    private void EncodeMessage(IntPtr L, int t, PbMessageInfo m, int depth)
    {
        // The top message is depth 0, so 100 levels below it pass and the next throws. This also
        // ends the recursion on a cyclic table.
        if (depth > MaxDepth) throw new PbException($"{m.FullName}: nested more than {MaxDepth} deep (a table that holds itself?)");
        lua_checkstack(L, 10);
        PushNames(L, m);
        int names = lua_gettop(L);
        var fields = m.Fields;
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            lua_rawgeti(L, names, i + 1);
            lua_rawget(L, t);
            int v = lua_gettop(L);
            // Only nil means absent; false, 0 and an empty string go on to EncodeField, which
            // decides whether they are written.
            if (lua_type(L, v) != LUA_TNIL) EncodeField(L, v, f, depth);
            lua_settop(L, names);
        }
        lua_settop(L, names - 1);
    }

    /// <summary>
    /// Writes one field whose value, at slot v, is not nil. An empty map or list writes nothing at
    /// all.
    /// </summary>
    private void EncodeField(IntPtr L, int v, PbFieldInfo f, int depth)
    {
        if (f.IsMap)
        {
            RequireTable(L, v, f);
            var key = f.MapKey!;
            var value = f.MapValue!;
            lua_pushnil(L);
            // Entries follow lua_next order, which Lua does not define, so equal maps may give
            // different bytes.
            while (lua_next(L, v) != 0)
            {
                int k = lua_gettop(L) - 1;
                writer.Tag(f.Number, 2);
                int mark = writer.BeginLength();
                WriteSingle(L, k, key, depth, Loc.Key(f));
                WriteSingle(L, k + 1, value, depth, Loc.Value(f, k));
                writer.EndLength(mark);
                // Drops the value but keeps the key on top, where the next lua_next call looks for
                // it.
                lua_settop(L, k);
            }
            return;
        }
        if (f.IsRepeated)
        {
            RequireTable(L, v, f);
            long n = (long)lua_rawlen(L, v);
            if (n == 0) return;
            // A packed list has one tag and one length, then bare values. Zeros are kept because
            // position counts: int32 {0, 5} has the payload 00 05. A nil element fails the type
            // check in WriteScalar.
            if (f.IsPacked)
            {
                writer.Tag(f.Number, 2);
                int mark = writer.BeginLength();
                for (long i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, v, i);
                    WriteScalar(L, lua_gettop(L), f, Loc.Element(f, i), out _);
                    lua_pop(L, 1);
                }
                writer.EndLength(mark);
                return;
            }
            int wt = f.WireType;
            for (long i = 1; i <= n; i++)
            {
                lua_rawgeti(L, v, i);
                int e = lua_gettop(L);
                // Checked before the tag is written, so the error names the hole rather than a
                // type mismatch.
                if (lua_type(L, e) == LUA_TNIL) throw new PbException($"{Loc.Element(f, i).Text(L)}: value expected, got nil (a hole in the list)");
                writer.Tag(f.Number, wt);
                WriteValue(L, e, f, depth, Loc.Element(f, i));
                lua_pop(L, 1);
            }
            return;
        }
        // These are written even at their default, since being set carries meaning: an optional
        // int32 of 0 is sent, and so is an empty message table.
        if (f.Type == FieldType.Message || f.HasPresence)
        {
            writer.Tag(f.Number, f.WireType);
            WriteValue(L, v, f, depth, Loc.Field(f));
            return;
        }
        // proto3: a scalar at its default is not written. Write tentatively, roll back if default.
        int start = writer.Length;
        writer.Tag(f.Number, f.WireType);
        WriteValue(L, v, f, depth, Loc.Field(f), out bool isDefault);
        // Whether a value is default is known only once it has been checked and converted, so bad
        // values throw first. An int32 field 1 at 0 writes 08 00, and both bytes are dropped here.
        if (isDefault) writer.Truncate(start);
    }

    /// <summary>A map key or value: written as field 1 or 2 of the entry even when at its default.</summary>
    private void WriteSingle(IntPtr L, int idx, PbFieldInfo f, int depth, in Loc where)
    {
        writer.Tag(f.Number, f.WireType);
        WriteValue(L, idx, f, depth, where);
    }

    /// <summary>
    /// For list elements, map parts and fields with presence, where the default makes no
    /// difference.
    /// </summary>
    private void WriteValue(IntPtr L, int idx, PbFieldInfo f, int depth, in Loc where) => WriteValue(L, idx, f, depth, where, out _);

    /// <summary>
    /// Writes the value without its tag, which the caller has already written. isDefault reports a
    /// zero, false or empty value; only the last step of EncodeField acts on it.
    /// </summary>
    private void WriteValue(IntPtr L, int idx, PbFieldInfo f, int depth, in Loc where, out bool isDefault)
    {
        switch (f.Type)
        {
            case FieldType.Message:
                if (lua_type(L, idx) != LUA_TTABLE) throw new PbException($"{where.Text(L)}: table expected, got {TypeName(L, idx)}");
                int mark = writer.BeginLength();
                EncodeMessage(L, idx, f.Message!, depth + 1);
                writer.EndLength(mark);
                isDefault = false;
                return;
            case FieldType.String:
            case FieldType.Bytes:
                // Numbers are refused rather than converted. Lua's own conversion rewrites a
                // number in its stack slot, which would upset lua_next if the slot holds a map
                // key.
                if (lua_type(L, idx) != LUA_TSTRING) throw new PbException($"{where.Text(L)}: string expected, got {TypeName(L, idx)}");
                var s = StringSpan(L, idx);
                writer.Bytes(s);
                isDefault = s.Length == 0;
                return;
            default:
                WriteScalar(L, idx, f, where, out isDefault);
                return;
        }
    }

    /// <summary>
    /// Writes one value with neither tag nor length, so the packed loop can call it directly.
    /// </summary>
    private void WriteScalar(IntPtr L, int idx, PbFieldInfo f, in Loc where, out bool isDefault)
    {
        switch (f.Type)
        {
            case FieldType.Int32:
            {
                long v = Integer(L, idx, where, int.MinValue, int.MaxValue);
                // The cast sign-extends, so a negative int32 takes ten bytes, as the wire format
                // requires; PushScalar cuts it back to 32 bits.
                writer.Varint((ulong)v);
                isDefault = v == 0;
                return;
            }
            case FieldType.Int64:
            {
                long v = Integer64(L, idx, where, signed: true);
                writer.Varint((ulong)v);
                isDefault = v == 0;
                return;
            }
            case FieldType.UInt32:
            {
                long v = Integer(L, idx, where, 0, uint.MaxValue);
                writer.Varint((ulong)v);
                isDefault = v == 0;
                return;
            }
            case FieldType.UInt64:
            {
                long v = Integer64(L, idx, where, signed: false);
                writer.Varint(unchecked((ulong)v));
                isDefault = v == 0;
                return;
            }
            case FieldType.SInt32:
            {
                int v = (int)Integer(L, idx, where, int.MinValue, int.MaxValue);
                // Zigzag keeps small negative numbers short: for v = -2, -4 ^ -1 gives 3. The cast
                // to uint prevents sign extension, so at most five bytes are written.
                writer.Varint((uint)((v << 1) ^ (v >> 31)));
                isDefault = v == 0;
                return;
            }
            case FieldType.SInt64:
            {
                long v = Integer64(L, idx, where, signed: true);
                writer.Varint((ulong)((v << 1) ^ (v >> 63)));
                isDefault = v == 0;
                return;
            }
            case FieldType.Fixed32:
            {
                long v = Integer(L, idx, where, 0, uint.MaxValue);
                writer.Fixed32((uint)v);
                isDefault = v == 0;
                return;
            }
            case FieldType.SFixed32:
            {
                long v = Integer(L, idx, where, int.MinValue, int.MaxValue);
                writer.Fixed32(unchecked((uint)(int)v));
                isDefault = v == 0;
                return;
            }
            case FieldType.Fixed64:
            {
                long v = Integer64(L, idx, where, signed: false);
                writer.Fixed64(unchecked((ulong)v));
                isDefault = v == 0;
                return;
            }
            case FieldType.SFixed64:
            {
                long v = Integer64(L, idx, where, signed: true);
                writer.Fixed64(unchecked((ulong)v));
                isDefault = v == 0;
                return;
            }
            case FieldType.Bool:
            {
                if (lua_type(L, idx) != LUA_TBOOLEAN) throw new PbException($"{where.Text(L)}: boolean expected, got {TypeName(L, idx)}");
                bool b = lua_toboolean(L, idx) != 0;
                writer.Varint(b ? 1UL : 0UL);
                isDefault = !b;
                return;
            }
            case FieldType.Float:
            {
                double d = Number(L, idx, where);
                float x = (float)d;
                writer.Fixed32(BitConverter.SingleToUInt32Bits(x));
                // The narrowed value is tested, so 1e-50, which becomes 0 as a float, counts as
                // default.
                isDefault = x == 0f;
                return;
            }
            case FieldType.Double:
            {
                double d = Number(L, idx, where);
                writer.Fixed64(BitConverter.DoubleToUInt64Bits(d));
                isDefault = d == 0d;
                return;
            }
            case FieldType.Enum:
            {
                long v = EnumNumber(L, idx, f, where);
                writer.Varint((ulong)v);
                isDefault = v == 0;
                return;
            }
            default:
                throw new PbException($"{where.Text(L)}: field type {f.Type} is not supported");
        }
    }

    private static void RequireTable(IntPtr L, int v, PbFieldInfo f)
    {
        if (lua_type(L, v) != LUA_TTABLE)
            throw new PbException($"{f.FullName}: table expected for a {(f.IsMap ? "map" : "repeated field")}, got {TypeName(L, v)}");
    }

    /// <summary>Where a value sits, put into words only when it is bad.</summary>
    private readonly struct Loc
    {
        private readonly PbFieldInfo field;
        /// <summary>
        /// The list position for kind 1, the key's stack slot for kind 3, and 0 otherwise.
        /// </summary>
        private readonly long index;
        /// <summary>
        /// Selects the wording in Text: 0 is the field itself, 1 a list element, 2 a map key, 3 a
        /// map value.
        /// </summary>
        private readonly int kind;

        private Loc(PbFieldInfo field, long index, int kind)
        {
            this.field = field;
            this.index = index;
            this.kind = kind;
        }

        public static Loc Field(PbFieldInfo f) => new(f, 0, 0);
        public static Loc Element(PbFieldInfo f, long i) => new(f, i, 1);
        public static Loc Key(PbFieldInfo f) => new(f, 0, 2);
        /// <summary>A map value; <paramref name="keySlot"/> is the key's stack slot, read when the text is made.</summary>
        public static Loc Value(PbFieldInfo f, int keySlot) => new(f, keySlot, 3);

        /// <summary>
        /// For a map value the key must still be in its slot, so the text has to be built before
        /// the stack is cut back. EncodeField keeps the key there while the value is written.
        /// </summary>
        public string Text(IntPtr L) => kind switch
        {
            1 => field.FullName + "[" + index.ToString(CultureInfo.InvariantCulture) + "]",
            2 => field.FullName + " key",
            3 => field.FullName + "[" + KeyText(L, (int)index) + "]",
            _ => field.FullName,
        };

        private static string KeyText(IntPtr L, int k) => lua_type(L, k) switch
        {
            LUA_TNUMBER or LUA_TSTRING => LuaNative.ToString(L, k) ?? "?",
            _ => TypeName(L, k),
        };
    }

    /// <summary>
    /// Returns an integer within min and max, both inclusive. The type check comes first because
    /// lua_tointegerx would also accept numeric strings; integral floats pass, so 3.0 gives 3 while
    /// 3.5 throws.
    /// </summary>
    private static long Integer(IntPtr L, int idx, in Loc where, long min, long max)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) throw new PbException($"{where.Text(L)}: integer expected, got {TypeName(L, idx)}");
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok == 0) throw new PbException($"{where.Text(L)}: number {LuaNative.ToString(L, idx)} has no integer representation");
        if (v < min || v > max) throw new PbException($"{where.Text(L)}: {v} is out of range ({min} to {max})");
        return v;
    }

    /// <summary>A 64-bit value: a Lua integer, an integral float, or a decimal string (for uint64 above 2^63).</summary>
    private static long Integer64(IntPtr L, int idx, in Loc where, bool signed)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            var s = LuaNative.ToString(L, idx)!;
            if (signed && long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long sv)) return sv;
            // Only digits are allowed. "18446744073709551615" comes back as -1, and the caller's
            // cast to ulong restores the same bits.
            if (!signed && ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out ulong uv)) return unchecked((long)uv);
            throw new PbException($"{where.Text(L)}: '{s}' is not a {(signed ? "64-bit" : "unsigned 64-bit")} integer");
        }
        // Negative Lua integers pass for unsigned fields too, because that is how decode returns
        // values of 2^63 and above.
        return Integer(L, idx, where, long.MinValue, long.MaxValue);
    }

    private static double Number(IntPtr L, int idx, in Loc where)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) throw new PbException($"{where.Text(L)}: number expected, got {TypeName(L, idx)}");
        return lua_tonumberx(L, idx, null);
    }

    /// <summary>
    /// Resolves an enum value given by name or number. A number needs only to fit in 32 bits and
    /// need not be listed in the schema.
    /// </summary>
    private long EnumNumber(IntPtr L, int idx, PbFieldInfo f, in Loc where)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER) return Integer(L, idx, where, int.MinValue, int.MaxValue);
        if (t != LUA_TSTRING) throw new PbException($"{where.Text(L)}: {f.Enum!.FullName} name or number expected, got {TypeName(L, idx)}");
        PushEnumTable(L, f.Enum!);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        // The table also has number keys, but a string never matches them in Lua, so "1" is
        // refused unless it is a name.
        if (lua_type(L, -1) != LUA_TNUMBER)
        {
            // Takes off the lookup result and the enum table, as the normal path does, leaving the
            // stack as it was on entry.
            lua_pop(L, 2);
            throw new PbException($"{where.Text(L)}: '{LuaNative.ToString(L, idx)}' is not a value of {f.Enum!.FullName}");
        }
        long v = lua_tointegerx(L, -1, null);
        lua_pop(L, 2);
        return v;
    }
}
