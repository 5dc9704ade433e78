namespace Kivrane.Server;

/// <summary>A cleaned, accepted submission on its way to the store.</summary>
public sealed record Submission(string GameCode, string Name, string Country, int Score);
