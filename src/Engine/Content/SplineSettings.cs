/*
 * Turns the JSON bytes of a spline asset into a fixed list of points, from which ToSpline builds a
 * new Spline on each call. Parse reports malformed input as a FormatException that starts with the
 * path.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A stored spline: its node list. JSON at a content path with the extension ".spline":
/// {"nodes": [[x, y, z], ...]} (z may be left out).
/// </summary>
public sealed class SplineSettings : Asset
{
    public static readonly string[] Extensions = [".spline"];

    /// <summary>
    /// The spread copies the sequence, so later changes to the caller's collection don't reach
    /// Nodes.
    /// </summary>
    public SplineSettings(IEnumerable<Vector3> nodes) => Nodes = [.. nodes];

    public IReadOnlyList<Vector3> Nodes { get; }

    /// <summary>A new spline through the nodes.</summary>
    public Spline ToSpline(bool useBezierIfPossible = false, bool useStraightLines = false) => new(Nodes, useBezierIfPossible, useStraightLines);

    /// <summary>
    /// An empty "nodes" array is accepted and gives an asset with no points.
    /// </summary>
    public static SplineSettings Parse(string path, byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (!doc.RootElement.TryGetProperty("nodes", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException($"{path}: \"nodes\" must be a list of points");
            var nodes = new List<Vector3>();
            int i = 0;
            foreach (var n in list.EnumerateArray())
            {
                // The kind is tested first because GetArrayLength throws on anything but an array.
                if (n.ValueKind != JsonValueKind.Array || n.GetArrayLength() is < 2 or > 3)
                    throw new FormatException($"{path}: nodes[{i}] must be [x, y] or [x, y, z]");
                // [1, 2] becomes (1, 2, 0); GetSingle throws InvalidOperationException on a
                // non-number such as "1", which is caught below.
                nodes.Add(new Vector3(n[0].GetSingle(), n[1].GetSingle(), n.GetArrayLength() == 3 ? n[2].GetSingle() : 0f));
                i++;
            }
            return new SplineSettings(nodes);
        }
        catch (JsonException ex)
        {
            // LineNumber counts from zero, hence the + 1.
            throw new FormatException($"{path}: not valid JSON at line {ex.LineNumber + 1}: {ex.Message}", ex);
        }
        catch (InvalidOperationException ex)
        {
            throw new FormatException($"{path}: a node coordinate is not a number", ex);
        }
    }
}
