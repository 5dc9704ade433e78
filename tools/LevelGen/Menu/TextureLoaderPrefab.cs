using Kivrane.Engine;
using static LevelGen.J;

namespace LevelGen;

/// <summary>
/// The promotion loader, with the promotion switch's request beside it: the switch is asked for
/// on the same object, once per menu that makes the object, before the first dialog closes.
/// </summary>
internal static class TextureLoaderPrefab
{
    public static ObjectData Build() =>
        Obj("textureloader", null, [C("PaidFileHandler"), C("TextureLoader")], [], tag: "textureloadertag");
}
