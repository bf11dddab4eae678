/*
 * Describes a protobuf schema in code and turns it into a FileDescriptor, so the tests need no
 * .proto file or generated classes. Build assembles the enum Color and the messages Inner and All,
 * using F for fields and MapEntry for the entry types behind maps. The field numbers are part of
 * the contract with the tests, which spell out encoded bytes by hand.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Engine.Tests.Scripting;

/// <summary>A small schema built in code with every field kind the codec handles.</summary>
internal static class PbTestSchema
{
    /// <summary>
    /// Built once, when the type is first initialized, and shared by the tests that use it.
    /// </summary>
    public static readonly FileDescriptor File = Build();

    /// <summary>
    /// typeName is needed for enum and message fields. It is set only when given, because the
    /// generated property rejects null. A null packed leaves the option unset, so proto3's own rule
    /// applies and repeated numbers are packed.
    /// </summary>
    private static FieldDescriptorProto F(string name, int number, Type type, string? typeName = null, bool repeated = false, bool? packed = null)
    {
        var f = new FieldDescriptorProto
        {
            Name = name,
            Number = number,
            Type = type,
            Label = repeated ? Label.Repeated : Label.Optional,
            JsonName = name,
        };
        if (typeName != null) f.TypeName = typeName;
        if (packed != null) f.Options = new FieldOptions { Packed = packed.Value };
        return f;
    }

    /// <summary>
    /// On the descriptor level a map is a repeated message whose type has key as field 1, value as
    /// field 2 and the MapEntry option. The map field in All must name this nested type.
    /// </summary>
    private static DescriptorProto MapEntry(string name, Type key, Type value, string? valueType = null) => new()
    {
        Name = name,
        Field = { F("key", 1, key), F("value", 2, value, valueType) },
        Options = new MessageOptions { MapEntry = true },
    };

    private static FileDescriptor Build()
    {
        // The package supplies the t in names such as t.All. A type name with a leading dot, such
        // as .t.Inner, is fully qualified and is not searched for in enclosing scopes.
        var file = new FileDescriptorProto { Name = "engine_test.proto", Package = "t", Syntax = "proto3" };
        // proto3 requires the first enum value to be zero, so Red stands first and is also the
        // default.
        file.EnumType.Add(new EnumDescriptorProto
        {
            Name = "Color",
            Value = { new EnumValueDescriptorProto { Name = "Red", Number = 0 }, new EnumValueDescriptorProto { Name = "Green", Number = 1 }, new EnumValueDescriptorProto { Name = "Blue", Number = 2 } },
        });
        file.MessageType.Add(new DescriptorProto { Name = "Inner", Field = { F("A", 1, Type.Int32), F("S", 2, Type.String) } });
        var all = new DescriptorProto
        {
            Name = "All",
            Field =
            {
                F("I32", 1, Type.Int32), F("I64", 2, Type.Int64), F("U32", 3, Type.Uint32), F("U64", 4, Type.Uint64),
                F("S32", 5, Type.Sint32), F("S64", 6, Type.Sint64), F("F32", 7, Type.Fixed32), F("F64", 8, Type.Fixed64),
                F("SF32", 9, Type.Sfixed32), F("SF64", 10, Type.Sfixed64), F("B", 11, Type.Bool), F("Fl", 12, Type.Float),
                F("D", 13, Type.Double), F("Str", 14, Type.String), F("By", 15, Type.Bytes), F("Col", 16, Type.Enum, ".t.Color"),
                F("In", 17, Type.Message, ".t.Inner"),
                F("Packed", 18, Type.Int32, repeated: true), F("Unpacked", 19, Type.Int32, repeated: true, packed: false),
                F("Strs", 20, Type.String, repeated: true), F("Inners", 21, Type.Message, ".t.Inner", repeated: true),
                F("Cols", 22, Type.Enum, ".t.Color", repeated: true),
                F("ByInt", 23, Type.Message, ".t.All.ByIntEntry", repeated: true),
                F("ByU64", 24, Type.Message, ".t.All.ByU64Entry", repeated: true),
                F("ByStr", 25, Type.Message, ".t.All.ByStrEntry", repeated: true),
                F("Self", 26, Type.Message, ".t.All"),
            },
            NestedType =
            {
                MapEntry("ByIntEntry", Type.Int32, Type.String),
                MapEntry("ByU64Entry", Type.Uint64, Type.Message, ".t.Inner"),
                MapEntry("ByStrEntry", Type.String, Type.Int64),
            },
        };
        file.MessageType.Add(all);
        // The builder takes serialized files, with dependencies before the files that use them,
        // and returns descriptors in the same order. This file has no dependencies, so the list
        // holds one item.
        return FileDescriptor.BuildFromByteStrings([file.ToByteString()])[0];
    }
}
