namespace Kivrane.Engine;

/// <summary>
/// What a transport brings back: the body, or why there is none, and the character set the answer
/// declared for itself (its Content-Type charset), which only text readers need.
/// </summary>
public readonly record struct HttpResult(bool Ok, byte[] Body, string? Error, string? Charset = null);
