namespace Kivrane.Engine;

/// <summary>What the start-up check of a content folder found.</summary>
public sealed class ContentReport(string root, IReadOnlyList<ContentProblem> problems, int files, TimeSpan elapsed, TimeSpan held)
{
    public string Root { get; } = root;
    /// <summary>Every fault, ordered by file and then by place in the file.</summary>
    public IReadOnlyList<ContentProblem> Problems { get; } = problems;
    /// <summary>How many files were read.</summary>
    public int Files { get; } = files;
    /// <summary>From the start of the reading to the end of the check.</summary>
    public TimeSpan Elapsed { get; } = elapsed;
    /// <summary>How long the last step kept its caller waiting (the reading may run beside other work).</summary>
    public TimeSpan Held { get; } = held;
    public bool IsClean => Problems.Count == 0;
    public int BadFiles => Problems.Select(p => p.File).Distinct(StringComparer.Ordinal).Count();
}
