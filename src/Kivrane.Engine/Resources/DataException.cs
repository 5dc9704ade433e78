namespace Kivrane.Engine;

/// <summary>
/// A fault in a content file: where in its JSON (<see cref="JsonPath"/>, "$" for the whole file)
/// and what is wrong there. The message reads "PATH: PROBLEM". <see cref="File"/> is set where the
/// fault lies in another file than the one being built (a prefab placed in a scene).
/// </summary>
public sealed class DataException : Exception
{
    public DataException(string jsonPath, string problem) : base($"{jsonPath}: {problem}")
    {
        JsonPath = jsonPath;
        Problem = problem;
    }

    public string JsonPath { get; }
    public string Problem { get; }
    public string? File { get; init; }
}
