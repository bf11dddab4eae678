namespace Engine;

/// <summary>A template that cannot be read; the message names the file and the entry.</summary>
public sealed class TemplateException(string file, string entry, string problem)
    : Exception($"{file}: {(entry.Length == 0 ? "(root)" : entry)}: {problem}")
{
    public string File { get; } = file;
    public string Entry { get; } = entry;
    public string Problem { get; } = problem;
}
