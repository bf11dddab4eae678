using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// The three per-vertex calls of the quad painter, declared without the managed-to-native
/// transition: they only store into the library's vertex buffer. The painter checks the batch limit
/// (an ordinary call, which may flush) before each quad, so these calls never draw.
/// </summary>
internal static partial class FastVertex
{
    private const string Lib = "raylib";

    [LibraryImport(Lib, EntryPoint = "rlVertex2f")]
    [SuppressGCTransition]
    public static partial void Vertex2f(float x, float y);

    [LibraryImport(Lib, EntryPoint = "rlTexCoord2f")]
    [SuppressGCTransition]
    public static partial void TexCoord2f(float u, float v);

    [LibraryImport(Lib, EntryPoint = "rlColor4ub")]
    [SuppressGCTransition]
    public static partial void Color4ub(byte r, byte g, byte b, byte a);
}
