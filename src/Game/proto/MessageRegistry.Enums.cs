using System.Runtime.CompilerServices;
using Google.Protobuf.Reflection;

namespace Game;

// Schema names of enumeration values. Code generation renames the values (EItemType_Equip
// becomes EItemType.Equip), but map keys, JSON text and the scripts use the schema's names.
public static partial class MessageRegistry
{
    /// <summary>The descriptor of a generated enumeration of the schema.</summary>
    /// <exception cref="ArgumentException">The type is not an enumeration of the schema.</exception>
    public static EnumDescriptor EnumDescriptorOf<TEnum>() where TEnum : struct, Enum =>
        EnumCache<TEnum>.Descriptor ?? throw new ArgumentException($"{typeof(TEnum).Name} is not an enumeration of {File.Name}", nameof(TEnum));

    /// <summary>The schema's name of <paramref name="value"/> ("Weapon", "EItemType_Equip"), or null for a number without a name.</summary>
    public static string? EnumValueName<TEnum>(TEnum value) where TEnum : struct, Enum =>
        EnumDescriptorOf<TEnum>().FindValueByNumber(Unsafe.As<TEnum, int>(ref value))?.Name;

    /// <summary>The value that bears the schema name <paramref name="name"/>; letter case counts.</summary>
    public static bool TryParseEnumValueName<TEnum>(string? name, out TEnum value) where TEnum : struct, Enum
    {
        var found = name is null ? null : EnumDescriptorOf<TEnum>().FindValueByName(name);
        var number = found?.Number ?? 0;
        value = Unsafe.As<int, TEnum>(ref number);
        return found is not null;
    }

    private static class EnumCache<TEnum> where TEnum : struct, Enum
    {
        public static readonly EnumDescriptor? Descriptor = Find();

        private static EnumDescriptor? Find()
        {
            foreach (var type in File.EnumTypes)
            {
                if (type.ClrType == typeof(TEnum))
                    return type;
            }
            return null;
        }
    }
}
