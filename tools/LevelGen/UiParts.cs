/*
 * Builds the JSON components and object trees that scenes and dialogs are assembled from. Rect,
 * Text, Image and State each return a fresh JsonObject, and optional keys are written only when
 * the caller gives a value that calls for them. Screen and Child put a Rect in front of the
 * caller's components, and Label and Button are Child with ready-made contents. A JSON node can
 * have only one parent, so a component or state must be built anew for each place it is used.
 */
using System.Text.Json.Nodes;
using Kivrane.Engine;
using static LevelGen.J;

namespace LevelGen;

/// <summary>The building blocks of every scene and dialog the generator writes: rects, texts, images, buttons, animators.</summary>
internal static class UiParts
{
    /// <summary>
    /// The anchor defaults to the parent's centre (0.5, 0.5); Screen passes 0, 0 to measure from
    /// the bottom-left corner instead.
    /// </summary>
    internal static JsonObject Rect(float x, float y, float w, float h, int sort = 0, bool stretch = false, float ax = 0.5f, float ay = 0.5f)
    {
        var c = C("UIRect", ("anchor", Arr(ax, ay)), ("size", Arr(w, h)));
        if (sort != 0) c["sortOrder"] = sort;
        if (stretch) c["stretch"] = true;
        return c;
    }

    internal static JsonObject Text(string text, float size, string align = "Center", byte[]? color = null)
    {
        // A given colour needs four entries, the fourth being alpha; a shorter array throws here.
        // Alpha plays no part in the brightness sum below, where 100+100+100 = 300 gets no outline
        // and 301 does.
        var c = C("UIText", ("text", text), ("fontSize", size), ("align", align),
            ("color", color == null ? Arr(255, 255, 255, 255) : Arr(color[0], color[1], color[2], color[3])));
        // Light letters get a dark edge to stand out on any background; dark ones sit on light buttons.
        if (color == null || color[0] + color[1] + color[2] > 300) c["outline"] = Arr(20, 30, 60, 220);
        return c;
    }

    internal static JsonObject Image(string? sprite, bool raycast = true, bool preserve = true)
    {
        var c = C("UIImage", ("raycastTarget", raycast), ("preserveAspect", preserve));
        // A null sprite leaves the key out rather than writing a JSON null.
        if (sprite != null) c["sprite"] = sprite;
        return c;
    }

    /// <summary>A UI object placed from the bottom-left of the screen in reference pixels.</summary>
    internal static ObjectData Screen(string name, float x, float y, float w, float h, JsonObject[] comps, ObjectData[]? children = null, int sort = 0, bool active = true) =>
        Obj(name, P(x, y), [Rect(0, 0, w, h, sort, ax: 0, ay: 0), .. comps], children ?? [], active);

    /// <summary>A UI object placed from its parent's centre.</summary>
    internal static ObjectData Child(string name, float x, float y, float w, float h, JsonObject[] comps, ObjectData[]? children = null) =>
        Obj(name, P(x, y), [Rect(0, 0, w, h), .. comps], children ?? []);

    internal static ObjectData Label(string name, float x, float y, float w, float h, string text, float size) =>
        Child(name, x, y, w, h, [Text(text, size)]);

    internal static ObjectData Button(string name, float x, float y, float w, float h, string sprite, string target, string component, string method, int arg, ObjectData[]? children = null) =>
        Child(name, x, y, w, h, [Image(sprite), C("UIButton", ("target", target), ("component", component), ("method", method), ("argument", arg))], children);

    internal static JsonObject State(string name, string when, string[] frames, float fps = 10, float length = 0, bool loop = true,
        float? eventAt = null, float[]? scales = null, float[]? alphas = null, float[][]? offsets = null, float[]? spriteOffset = null)
    {
        var s = new JsonObject { ["name"] = name, ["when"] = when, ["frames"] = Strs(frames), ["fps"] = fps, ["loop"] = loop };
        // A length of zero or less counts as not given and is left out, whereas an eventAt of 0 is
        // a real time and still writes its event.
        if (length > 0) s["length"] = length;
        if (eventAt is { } t) s["events"] = new JsonArray(new JsonObject { ["time"] = t, ["call"] = "JumpAnimationOverHandler" });
        if (scales != null) s["scales"] = Arr(scales);
        if (alphas != null) s["alphas"] = Arr(alphas);
        if (offsets != null)
        {
            var a = new JsonArray();
            foreach (var o in offsets) a.Add(Arr(o));
            s["offsets"] = a;
        }
        if (spriteOffset != null) s["spriteOffset"] = Arr(spriteOffset);
        return s;
    }

    /// <summary>
    /// The states become children of this animator's array, so a state object already used in
    /// another animator makes this throw.
    /// </summary>
    internal static JsonObject Animator(string[] parameters, string @default, params JsonObject[] states) =>
        C("Animator", ("parameters", Strs(parameters)), ("default", @default), ("states", new JsonArray([.. states])));
}
