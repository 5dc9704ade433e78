using System.Numerics;

namespace Kivrane.Engine;

/// <summary>Builds live objects from file data. Either the whole tree is made or, on a fault, none of it.</summary>
internal static class SceneBuilder
{
    /// <param name="source">The file the data comes from.</param>
    /// <param name="path">Where in that file the object is, for the log.</param>
    public static SceneObject? Build(Game game, ObjectData data, SceneObject? parent, int sceneHandle, string source, string path = "$")
    {
        // Components are made first, so a fault in the data leaves no half-built objects behind.
        List<(ObjectData Data, List<Component> Components, int Depth)> plan = [];
        try
        {
            Plan(game, data, plan, 0, source, path, 0);
        }
        catch (DataException e)
        {
            // Once per fault, not once per object: a bad coin prefab would otherwise fill the log.
            var file = e.File ?? source;
            var where = file == source ? "" : file + " at ";
            game.Resources.ReportOnce($"build|{file}|{e.Message}", $"Cannot build '{data.Name}' from {source}: {where}{e.Message}");
            return null;
        }
        var made = new List<(SceneObject Obj, List<Component> Components)>();
        var stack = new List<SceneObject?> { parent };
        foreach (var (d, comps, depth) in plan)
        {
            while (stack.Count > depth + 1) stack.RemoveAt(stack.Count - 1);
            var o = game.CreateObject(d.Name, stack[depth]);
            o.SceneHandle = sceneHandle;
            o.Tag = d.Tag;
            if (d.Position != null) o.LocalPosition = new Vector3(d.Position[0], d.Position[1], d.Position.Length > 2 ? d.Position[2] : 0);
            if (d.Scale != null) o.LocalScale = new Vector3(d.Scale[0], d.Scale[1], d.Scale.Length > 2 ? d.Scale[2] : 1);
            o.LocalRotation = d.Rotation;
            o.InheritRotation = d.InheritRotation;
            if (!d.Active) o.SetActiveSilently(false);
            made.Add((o, comps));
            stack.Add(o);
        }
        // Awake after the whole tree exists, so components can see their children.
        foreach (var (o, comps) in made)
        {
            foreach (var c in comps) o.AddComponent(c);
        }
        return made.Count > 0 ? made[0].Obj : null;
    }

    private static void Plan(Game game, ObjectData d, List<(ObjectData, List<Component>, int)> plan, int depth, string file, string path, int prefabDepth)
    {
        var comps = new List<Component>();
        if (d.Prefab != null)
        {
            // The prefab's own content first, then what this place adds; faults in the prefab's
            // part are named in the prefab's file.
            if (prefabDepth > 8) throw new DataException($"{path}.prefab", "prefabs nest too deeply") { File = file };
            var inner = game.Resources.LoadPrefab(d.Prefab) ?? throw new DataException($"{path}.prefab", $"'{d.Prefab}' cannot be loaded") { File = file };
            var innerFile = game.Resources.PathOf(d.Prefab, ".json");
            var merged = new ObjectData
            {
                Name = d.Name,
                Tag = d.Tag != "Untagged" ? d.Tag : inner.Tag,
                Active = d.Active && inner.Active,
                Position = d.Position ?? inner.Position,
                Scale = d.Scale ?? inner.Scale,
                Rotation = d.Rotation != 0 ? d.Rotation : inner.Rotation,
                InheritRotation = d.InheritRotation && inner.InheritRotation,
            };
            AddComponents(game, inner.Components, comps, innerFile, "$");
            AddComponents(game, d.Components, comps, file, path);
            plan.Add((merged, comps, depth));
            int k = 0;
            foreach (var child in inner.Children) Plan(game, child, plan, depth + 1, innerFile, $"$.children[{k++}]", prefabDepth + 1);
            k = 0;
            foreach (var child in d.Children) Plan(game, child, plan, depth + 1, file, $"{path}.children[{k++}]", prefabDepth + 1);
            return;
        }
        AddComponents(game, d.Components, comps, file, path);
        plan.Add((d, comps, depth));
        int i = 0;
        foreach (var child in d.Children) Plan(game, child, plan, depth + 1, file, $"{path}.children[{i++}]", prefabDepth);
    }

    private static void AddComponents(Game game, List<ComponentData> entries, List<Component> into, string file, string path)
    {
        int i = 0;
        foreach (var c in entries)
        {
            try
            {
                into.Add(game.Resources.Components.Create(c, game.Resources, $"{path}.components[{i++}]"));
            }
            catch (DataException e) when (e.File == null)
            {
                throw new DataException(e.JsonPath, e.Problem) { File = file };
            }
        }
    }
}
