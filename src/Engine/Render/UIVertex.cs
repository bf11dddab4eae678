using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// One vertex of a custom UI mesh: position in the graphic's local units, normal and tangent, an
/// 8-bit colour and four 4-component texture channels that a mesh's own shader reads as it likes.
/// The layout is sequential so that back ends can upload an array of them as it is.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;

    /// <summary>The default vertex: at the origin, facing the viewer, white, every channel zero.</summary>
    public static readonly UIVertex Simple = new()
    {
        Position = Vector3.Zero,
        Normal = new Vector3(0f, 0f, -1f),
        Tangent = new Vector4(1f, 0f, 0f, -1f),
        Color = new Color32(255, 255, 255, 255),
    };

    /// <summary>Byte offsets of the fields, for back ends that describe the layout to the GPU.</summary>
    public static readonly int PositionOffset = (int)Marshal.OffsetOf<UIVertex>(nameof(Position));
    public static readonly int NormalOffset = (int)Marshal.OffsetOf<UIVertex>(nameof(Normal));
    public static readonly int TangentOffset = (int)Marshal.OffsetOf<UIVertex>(nameof(Tangent));
    public static readonly int ColorOffset = (int)Marshal.OffsetOf<UIVertex>(nameof(Color));
    public static readonly int Uv0Offset = (int)Marshal.OffsetOf<UIVertex>(nameof(Uv0));
    public static readonly int Uv1Offset = (int)Marshal.OffsetOf<UIVertex>(nameof(Uv1));
    public static readonly int Uv2Offset = (int)Marshal.OffsetOf<UIVertex>(nameof(Uv2));
    public static readonly int Uv3Offset = (int)Marshal.OffsetOf<UIVertex>(nameof(Uv3));
    public static readonly int Size = Marshal.SizeOf<UIVertex>();
}
