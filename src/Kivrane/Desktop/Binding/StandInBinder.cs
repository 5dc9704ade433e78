using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kivrane.Desktop;

/// <summary>
/// Binds a stand-in type to the bridge's name-based calls: once per type and process, it reads
/// the type's members by reflection and builds a table from member name and argument count to an
/// invoker. Every parameter and result is checked here, so a stand-in the bridge could not call
/// is an error at start-up (and, for the game's own, already at build time). The invokers
/// themselves are plain methods made at build time by Kivrane.Binding.Generator and handed over
/// through <see cref="Provide"/> when their assembly loads: each call converts its arguments (the
/// rules are in <see cref="JavaArgs"/>) and calls the stand-in, and no code is made at run time.
/// </summary>
public static class StandInBinder
{
    private static readonly ConcurrentDictionary<Type, BoundStandIn> Bound = new();
    /// <summary>The invokers made at build time, by stand-in type; made into tables when the type is bound.</summary>
    private static readonly ConcurrentDictionary<Type, Func<StandInInvokers>> Made = new();
    private static readonly object Binding = new();

    /// <summary>The results a bound operation may give: what the game reads off the bridge.</summary>
    private static readonly HashSet<Type> Results =
        [typeof(void), typeof(string), typeof(bool), typeof(int), typeof(string[]), typeof(List<string>), typeof(JavaObject), typeof(object)];

    /// <summary>The parameter types with a rule in <see cref="JavaArgs"/>, besides the object types of our own.</summary>
    private static readonly HashSet<Type> Carried = [typeof(string), typeof(int), typeof(bool), typeof(JavaProxy), typeof(JavaObject), typeof(object)];

    /// <summary>The table of a stand-in class (marked <see cref="JavaClassAttribute"/>) and of the object types it hands out.</summary>
    public static BoundStandIn Bind(Type type) => Bound.GetOrAdd(type, Build);

    /// <summary>Takes the invokers made at build time for <paramref name="type"/>; called by the generated code of its assembly.</summary>
    public static void Provide(Type type, Func<StandInInvokers> invokers) => Made[type] = invokers;

