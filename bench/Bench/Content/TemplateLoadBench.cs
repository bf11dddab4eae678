/*
 * Compares cold loading of the same JSON templates from loose files and from one bundle. Setup
 * writes each template's bytes to both places and keeps the CRC and bundle path for later. Each
 * benchmark loads and instantiates every path into the made array, then hands over to Clear, so
 * teardown is part of both timings. The content root is static and is put back in Cleanup.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Content;

/// <summary>
/// Loading and instantiating 1,000 distinct templates: from one bundle (opened from the head-copy
/// offset with its CRC checked, every template read out of the archive) beside the same files in
/// the built-in content folder. Each run starts cold: caches are dropped and the bundle reopened.
/// </summary>
[MemoryDiagnoser]
public class TemplateLoadBench
{
    private const int Count = 1000;
    private readonly string[] paths = new string[Count];
    private readonly GameObject[] made = new GameObject[Count];
    private DirectoryInfo dir = null!;
    private string bundleFile = null!;
    private uint crc;
    private EngineHost host = null!;
    private string oldContent = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEcho = false;
        dir = Directory.CreateTempSubdirectory("horde-bench-content");
        oldContent = AppPaths.ContentRoot;
        // A subfolder, so that bench.ab, written beside it, lies outside the content root.
        AppPaths.ContentRoot = Path.Combine(dir.FullName, "content");
        var entries = new List<KeyValuePair<string, byte[]>>();
        for (int i = 0; i < Count; i++)
        {
            paths[i] = $"Assets/Bench/T{i:D4}.prefab";
            // With two dollar signs only double braces interpolate, so the JSON's own braces stay
            // literal. For i = 237 the path ends in T0237.prefab, the name is T237 and the
            // position is [7, 23, 0].
            var json = Encoding.UTF8.GetBytes($$"""
                { "name": "T{{i}}", "position": [{{i % 10}}, {{i / 10}}, 0],
                  "children": [ { "name": "A", "children": [ { "name": "B" } ] }, { "name": "C", "scale": [2, 2, 1] } ] }
                """);
            entries.Add(new(paths[i], json));
            var file = ContentPath.ToFile(AppPaths.ContentRoot, paths[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, json);
        }
        var bundle = AssetBundleWriter.Write(entries);
        // Taken over the plain bundle, before the head copy is added; FromBundle passes this value
        // together with the offset 88, which must match the one used in writing.
        crc = AssetBundle.ComputeCrc(bundle, 0);
        bundleFile = Path.Combine(dir.FullName, "bench.ab");
        File.WriteAllBytes(bundleFile, AssetBundleWriter.WithHeadCopy(bundle, 88));
        host = HeadlessHost.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        AppPaths.ContentRoot = oldContent;
        dir.Delete(true);
    }

    [Benchmark(Baseline = true, Description = "1,000 templates from the built-in folder")]
    public int FromBuiltInFolder()
    {
        Resources.ClearCache();
        for (int i = 0; i < Count; i++) made[i] = Resources.LoadFrom<Template>(Resources.BuiltIn, paths[i])!.Instantiate();
        return Clear();
    }

    [Benchmark(Description = "1,000 templates from a bundle")]
    public int FromBundle()
    {
        var bundle = AssetBundle.LoadFromFile(bundleFile, crc, 88);
        for (int i = 0; i < Count; i++) made[i] = bundle.LoadAsset<Template>(paths[i])!.Instantiate();
        // Comes before Clear reads the instances, so they have to outlive their bundle.
        bundle.Unload(true);
        return Clear();
    }

    /// <summary>
    /// Empties the world for the next run; the sum is returned through the benchmark so that the
    /// work has a used result.
    /// </summary>
    private int Clear()
    {
        int n = 0;
        foreach (var go in made)
        {
            n += go.Transform.ChildCount;
            World.DestroyImmediate(go);
        }
        return n;
    }
}
