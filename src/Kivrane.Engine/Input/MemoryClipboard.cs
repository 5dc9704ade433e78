namespace Kivrane.Engine;

/// <summary>A clipboard of the process's own, for hosts without a desktop (and for tests to fill).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; set; }

    public string? GetText() => Text;

    public void SetText(string text) => Text = text;
}