    private static StandInInvokers InvokersOf(Type type)
    {
        if (!Made.ContainsKey(type)) RuntimeHelpers.RunModuleConstructor(type.Module.ModuleHandle);
        return Made.TryGetValue(type, out var make)
            ? make()
            : throw new StandInBindingException($"{type.FullName} has no invokers made at build time: its project must use Kivrane.Binding.Generator as an analyzer");
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Stand-ins and the argument rules are the game's own types; a trimmed publish keeps its assembly whole (TrimmerRootAssembly in Kivrane.csproj).")]
    private static BoundStandIn Build(Type type)
    {
        lock (Binding)
        {
            var bound = BindMembers(type, isObject: false);
            var objects = new List<BoundStandIn>();
            foreach (var nested in type.GetNestedTypes(BindingFlags.Public))
            {
                if (nested.GetCustomAttribute<JavaClassAttribute>() != null) objects.Add(BindMembers(nested, isObject: true));
            }
            if (bound.Constructor != null && !objects.Exists(o => o.Type == ConstructedType(type)))
                objects.Add(BindMembers(ConstructedType(type)!, isObject: true));
            bound.ObjectTypes = objects;
            return bound;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Stand-ins and the argument rules are the game's own types; a trimmed publish keeps its assembly whole (TrimmerRootAssembly in Kivrane.csproj).")]
    private static Type? ConstructedType(Type type) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .FirstOrDefault(m => m.GetCustomAttribute<JavaNewAttribute>() != null)?.ReturnType;

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Stand-ins and the argument rules are the game's own types; a trimmed publish keeps its assembly whole (TrimmerRootAssembly in Kivrane.csproj).")]
    private static BoundStandIn BindMembers(Type type, bool isObject)
    {
        var name = type.GetCustomAttribute<JavaClassAttribute>()?.Name
            ?? throw new StandInBindingException($"{type.Name} names no platform class: mark it [JavaClass]");
        var bound = new BoundStandIn(type, name);
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // Asked for only once a member has passed its checks, so a fault is named as such even in a type the build skipped.
        StandInInvokers? made = null;
        StandInInvokers Invokers() => made ??= InvokersOf(type);

        foreach (var m in type.GetMethods(Declared))
        {
            if (m.GetCustomAttribute<JavaNewAttribute>() != null)
            {
                if (isObject) throw Fault(type, m.Name, "an object type has no constructor of its own");
                if (m.ReturnType.GetCustomAttribute<JavaClassAttribute>() == null)
                    throw Fault(type, m.Name, $"a constructor must return a type marked [JavaClass], not {m.ReturnType.Name}");
                bound.Constructor ??= new BoundOperation("<init>");
                AddOverloads(bound.Constructor, m, name, JavaMemberKind.New, "<init>", checkResult: false, Invokers);
                continue;
            }
            var javaName = isObject ? m.GetCustomAttribute<JavaMemberAttribute>() is { } a ? a.Name ?? m.Name : null
                                    : m.GetCustomAttribute<JavaStaticAttribute>() is { } s ? s.Name ?? m.Name : null;
            if (javaName == null) continue;
            var kind = isObject ? JavaMemberKind.Method : JavaMemberKind.StaticMethod;
            AddOverloads(bound.Operation(!isObject, javaName), m, name, kind, javaName, checkResult: true, Invokers);
        }

        foreach (var p in type.GetProperties(Declared))
        {
            var javaName = isObject ? p.GetCustomAttribute<JavaMemberAttribute>() is { } a ? a.Name ?? p.Name : null
                                    : p.GetCustomAttribute<JavaStaticAttribute>() is { } s ? s.Name ?? p.Name : null;
            if (javaName == null) continue;
            if (p.GetMethod is not { IsPublic: true }) throw Fault(type, p.Name, "a field needs a public getter");
            var kind = isObject ? JavaMemberKind.Field : JavaMemberKind.StaticField;
            var getter = Invokers().Find(kind, javaName) ?? throw NotMade(type, p.Name);
            bound.AddField(!isObject, javaName, getter);
        }

        foreach (var f in type.GetFields(Declared))
        {
            if (f.GetCustomAttribute<JavaStaticAttribute>() is not { } s) continue;
            if (isObject) throw Fault(type, f.Name, "an object's fields are properties marked [JavaMember]");
            if (!f.IsStatic) throw Fault(type, f.Name, "a static field must be a const or static field, or a property");
            var value = f.GetValue(null);
            bound.AddField(true, s.Name ?? f.Name, _ => value);
        }
        return bound;
    }

    private static void AddOverloads(BoundOperation op, MethodInfo m, string className, JavaMemberKind kind, string javaName, bool checkResult, Func<StandInInvokers> invokers)
    {
        if (checkResult && !Results.Contains(m.ReturnType))
            throw Fault(m.DeclaringType!, m.Name, $"the bridge cannot hand back a {m.ReturnType.Name}");
        var parameters = m.GetParameters();
        foreach (var p in parameters) Check(m, p);
        var invoker = invokers().Find(kind, javaName, parameters.Length) ?? throw NotMade(m.DeclaringType!, m.Name);
        int required = parameters.Count(p => !p.IsOptional);
        for (int count = required; count <= parameters.Length; count++) op.Add(count, invoker, className);
    }

    /// <summary>A parameter type without a rule in <see cref="JavaArgs"/> cannot be bound.</summary>
    private static void Check(MethodInfo m, ParameterInfo p)
    {
        var type = p.ParameterType;
        // An object of ours handed back in is read as the stand-in behind the JavaObject.
        if (Carried.Contains(type) || (type.IsClass && type.GetCustomAttribute<JavaClassAttribute>() != null)) return;
        throw Fault(m.DeclaringType!, m.Name, $"parameter {p.Name} is a {type.Name}, which the bridge does not carry");
    }

    private static StandInBindingException NotMade(Type type, string member) =>
        Fault(type, member, "no invoker was made for it at build time (is its project built with Kivrane.Binding.Generator?)");

    private static StandInBindingException Fault(Type type, string member, string why) => new($"{type.FullName}.{member} cannot be bound: {why}");
}
