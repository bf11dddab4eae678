/*
 * Turns registered protobuf descriptors into per-message layouts for a codec. AddFile walks a
 * file, its imports and its nested types into two name tables. Find looks a name up there and
 * passes the descriptor to Info, which builds the PbMessageInfo on first use and caches it.
 * Building a layout also builds those of its message and map fields, so one Info call can recurse
 * through a whole graph of types. The tables and the cache are static state guarded by one lock.
 */
using Google.Protobuf.Reflection;

namespace Engine;

/// <summary>
/// The protobuf message types the Lua module "pb" knows, read from file descriptors the game
/// registers at start (the engine knows no schema of its own). Every message of a registered
/// file, nested ones and those of its imports included, is known by its full name.
/// </summary>
[LuaHidden]
public static class PbSchema
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, MessageDescriptor> messages = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, EnumDescriptor> enums = new(StringComparer.Ordinal);
    private static readonly Dictionary<MessageDescriptor, PbMessageInfo> infos = [];

    public static void AddFile(FileDescriptor file)
    {
        ArgumentNullException.ThrowIfNull(file);
        lock (Gate) AddFileLocked(file);
    }

    private static void AddFileLocked(FileDescriptor file)
    {
        // Imports cannot form a cycle in protobuf, so the recursion ends. A file imported twice is
        // walked twice and just writes the same entries again.
        foreach (var dep in file.Dependencies) AddFileLocked(dep);
        foreach (var m in file.MessageTypes) AddMessage(m);
        foreach (var e in file.EnumTypes) enums[e.FullName] = e;
    }

    private static void AddMessage(MessageDescriptor m)
    {
        messages[m.FullName] = m;
        foreach (var n in m.NestedTypes) AddMessage(n);
        foreach (var e in m.EnumTypes) enums[e.FullName] = e;
    }

    /// <summary>
    /// Drops one leading dot, the mark of a fully qualified protobuf name: ".game.Item" is looked
    /// up as "game.Item".
    /// </summary>
    private static string Strip(string name) => name.Length > 0 && name[0] == '.' ? name[1..] : name;

    public static MessageDescriptor? FindMessage(string fullName)
    {
        lock (Gate) return messages.GetValueOrDefault(Strip(fullName));
    }

    public static EnumDescriptor? FindEnum(string fullName)
    {
        lock (Gate) return enums.GetValueOrDefault(Strip(fullName));
    }

    internal static PbMessageInfo? Find(string fullName)
    {
        var d = FindMessage(fullName);
        return d == null ? null : Info(d);
    }

    internal static PbMessageInfo Info(MessageDescriptor d)
    {
        // Resolve comes back into Info on the same thread for field types; this works because the
        // lock is re-entrant.
        lock (Gate)
        {
            // During that recursion this can return a layout whose own Resolve has not finished
            // yet.
            if (infos.TryGetValue(d, out var info)) return info;
            // The count before insertion is the id, so ids run 0, 1, 2 in order of first use and a
            // message gets a lower id than the types first reached through its fields.
            info = new PbMessageInfo(d, infos.Count);
            infos[d] = info;
            info.Resolve();
            return info;
        }
    }
}

/// <summary>One message type laid out for the codec: fields in number order, look-up by number.</summary>
internal sealed class PbMessageInfo
{
    /// <summary>
    /// Indexed by field number, with null in the slots of unused numbers. Stays empty when sparse
    /// is used instead.
    /// </summary>
    private PbFieldInfo[] byNumber = [];
    private Dictionary<int, PbFieldInfo>? sparse;

    public PbMessageInfo(MessageDescriptor d, int id)
    {
        Descriptor = d;
        Id = id;
        FullName = d.FullName;
    }

    public MessageDescriptor Descriptor { get; }
    public int Id { get; }
    public string FullName { get; }
    public PbFieldInfo[] Fields { get; private set; } = [];

