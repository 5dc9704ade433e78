namespace Kivrane.Engine;

/// <summary>One line of laid-out text: the chars from <see cref="Start"/> up to <see cref="End"/> and how wide they are.</summary>
public readonly record struct TextLine(int Start, int End, float Width);
