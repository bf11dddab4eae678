/*
 * Turns the command line into one build and an exit code: 0 when it succeeds, 1 when the build
 * fails with an expected error, 2 when the arguments or the key are refused. The key is configured
 * before the pipeline runs, since the step that encodes text assets uses the same encoder.
 */
using ContentBuild;

// ContentBuild --source <content folder> --out <built content folder> [--res-key <key>]
// The text-asset key comes from --res-key, else the environment variable HORDE_RES_KEY, else the built-in default.
const string Usage = "usage: ContentBuild --source <content folder> --out <built content folder> [--res-key <key>]";
string? source = null, output = null, resKey = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // Without a following value the guard fails, so a trailing "--source" is reported as an
        // unknown argument.
        case "--source" when i + 1 < args.Length: source = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case Game.ResEncoder.KeyOption when i + 1 < args.Length: resKey = args[++i]; break;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}'");
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
if (source == null || output == null)
{
    Console.Error.WriteLine(Usage);
    return 2;
}
try
{
    Game.ResEncoder.ConfigureKey(resKey);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine("ContentBuild: error: " + ex.Message);
    return 2;
}
try
{
    ContentPipeline.Run(source, output, line => Console.WriteLine("ContentBuild: " + line));
    return 0;
}
catch (Exception ex) when (ex is ContentBuildException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("ContentBuild: error: " + ex.Message);
    return 1;
}
