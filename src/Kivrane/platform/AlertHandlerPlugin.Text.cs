using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// Tagged text and screen scaling under the names callers use; the work is done by
/// <see cref="TaggedText"/> and <see cref="ScreenScale"/>, which need no platform.
/// </summary>
public sealed partial class AlertHandlerPlugin
{
    public static float ScaleX(float x) => ScreenScale.X(x, Game.Current.Input.ScreenWidth);

    public static float ScaleY(float y) => ScreenScale.Y(y, Game.Current.Input.ScreenHeight);

    /// <inheritdoc cref="TaggedText.Elements"/>
    public static List<string> LoadParsedXml(string? aTag, string? aMsg) => TaggedText.Elements(aTag, aMsg);

    /// <inheritdoc cref="TaggedText.FirstValue"/>
    public static string LoadParsedXmlAndGetValue(string? aTag, string? aMsg, bool aWithSpace) => TaggedText.FirstValue(aTag, aMsg, aWithSpace);
}