    // Called under the schema lock right after the info is cached, so recursive types resolve.
    internal void Resolve()
    {
        var list = new List<PbFieldInfo>();
        // The count before the add becomes the field's Index, so it equals the position in Fields:
        // numbers 1, 5, 9 get 0, 1, 2.
        foreach (var f in Descriptor.Fields.InFieldNumberOrder()) list.Add(new PbFieldInfo(this, f, list.Count));
        Fields = [.. list];
        int max = 0;
        foreach (var f in Fields) max = Math.Max(max, f.Number);
        // Highest number 1000 gives an array of 1001 slots; highest number 5000 gives a
        // dictionary, to avoid a large and mostly empty array.
        if (max <= 1024)
        {
            byNumber = new PbFieldInfo[max + 1];
            foreach (var f in Fields) byNumber[f.Number] = f;
        }
        else
        {
            sparse = [];
            foreach (var f in Fields) sparse[f.Number] = f;
        }
        // Must follow the filling of the look-up table: a map entry can be reached again while it
        // is still resolving, and ResolveTypes then asks it for numbers 1 and 2.
        foreach (var f in Fields) f.ResolveTypes();
    }

    public PbFieldInfo? ByNumber(int number)
    {
        if (sparse != null) return sparse.GetValueOrDefault(number);
        // The unsigned cast turns -1 into 4294967295, so one comparison rejects both negative and
        // too large numbers.
        return (uint)number < (uint)byNumber.Length ? byNumber[number] : null;
    }
}

internal sealed class PbFieldInfo
{
    public PbFieldInfo(PbMessageInfo owner, FieldDescriptor d, int index)
    {
        Owner = owner;
        Descriptor = d;
        Index = index;
        Name = d.Name;
        Number = d.FieldNumber;
        Type = d.FieldType;
        IsMap = d.IsMap;
        // Descriptors report map fields as repeated too; excluding them here keeps IsMap and
        // IsRepeated from both being true.
        IsRepeated = d.IsRepeated && !d.IsMap;
        IsPacked = IsRepeated && d.IsPacked && IsPackable(Type);
        HasPresence = d.HasPresence;
        FullName = owner.FullName + "." + d.Name;
    }

    public PbMessageInfo Owner { get; }
    public FieldDescriptor Descriptor { get; }
    public int Index { get; }
    public string Name { get; }
    public string FullName { get; }
    public int Number { get; }
    public FieldType Type { get; }
    public bool IsMap { get; }
    public bool IsRepeated { get; }
    public bool IsPacked { get; }
    public bool HasPresence { get; }
    public PbMessageInfo? Message { get; private set; }
    public EnumDescriptor? Enum { get; private set; }
    public PbFieldInfo? MapKey { get; private set; }
    public PbFieldInfo? MapValue { get; private set; }

    /// <summary>The name of the enum's value 0, the proto3 default.</summary>
    public string? EnumDefaultName { get; private set; }

    internal void ResolveTypes()
    {
        if (IsMap)
        {
            // On the wire a map is a repeated entry message with the key as field 1 and the value
            // as field 2. Message and Enum stay null for the map field itself; the value's type
            // hangs on MapValue.
            var entry = PbSchema.Info(Descriptor.MessageType);
            MapKey = entry.ByNumber(1);
            MapValue = entry.ByNumber(2);
            return;
        }
        if (Type == FieldType.Message) Message = PbSchema.Info(Descriptor.MessageType);
        if (Type == FieldType.Enum)
        {
            Enum = Descriptor.EnumType;
            EnumDefaultName = Enum.FindValueByNumber(0)?.Name;
        }
    }

    public static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// Wire type of a single element, whatever IsPacked says. The default 0 is varint, which covers
    /// the remaining integer types, bool and enum.
    /// </summary>
    public int WireType => Type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => 1,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => 5,
        FieldType.String or FieldType.Bytes or FieldType.Message => 2,
        FieldType.Group => 3,
        _ => 0,
    };
}
