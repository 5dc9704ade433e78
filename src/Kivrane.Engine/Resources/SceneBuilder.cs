using System.Numerics;

namespace Kivrane.Engine;

/// <summary>Builds live objects from file data. Either the whole tree is made or, on a fault, none of it.</summary>
internal static class SceneBuilder
{
    public static SceneObject? Build(Game game, ObjectData data, SceneObject? parent, int sceneHandle, string source)
    {
        // Components are made first, so a fault in the data leaves no half-built objects behind.
        List<(ObjectData Data, List<Component> Components, int Depth)> plan = [];
        try
        {
            Plan(game, data, plan, 0, "$", source, 0);
        }
        catch (DataException e)
        {
            game.Log.Error($"Cannot build '{data.Name}' from {source}: {e.Message}");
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

    private static void Plan(Game game, ObjectData d, List<(ObjectData, List<Component>, int)> plan, int depth, string path, string source, int prefabDepth)
    {
        if (d.Prefab != null)
        {
            if (prefabDepth > 8) throw new DataException($"{path}.prefab: prefabs nest too deeply");
            var inner = game.Resources.LoadPrefab(d.Prefab) ?? throw new DataException($"{path}.prefab: '{d.Prefab}' cannot be loaded");
            var merged = new ObjectData
            {
                Name = d.Name,
                Tag = d.Tag != "Untagged" ? d.Tag : inner.Tag,
                Active = d.Active && inner.Active,
                Position = d.Position ?? inner.Position,
                Scale = d.Scale ?? inner.Scale,
                Rotation = d.Rotation != 0 ? d.Rotation : inner.Rotation,
                InheritRotation = d.InheritRotation && inner.InheritRotation,
                Components = [.. inner.Components, .. d.Components],
                Children = [.. inner.Children, .. d.Children],
            };
            Plan(game, merged, plan, depth, path, source, prefabDepth + 1);
            return;
        }
        var comps = new List<Component>();
        int i = 0;
        foreach (var c in d.Components) comps.Add(game.Resources.Components.Create(c, game.Resources, $"{path}.components[{i++}]"));
        plan.Add((d, comps, depth));
        i = 0;
        foreach (var child in d.Children) Plan(game, child, plan, depth + 1, $"{path}.children[{i++}]", source, prefabDepth);
    }
}
