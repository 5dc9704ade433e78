namespace Kivrane.Server;

/// <summary>One line of a board: a player's best score under one game code.</summary>
public sealed record ScoreEntry(string Name, string Country, int Score);
