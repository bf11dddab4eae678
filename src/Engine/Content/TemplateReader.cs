/*
 * Template JSON is turned into a tree of nodes, component specs and field bindings in one pass, so
 * that making a copy needs no further JSON reading. ReadNode walks the tree, ReadComponent pairs a
 * JSON field with the member MemberAccess finds, and ValueReader.Build returns a delegate that
 * yields the value when given an InstanceContext. Plain values and assets are settled while
 * reading; node references, arrays, lists and nested objects are produced when the delegate runs.
 * Failed conversions and unknown entries mostly surface as TemplateException carrying the file and
 * the entry.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>Reads template JSON into nodes whose field values are converted once, at parse time.</summary>
internal static class TemplateReader
{
    /// <summary>
    /// Matched with exact case. A key that ReadNode learns to read must be listed here too, or the
    /// check for unknown entries rejects it first.
    /// </summary>
    private static readonly HashSet<string> NodeKeys = ["name", "active", "layer", "tag", "position", "rotation", "scale", "components", "children"];

    /// <summary>
    /// A null parentPath marks the root, whose Path is empty; an empty parentPath marks a direct
    /// child of the root. With a root "Ship", its child "Hull" and that child's "Bolt", the paths
    /// are "", "Hull" and "Hull/Bolt", so the root's name never appears in a path.
    /// </summary>
    public static TemplateNode ReadNode(string file, JsonElement e, string? parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new TemplateException(file, parentPath ?? string.Empty, "a node must be a JSON object");
        var node = new TemplateNode();
        if (e.TryGetProperty("name", out var name)) node.Name = name.GetString() ?? "GameObject";
        node.Path = parentPath == null ? string.Empty : parentPath.Length == 0 ? node.Name : parentPath + "/" + node.Name;
        // The root's Path is empty, so its messages use the name instead.
        string entry = parentPath == null ? node.Name : node.Path;
        // Unknown keys stop the read, so a misspelt "postion" is reported rather than silently
        // leaving the default.
        foreach (var p in e.EnumerateObject())
            if (!NodeKeys.Contains(p.Name)) throw new TemplateException(file, entry, $"unknown node entry '{p.Name}'");
        // The JSON getters throw general exceptions on a wrong kind or range; these are rethrown
        // with the file and entry. The filter lets a TemplateException through unchanged, so its
        // more exact entry is kept.
        try
        {
            if (e.TryGetProperty("active", out var a)) node.Active = a.GetBoolean();
            if (e.TryGetProperty("layer", out var l)) node.Layer = l.ValueKind == JsonValueKind.String ? Layers.NameToLayerOrThrow(l.GetString()!) : l.GetInt32();
            if (e.TryGetProperty("tag", out var t)) node.Tag = t.GetString() ?? "Untagged";
            if (e.TryGetProperty("position", out var pos)) node.Position = ValueReader.Vector3(pos);
            if (e.TryGetProperty("rotation", out var rot)) node.Rotation = ValueReader.Rotation(rot);
            // A missing scale number becomes 1 rather than 0: [2, 3] gives (2, 3, 1), while the
            // same array as a position gives (2, 3, 0).
            if (e.TryGetProperty("scale", out var sc)) node.Scale = ValueReader.Vector3(sc, 1f);
        }
        catch (Exception ex) when (ex is not TemplateException)
        {
            throw new TemplateException(file, entry, ex.Message);
        }

        if (e.TryGetProperty("components", out var comps))
        {
            int i = 0;
            // Components are labelled by index from 0, since a node may hold several of one type;
            // the second on the root is "(root)#component1".
            foreach (var c in comps.EnumerateArray())
                node.Components.Add(ReadComponent(file, c, $"{(node.Path.Length == 0 ? "(root)" : node.Path)}#component{i++}", node.Path));
        }
        if (e.TryGetProperty("children", out var children))
        {
            // The root passes an empty string here, not null, which is how its children know they
            // are not roots themselves.
            foreach (var c in children.EnumerateArray())
                node.Children.Add(ReadNode(file, c, node.Path));
        }
        return node;
    }

    /// <summary>
    /// Problems with the component itself are reported under entry, the indexed label; problems
    /// with a field use nodePath and the type name, as in "Hull/Mover.speed".
    /// </summary>
    private static ComponentSpec ReadComponent(string file, JsonElement e, string entry, string nodePath)
    {
        if (!e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new TemplateException(file, entry, "component without a \"type\"");
        var typeName = typeEl.GetString()!;
        var type = ComponentRegistry.Find(typeName) ?? throw new TemplateException(file, entry, $"unknown component type '{typeName}'");
        var spec = new ComponentSpec { Type = type };
        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("type" or "fields")) throw new TemplateException(file, entry, $"unknown component entry '{p.Name}'");
        if (!e.TryGetProperty("fields", out var fields)) return spec;
        foreach (var f in fields.EnumerateObject())
        {
            var fieldEntry = $"{(nodePath.Length == 0 ? "(root)" : nodePath)}/{typeName}.{f.Name}";
            var member = MemberAccess.Find(type, f.Name) ?? throw new TemplateException(file, fieldEntry, $"unknown field '{f.Name}' of {typeName}");
            Func<InstanceContext, object?> produce;
            // Only the building of the delegate is guarded here. Whatever the delegate throws
            // later, when a copy is made, does not pass through this catch.
            try
            {
                produce = ValueReader.Build(member.Type, f.Value, file, fieldEntry);
            }
            catch (Exception ex) when (ex is not TemplateException)
            {
                throw new TemplateException(file, fieldEntry, ex.Message);
            }
            // An array's room can be made ahead for copies made ahead; its items are set when one is taken.
            Func<object?>? premake = null;
            // JSON null is left out because its producer returns null and takes no array. The
            // length matches what the producer asks TakePremade for, since ElementProducers yields
            // one producer per JSON element.
            if (member.Type.IsArray && f.Value.ValueKind == JsonValueKind.Array)
            {
                var elem = member.Type.GetElementType()!;
                int length = f.Value.GetArrayLength();
                premake = () => Array.CreateInstance(elem, length);
            }
            spec.Fields.Add(new FieldBinding { Member = member, Produce = produce, Premake = premake });
        }
        return spec;
    }
}

/// <summary>A settable field or property of a component or plain serialized object.</summary>
internal sealed class MemberAccess
{
    /// <summary>
    /// Exactly one of field and property is set, by whichever constructor ran; Set and Get rely on
    /// this when they fall back to property.
    /// </summary>
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    private MemberAccess(FieldInfo f) { field = f; Name = f.Name; Type = f.FieldType; }
    private MemberAccess(PropertyInfo p) { property = p; Name = p.Name; Type = p.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (field != null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }

    public object? Get(object target) => field != null ? field.GetValue(target) : property!.GetValue(target);

    /// <summary>Reads a field once (never a property, whose getter may do work), so that the runtime sets up its access now rather than at the first copy's set.</summary>
    public void Warm(object target) => field?.GetValue(target);

    /// <summary>Public fields, public settable properties and [Serialized] non-public fields; exact name first, then ignoring case.</summary>
    public static MemberAccess? Find(Type type, string name)
    {
        // The exact pass covers the whole base chain before case is ignored, so a base type's
        // "speed" wins over a derived type's "Speed" when the template says "speed".
        return Lookup(type, name, StringComparison.Ordinal) ?? Lookup(type, name, StringComparison.OrdinalIgnoreCase);
    }

    private static MemberAccess? Lookup(Type type, string name, StringComparison cmp)
    {
        // Goes from the derived type towards its bases, one level at a time, because reflection
        // does not return a base type's private fields when asked on the derived type. Stopping at
        // Component keeps its own members, such as Enabled, out of reach of templates.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Within one type, fields are tried before properties. A private field without
                // [Serialized] is passed over, so in the pass that ignores case "speed" can still
                // reach a public property Speed.
                if (!string.Equals(f.Name, name, cmp) || f.IsInitOnly || f.IsDefined(typeof(NotSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) return new MemberAccess(f);
            }
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!string.Equals(p.Name, name, cmp) || p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotSerializedAttribute))) continue;
                // Non-public setters are fetched as well, so that a property marked [Serialized]
                // can be set through a private one; without the mark the setter must be public.
                var setter = p.GetSetMethod(nonPublic: true);
                if (setter == null) continue;
                if (setter.IsPublic || p.IsDefined(typeof(SerializedAttribute))) return new MemberAccess(p);
            }
        }
        return null;
    }
}

/// <summary>Turns JSON values into field values. References to nodes and assets are resolved by path.</summary>
internal static class ValueReader
{
    /// <summary>
    /// Picks a converter by the field's type and calls itself for array items, list items and
    /// nested members, extending entry as it goes. The order of cases matters: List&lt;&gt; has a
    /// public parameterless constructor and would pass IsPlainObject if that test came first.
    /// </summary>
    public static Func<InstanceContext, object?> Build(Type type, JsonElement e, string file, string entry)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // null suits reference types and nullable values: an int? field becomes null, an int
            // field is refused.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null)
                throw new TemplateException(file, entry, $"null given for {type.Name}");
            return static _ => null;
        }
        // Continues with the inner type, so int? is read as int; setting a boxed int on an int?
        // member works through reflection.
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null) type = nullable;

        // Node references: the child path of a node of the same template ("" is the root).
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            // The path is read now but resolved when the delegate runs, because the node belongs
            // to the copy being made. A path or component that does not exist therefore shows up
            // at copying, not at reading.
            var path = e.GetString() ?? string.Empty;
            var target = type;
            return ctx =>
            {
                var go = ctx.Resolve(path, entry)!;
                if (target == typeof(GameObject)) return go;
                if (target == typeof(Transform)) return go.Transform;
                return go.GetComponent(target) ?? throw new TemplateException(file, entry, $"node '{path}' has no {target.Name}");
            };
        }
        // Any scene reference (fields of type EngineObject or object given a string): "A/B" is the
        // node itself, "A/B:Transform" its placement, "A/B:Type" its component of a registered type.
        if (type == typeof(EngineObject) || (type == typeof(object) && e.ValueKind == JsonValueKind.String))
        {
            var text = e.GetString() ?? string.Empty;
            // The last colon splits the text, so earlier colons stay in the path: "A:1:Mover" is
            // node "A:1" and type "Mover".
            int colon = text.LastIndexOf(':');
            var path = colon < 0 ? text : text[..colon];
            Type? component = null;
            bool placement = false;
            if (colon >= 0)
            {
                var typeName = text[(colon + 1)..];
                // Only object fields take the Transform suffix as the placement; in an
                // EngineObject field it is looked up in the registry like any component type. That
                // lookup happens now, so an unknown type fails at reading.
                placement = typeName == nameof(Transform) && type == typeof(object);
                if (!placement)
                    component = ComponentRegistry.Find(typeName) ?? throw new TemplateException(file, entry, $"unknown component type '{typeName}'");
            }
            return ctx =>
            {
                var go = ctx.Resolve(path, entry)!;
                if (placement) return go.Transform;
                if (component == null) return go;
                return go.GetComponent(component) ?? throw new TemplateException(file, entry, $"node '{path}' has no {component.Name}");
            };
        }
        // Asset references: a content path, loaded once when the template is read.
        if (typeof(Asset).IsAssignableFrom(type))
        {
            var path = e.GetString() ?? string.Empty;
            // The delegate hands out this one loaded instance, so copies share the asset. An empty
            // path means null, and an asset that is not found only logs a warning and also gives
            // null.
            var asset = path.Length == 0 ? null : Resources.Load(type, path);
            if (asset == null && path.Length > 0) Log.Warning($"{file}: {entry}: no {type.Name} at '{path}'");
            return _ => asset;
        }
        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            var items = ElementProducers(elem, e, file, entry);
            return ctx =>
            {
                // A premade array is used if the context has one, otherwise a new one is made.
                // Either way the items are produced anew for the copy, in index order.
                var arr = ctx.TakePremade(elem, items.Count) ?? Array.CreateInstance(elem, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(items[i](ctx), i);
                return arr;
            };
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var items = ElementProducers(elem, e, file, entry);
            return ctx =>
            {
                // The non-generic IList lets items be added without knowing the element type at
                // compile time.
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var p in items) list.Add(p(ctx));
                return list;
            };
        }
        if (IsPlainObject(type))
        {
            if (e.ValueKind != JsonValueKind.Object) throw new TemplateException(file, entry, $"{type.Name} must be a JSON object");
            // Members are looked up and their values built once; those absent from the JSON keep
            // what the constructor gave them. A key given twice is set twice, so the last one
            // wins.
            var members = new List<(MemberAccess, Func<InstanceContext, object?>)>();
            foreach (var p in e.EnumerateObject())
            {
                var m = MemberAccess.Find(type, p.Name) ?? throw new TemplateException(file, $"{entry}.{p.Name}", $"unknown field '{p.Name}' of {type.Name}");
                members.Add((m, Build(m.Type, p.Value, file, $"{entry}.{p.Name}")));
            }
            return ctx =>
            {
                // For a struct, obj is a box, and Set writes into that same box. Unboxing it
                // before the loop ends would put the later values into a different copy.
                var obj = Activator.CreateInstance(type)!;
                foreach (var (m, produce) in members) m.Set(obj, produce(ctx));
                return obj;
            };
        }
        // Converted once and handed out on every call. Sharing the boxed value is harmless between
        // copies, as strings cannot change and setting a value type member copies it out of the
        // box.
        object? value = Scalar(type, e);
        return _ => value;
    }

    /// <summary>
    /// Items are labelled by index from 0, so a bad third item is reported as
    /// "Hull/Mover.points[2]".
    /// </summary>
    private static List<Func<InstanceContext, object?>> ElementProducers(Type elem, JsonElement e, string file, string entry)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new TemplateException(file, entry, "expected a JSON array");
        var items = new List<Func<InstanceContext, object?>>();
        int i = 0;
        foreach (var item in e.EnumerateArray()) items.Add(Build(elem, item, file, $"{entry}[{i++}]"));
        return items;
    }

    /// <summary>
    /// Types that Scalar converts are excluded by name here, so a new scalar struct must be added
    /// in both places or it would be demanded as a JSON object. Structs are let in without the
    /// constructor test, since reflection lists no parameterless constructor for most of them
    /// though they can still be created.
    /// </summary>
    private static bool IsPlainObject(Type t)
        => !t.IsPrimitive && !t.IsEnum && t != typeof(string) && t != typeof(decimal)
           && t != typeof(Vector2) && t != typeof(Vector3) && t != typeof(Vector4) && t != typeof(Quaternion)
           && t != typeof(Color) && t != typeof(Rect)
           && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null)
           && !typeof(Delegate).IsAssignableFrom(t);

    /// <summary>
    /// The numeric getters do not round or wrap: 300 for a byte or 1.5 for an int throws, and the
    /// caller adds file and entry.
    /// </summary>
    public static object Scalar(Type t, JsonElement e)
    {
        // A value that is not a string keeps its JSON spelling, so 1.50 becomes "1.50".
        if (t == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString()! : e.GetRawText();
        if (t == typeof(bool)) return e.ValueKind == JsonValueKind.Number ? e.GetInt32() != 0 : e.GetBoolean();
        if (t == typeof(int)) return e.GetInt32();
        if (t == typeof(long)) return e.GetInt64();
        if (t == typeof(uint)) return e.GetUInt32();
        if (t == typeof(ulong)) return e.GetUInt64();
        if (t == typeof(short)) return e.GetInt16();
        if (t == typeof(ushort)) return e.GetUInt16();
        if (t == typeof(byte)) return e.GetByte();
        if (t == typeof(float)) return e.GetSingle();
        if (t == typeof(double)) return e.GetDouble();
        if (t == typeof(decimal)) return e.GetDecimal();
        if (t.IsEnum)
        {
            // A number is taken as it is, even when no enum name has that value; a name must match
            // in case.
            if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, e.GetInt64());
            return Enum.Parse(t, e.GetString()!, ignoreCase: false);
        }
        if (t == typeof(Vector2)) { var f = Floats(e, 2, 0f); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) return Vector3(e);
        if (t == typeof(Vector4)) { var f = Floats(e, 4, 0f); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion)) return Rotation(e);
        if (t == typeof(Rect)) { var f = Floats(e, 4, 0f); return new Rect(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Color)) return ColorValue(e);
        throw new NotSupportedException($"fields of type {t.Name} cannot be set from a template");
    }

    public static Vector3 Vector3(JsonElement e, float fill = 0f)
    {
        var f = Floats(e, 3, fill);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>A number is a z angle in degrees; three numbers are Euler angles; four a quaternion (x, y, z, w).</summary>
    public static Quaternion Rotation(JsonElement e)
    {
        // A plain number becomes a turn about z. Otherwise an array is required: GetArrayLength
        // throws on the {"x": ...} form that vectors accept. Two numbers are read as Euler angles
        // with z at 0.
        if (e.ValueKind == JsonValueKind.Number) return Rotations.FromZ(e.GetSingle());
        int n = e.GetArrayLength();
        if (n == 4)
        {
            var f = Floats(e, 4, 0f);
            // Scaled to unit length, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
            return Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        var a = Floats(e, 3, 0f);
        return Rotations.FromEuler(a[0], a[1], a[2]);
    }

    public static Color ColorValue(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(e.GetString()!, out var c)) return c;
            throw new FormatException($"'{e.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        // Missing numbers are filled with 1, so [0.5, 0, 0] is opaque. In object form the keys are
        // x, y, z and w, with x as the first colour value.
        var f = Floats(e, 4, 1f);
        return new Color(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// An array needs at least 2 and at most count numbers. An object may name any subset of the
    /// first count axes, in either case, and the rest keep fill: {"Y": 5} with count 3 and fill 0
    /// gives 0, 5, 0.
    /// </summary>
    private static float[] Floats(JsonElement e, int count, float fill)
    {
        var result = new float[count];
        Array.Fill(result, fill);
        if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (i >= count) throw new FormatException($"at most {count} numbers expected");
                result[i++] = item.GetSingle();
            }
            if (i < 2) throw new FormatException($"at least 2 numbers expected");
            return result;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            string[] names = ["x", "y", "z", "w"];
            foreach (var p in e.EnumerateObject())
            {
                int idx = Array.IndexOf(names, p.Name.ToLowerInvariant());
                // The second test refuses axes the type lacks, such as "z" (index 2) for a Vector2
                // (count 2).
                if (idx < 0 || idx >= count) throw new FormatException($"unknown component '{p.Name}'");
                result[idx] = p.Value.GetSingle();
            }
            return result;
        }
        throw new FormatException("expected an array of numbers");
    }
}

internal static class FloatFormat
{
    /// <summary>
    /// "R" gives text that parses back to the same float, and the invariant culture keeps the
    /// point: 0.5 is "0.5" even where the system writes a comma.
    /// </summary>
    public static string Invariant(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
