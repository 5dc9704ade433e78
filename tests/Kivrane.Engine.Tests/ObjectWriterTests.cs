/*
 * Checks that ObjectWriter and ObjectReader agree on the format of scene files. One test goes from
 * text to data and back to text, the other from data built in code to text, to data and to text
 * again. The comparisons are on exact strings, so the order of keys, the keys left out and the
 * form of the numbers all count.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>The content tools write scene files through the same data the game reads them into.</summary>
public sealed class ObjectWriterTests
{
    private static ObjectData Read(string json)
    {
        // The document is disposed on return, while component properties stay JsonElements that
        // are read later. The clone cuts them loose from it; without that, writing them back would
        // throw ObjectDisposedException.
        using var doc = JsonDocument.Parse(json);
        return ObjectReader.ReadObject(doc.RootElement.Clone(), "$");
    }

    /// <summary>
    /// Each case gives the file's text and the text expected back. Positions are floats, so 0.97999
    /// also shows that a number is written in its short form and not with the extra digits of a
    /// float widened to double.
    /// </summary>
    [Theory]
    // every key away from its default comes back in the writer's order
    [InlineData(
        """{"name":"A","tag":"Enemy","active":false,"position":[1.5,-2,0.25],"scale":[2,0.5],"rotation":30,"prefab":"prefebs/X","components":[{"type":"Probe","speed":0.025,"Alpha":[1,2],"states":[{"name":"Run"}]}],"children":[{"name":"B","active":false}],"inheritRotation":false}""",
        """{"name":"A","tag":"Enemy","active":false,"position":[1.5,-2,0.25],"scale":[2,0.5],"rotation":30,"prefab":"prefebs/X","components":[{"type":"Probe","speed":0.025,"Alpha":[1,2],"states":[{"name":"Run"}]}],"children":[{"name":"B","active":false}],"inheritRotation":false}""")]
    // what the reader assumes when a key is absent is left out
    [InlineData(
        """{"inheritRotation":true,"rotation":0,"active":true,"tag":"Untagged","name":"A","components":[],"children":[]}""",
        """{"name":"A"}""")]
    [InlineData(
        """{"name":"A","children":[{"name":"B","position":[0.97999,-0.45]}]}""",
        """{"name":"A","children":[{"name":"B","position":[0.97999,-0.45]}]}""")]
    public void WhatTheReaderReadsIsWrittenBackAsTheSameFile(string file, string written)
    {
        var data = Read(file);
        Assert.Equal(written, ObjectWriter.WriteObject(data).ToJsonString());
    }

    [Fact]
    public void AWrittenSceneReadsBackToTheSameObjects()
    {
        var scene = new SceneData
        {
            Name = "level",
            Objects =
            [
                new ObjectData { Name = "Ground", Position = [0.5f, -1.67f, 1], Components = [new ComponentData { Type = "BoxCollider2D", Properties = ObjectWriter.Properties([new("size", new JsonArray(7.97, 1.2)), new("layer", 8)]) }] },
                new ObjectData { Name = "Zone", Active = false, InheritRotation = false, Children = [new ObjectData { Name = "Inner", Tag = "Marker" }] },
            ],
        };
        var json = ObjectWriter.WriteScene(scene).ToJsonString();
        // The elements are not cloned here, so the document has to stay open until the last
        // assertion has read the properties.
        using var doc = JsonDocument.Parse(json);
        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().Select((o, i) => ObjectReader.ReadObject(o, $"$.objects[{i}]")).ToList();

        Assert.Equal(["Ground", "Zone"], objects.Select(o => o.Name));
        Assert.Equal([0.5f, -1.67f, 1f], objects[0].Position!);
        Assert.Equal("[7.97,1.2]", objects[0].Components[0].Properties["size"].GetRawText());
        // The property was written as "layer" and is asked for as "Layer", so the lookup must
        // ignore case after reading.
        Assert.Equal(8, objects[0].Components[0].Properties["Layer"].GetInt32());
        Assert.False(objects[1].Active);
        Assert.False(objects[1].InheritRotation);
        Assert.Equal("Marker", objects[1].Children[0].Tag);
        // Writing the objects once more and comparing the whole text covers the fields that the
        // assertions above do not name.
        Assert.Equal(json, ObjectWriter.WriteScene(new SceneData { Name = "level", Objects = objects }).ToJsonString());
    }
}
