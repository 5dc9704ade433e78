using Kivrane.Engine;
using static LevelGen.J;

namespace LevelGen;

/// <summary>The promotion loader's object: for now only its name and tag.</summary>
internal static class TextureLoaderPrefab
{
    public static ObjectData Build() => Obj("textureloader", null, [], [], tag: "textureloadertag");
}
