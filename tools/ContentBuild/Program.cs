using ContentBuild;

// ContentBuild --source <content folder> --out <built content folder>
string? source = null, output = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--source" when i + 1 < args.Length: source = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}'");
            Console.Error.WriteLine("usage: ContentBuild --source <content folder> --out <built content folder>");
            return 2;
    }
}
if (source == null || output == null)
{
    Console.Error.WriteLine("usage: ContentBuild --source <content folder> --out <built content folder>");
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
