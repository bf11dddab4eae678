namespace Engine;

/// <summary>Keeps a type or member out of the scripts' reach even though its assembly is open to them.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Enum
    | AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor | AttributeTargets.Delegate,
    Inherited = false)]
public sealed class LuaHiddenAttribute : Attribute;
