using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;

namespace Kivrane.Desktop;

/// <summary>
/// Binds a stand-in type to the bridge's name-based calls: once per type and process, by
/// reflection, it builds a table from member name and argument count to a compiled invoker. Every
/// parameter and result is checked here, so a stand-in the bridge could not call is an error at
/// start-up, and each call afterwards only converts its arguments (the rules are in
/// <see cref="JavaArgs"/>) and runs a delegate. Compiling those delegates is the dear part (a
/// tenth of a second for the game's stand-ins), so a start only builds and checks their
/// expressions; <see cref="CompileAhead"/> compiles them on another thread, and a call that comes
/// first compiles its own.
/// </summary>
public static class StandInBinder
{
    private static readonly ConcurrentDictionary<Type, BoundStandIn> Bound = new();
    private static readonly NullabilityInfoContext Nullability = new();
    /// <summary>Bound delegates not compiled yet, oldest first.</summary>
    private static readonly ConcurrentQueue<Action> Uncompiled = new();

    /// <summary>The results a bound operation may give: what the game reads off the bridge.</summary>
    private static readonly HashSet<Type> Results =
        [typeof(void), typeof(string), typeof(bool), typeof(int), typeof(string[]), typeof(List<string>), typeof(JavaObject), typeof(object)];

    /// <summary>The table of a stand-in class (marked <see cref="JavaClassAttribute"/>) and of the object types it hands out.</summary>
    public static BoundStandIn Bind(Type type) => Bound.GetOrAdd(type, Build);

    /// <summary>Compiles, on a thread of the pool, every bound delegate that has not been compiled yet.</summary>
    public static Task CompileAhead() => Task.Run(() =>
    {
        while (Uncompiled.TryDequeue(out var compile)) compile();
    });

