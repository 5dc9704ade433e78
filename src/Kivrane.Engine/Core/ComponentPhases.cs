using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kivrane.Engine;

/// <summary>The passes of the frame a component takes part in.</summary>
[Flags]
internal enum ComponentPhase
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
}

/// <summary>
/// Which of the loop's passes a component type does something in: those whose Update or
/// FixedUpdate it (or a base class between it and <see cref="Component"/>) overrides. Most
/// components (sprites, colliders, UI) override neither, and the passes skip them without a call.
/// Worked out once per type.
/// </summary>
internal static class ComponentPhases
{
    private static readonly ConcurrentDictionary<Type, ComponentPhase> Known = new();
    private static readonly MethodInfo BaseUpdate = typeof(Component).GetMethod(nameof(Component.Update))!;
    private static readonly MethodInfo BaseFixedUpdate = typeof(Component).GetMethod(nameof(Component.FixedUpdate))!;

    public static ComponentPhase Of(Type type) => Known.GetOrAdd(type, Find);

    private static ComponentPhase Find(Type type)
    {
        var phases = ComponentPhase.None;
        if (Overrides(type, BaseUpdate)) phases |= ComponentPhase.Update;
        if (Overrides(type, BaseFixedUpdate)) phases |= ComponentPhase.FixedUpdate;
        return phases;
    }

    // An override of the virtual method anywhere below Component; a method that only hides it
    // (`new`) is not what the loop calls, so it does not count.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component types, and the types of their fields, are the game's and the engine's own; a trimmed publish keeps both assemblies whole (TrimmerRootAssembly in Kivrane.csproj), and the start's content check binds every one named in content.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Component types, and the types of their fields, are the game's and the engine's own; a trimmed publish keeps both assemblies whole (TrimmerRootAssembly in Kivrane.csproj), and the start's content check binds every one named in content.")]
    private static bool Overrides(Type type, MethodInfo baseMethod)
    {
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Declared))
            {
                if (m.Name == baseMethod.Name && m.GetParameters().Length == 0 && m.GetBaseDefinition().MethodHandle == baseMethod.MethodHandle) return true;
            }
        }
        return false;
    }
}
