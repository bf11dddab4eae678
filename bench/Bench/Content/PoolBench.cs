/*
 * Times two ways of getting and giving back 1,000 instances of one prefab. Setup redirects the
 * static content root to a temporary folder, writes the prefab there, starts the engine and stocks
 * the pool. Both benchmarks fill the shared taken array and then empty it again, so each
 * invocation starts from the state the previous one left. Cleanup undoes the static change and
 * deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Bench.Content;

/// <summary>
/// Taking an instance of a pooled template and returning it, beside instantiating the template and
/// destroying the instance; each figure is per take-and-return.
/// </summary>
[MemoryDiagnoser]
public class PoolBench
{
    /// <summary>
    /// Sizes the array, the warm-up and OperationsPerInvoke together; warming fewer than a batch
    /// would leave some takes without an instance to reuse.
    /// </summary>
    private const int Batch = 1000;
    private const string Path = "Assets/Bench/Bullet.prefab";
    private readonly GameObject[] taken = new GameObject[Batch];
    private DirectoryInfo dir = null!;
    private string oldContent = null!;
    private EngineHost host = null!;
    private GameObjectPool pool = null!;
    private Template template = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEcho = false;
        dir = Directory.CreateTempSubdirectory("horde-bench-pool");
        oldContent = AppPaths.ContentRoot;
        AppPaths.ContentRoot = dir.FullName;
        var file = ContentPath.ToFile(AppPaths.ContentRoot, Path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """{ "name": "Bullet", "scale": [0.5, 0.5, 1], "children": [ { "name": "Trail" }, { "name": "Glow" } ] }""");
        host = HeadlessHost.Start();
        pool = new GameObject("Pool").AddComponent<GameObjectPool>();
        template = ResourceManager.LoadGameObject(Path)!;
        // Warm the pool so every take is a reuse.
        for (int i = 0; i < Batch; i++) taken[i] = pool.GetGo(Path)!;
        // Returned only after all are taken: returning each at once would let a single instance
        // serve every take.
        for (int i = 0; i < Batch; i++) pool.RecoveryGo(Path, taken[i]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        AppPaths.ContentRoot = oldContent;
        dir.Delete(true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch, Description = "instantiate and destroy")]
    public void InstantiateAndDestroy()
    {
        for (int i = 0; i < Batch; i++) taken[i] = template.Instantiate();
        // No frame is stepped here, so destruction put off to a frame's end would go untimed.
        for (int i = 0; i < Batch; i++) World.DestroyImmediate(taken[i]);
    }

    [Benchmark(OperationsPerInvoke = Batch, Description = "pool take and return")]
    public void TakeAndReturn()
    {
        for (int i = 0; i < Batch; i++) taken[i] = pool.GetGo(Path)!;
        for (int i = 0; i < Batch; i++) pool.RecoveryGo(Path, taken[i]);
    }
}