    /// <summary>A delegate that runs what <paramref name="lambda"/> compiles to, compiled once: ahead, or by its first call.</summary>
    private static Lazy<T> Deferred<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(Expression<T> lambda) where T : Delegate
    {
        var compiled = new Lazy<T>(() => lambda.Compile(), LazyThreadSafetyMode.ExecutionAndPublication);
        Uncompiled.Enqueue(() => _ = compiled.Value);
        return compiled;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Stand-ins and the argument rules are the game's own types; a trimmed publish keeps its assembly whole (TrimmerRootAssembly in Kivrane.csproj).")]
    private static BoundStandIn Build(Type type)
    {
        lock (Nullability)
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

        foreach (var m in type.GetMethods(Declared))
        {
            if (m.GetCustomAttribute<JavaNewAttribute>() != null)
            {
                if (isObject) throw Fault(type, m.Name, "an object type has no constructor of its own");
                if (m.ReturnType.GetCustomAttribute<JavaClassAttribute>() == null)
                    throw Fault(type, m.Name, $"a constructor must return a type marked [JavaClass], not {m.ReturnType.Name}");
                bound.Constructor ??= new BoundOperation("<init>");
                AddOverloads(bound.Constructor, m, name, "<init>", checkResult: false);
                continue;
            }
            var javaName = isObject ? m.GetCustomAttribute<JavaMemberAttribute>() is { } a ? a.Name ?? m.Name : null
                                    : m.GetCustomAttribute<JavaStaticAttribute>() is { } s ? s.Name ?? m.Name : null;
            if (javaName == null) continue;
            AddOverloads(bound.Operation(!isObject, javaName), m, name, javaName, checkResult: true);
        }

        foreach (var p in type.GetProperties(Declared))
        {
            var javaName = isObject ? p.GetCustomAttribute<JavaMemberAttribute>() is { } a ? a.Name ?? p.Name : null
                                    : p.GetCustomAttribute<JavaStaticAttribute>() is { } s ? s.Name ?? p.Name : null;
            if (javaName == null) continue;
            if (p.GetMethod is not { IsPublic: true } getter) throw Fault(type, p.Name, "a field needs a public getter");
            bound.AddField(!isObject, javaName, Getter(type, getter));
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

    private static void AddOverloads(BoundOperation op, MethodInfo m, string className, string javaName, bool checkResult)
    {
        if (checkResult && !Results.Contains(m.ReturnType))
            throw Fault(m.DeclaringType!, m.Name, $"the bridge cannot hand back a {m.ReturnType.Name}");
        var parameters = m.GetParameters();
        var invoker = Compile(m, parameters, $"{className}.{javaName}");
        int required = parameters.Count(p => !p.IsOptional);
        for (int count = required; count <= parameters.Length; count++) op.Add(count, invoker, className);
    }

    private static StandInInvoker Compile(MethodInfo m, ParameterInfo[] parameters, string where)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        var values = new Expression[parameters.Length];
        for (int i = 0; i < parameters.Length; i++) values[i] = Argument(m, parameters[i], args, i, where);
        Expression call = Expression.Call(m.IsStatic ? null : Expression.Convert(target, m.DeclaringType!), m, values);
        Expression body = m.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        var invoker = Deferred(Expression.Lambda<StandInInvoker>(body, target, args));
        return (t, a) => invoker.Value(t, a);
    }

    /// <summary>How one argument is read; a parameter type without a rule here cannot be bound.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "Stand-ins and the argument rules are the game's own types; a trimmed publish keeps its assembly whole (TrimmerRootAssembly in Kivrane.csproj).")]
    private static Expression Argument(MethodInfo m, ParameterInfo p, ParameterExpression args, int i, string where)
    {
        var type = p.ParameterType;
        var index = Expression.Constant(i);
        bool nullable = Nullability.Create(p).ReadState == NullabilityState.Nullable;
        Expression read;
        if (type == typeof(string)) read = Expression.Call(Rule(nullable ? nameof(JavaArgs.TextOrNull) : nameof(JavaArgs.Str)), args, index);
        else if (type == typeof(int)) read = Expression.Call(Rule(nameof(JavaArgs.Int)), args, index, Expression.Constant(p.HasDefaultValue ? (int)p.DefaultValue! : 0));
        else if (type == typeof(bool)) read = Expression.Call(Rule(nameof(JavaArgs.Bool)), args, index);
        else if (type == typeof(JavaProxy)) read = Expression.Call(Rule(nameof(JavaArgs.Proxy)), args, index);
        else if (type == typeof(JavaObject)) read = Expression.Call(Rule(nameof(JavaArgs.Object)), args, index);
        else if (type == typeof(object)) read = Expression.Call(Rule(nameof(JavaArgs.Raw)), args, index);
        else if (type.IsClass && type.GetCustomAttribute<JavaClassAttribute>() != null)
        {
            // An object of ours handed back in: the stand-in behind the JavaObject.
            read = nullable
                ? Expression.Call(Rule(nameof(JavaArgs.Handle)).MakeGenericMethod(type), args, index)
                : Expression.Call(Rule(nameof(JavaArgs.RequiredHandle)).MakeGenericMethod(type), args, index, Expression.Constant(where));
        }
        else throw Fault(m.DeclaringType!, m.Name, $"parameter {p.Name} is a {type.Name}, which the bridge does not carry");

        if (!p.IsOptional || type == typeof(int)) return read;
        // A left-out optional argument takes the parameter's default, not the rule's.
        return Expression.Condition(
            Expression.GreaterThan(Expression.ArrayLength(args), index),
            read,
            Expression.Constant(p.DefaultValue, type));
    }

    private static MethodInfo Rule(string name) => typeof(JavaArgs).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    private static Func<object, object?> Getter(Type type, MethodInfo getter)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var read = Expression.Call(getter.IsStatic ? null : Expression.Convert(target, type), getter);
        var get = Deferred(Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), target));
        return t => get.Value(t);
    }

    private static StandInBindingException Fault(Type type, string member, string why) => new($"{type.FullName}.{member} cannot be bound: {why}");
}
