using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.Loader;
using Kivrane.Binding.Generator;
using Kivrane.Desktop;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Kivrane.Tests;

/// <summary>
/// The generator that makes the bridge's invokers, run over small stand-in sources: a stand-in the
/// bridge could not call fails the build at the member at fault, one it can call gives code that
/// compiles and, loaded, answers through the binder; a stand-in built without it is refused.
/// </summary>
public sealed class StandInGeneratorTests
{
    /// <summary>
    /// The compiler must be given each assembly the sources touch: the list the running host was
    /// started with, plus the one that holds JavaArgs. That one may be in the list already, hence
    /// Distinct. The array is built once and shared by all builds.
    /// </summary>
    private static readonly ImmutableArray<MetadataReference> References = [.. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
        .Split(Path.PathSeparator)
        .Where(p => !string.IsNullOrEmpty(p))
        .Append(typeof(JavaArgs).Assembly.Location)
        .Distinct(StringComparer.Ordinal)
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))];

    /// <summary>
    /// Numbers the assemblies so that each has a name of its own: the default load context refuses
    /// a second assembly under a name it already holds. Interlocked keeps the numbers distinct if
    /// builds overlap.
    /// </summary>
    private static int _assemblies;

    /// <summary>The source compiled as a project of its own, with or without the generator: the compilation after it and what it reported.</summary>
    private static (Compilation Output, ImmutableArray<Diagnostic> Generated) Build(string source, bool generate = true)
    {
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: "StandIns.cs");
        // Built as a library because the sources have no entry point, and with nullable enabled
        // because they use marks such as Item?.
        Compilation compilation = CSharpCompilation.Create(
            $"StandIns{Interlocked.Increment(ref _assemblies)}", [tree], References,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        if (!generate) return (compilation, []);
        // The second result holds only what the generator run reported. Errors in the source or in
        // the generated code are not in it and have to be read from the output compilation.
        CSharpGeneratorDriver.Create(new StandInGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var generated);
        return (output, generated);
    }

    private static Assembly Load(Compilation compilation)
    {
        using var image = new MemoryStream();
        var emitted = compilation.Emit(image);
        // Emit reports a failure in its result and does not throw, so without this check a broken
        // image would go on to the loader.
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));
        // Emit leaves the stream at its end; without the rewind the loader would find nothing to
        // read.
        image.Position = 0;
        return AssemblyLoadContext.Default.LoadFromStream(image);
    }

    private const string Usings = "using Kivrane; using Kivrane.Desktop;\n";

    /// <summary>
    /// Each row holds a source, the diagnostic's id, a piece of its message and the piece of source
    /// it must point at. A source may hold one fault only, since the test allows a single
    /// diagnostic. In the KVB004 row Go takes one or two arguments, as ms is optional, and GoShort
    /// claims one again, so the second binding is the one marked.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "[JavaClass(\"t.A\")] public class A { [JavaStatic] public static void Go(System.DateTime when) { } }",
            "KVB001", "A.Go cannot be bound: parameter when is a DateTime, which the bridge does not carry", "when" },
        { "[JavaClass(\"t.A\")] public class A { [JavaStatic] public static void Go(ref int n) { } }",
            "KVB001", "A.Go cannot be bound: parameter n is a Int32&", "n" },
        { "[JavaClass(\"t.A\")] public class A { [JavaStatic] public static System.IO.Stream Go() => System.IO.Stream.Null; }",
            "KVB002", "A.Go cannot be bound: the bridge cannot hand back a Stream", "Go" },
        { "[JavaClass(\"t.A\")] public class A { [JavaNew] public object New() => new(); }",
            "KVB003", "A.New cannot be bound: a constructor must return a type marked [JavaClass], not Object", "New" },
        { "[JavaClass(\"t.A\")] public class A { [JavaNew] public B New() => new(); [JavaClass(\"t.A\")] public class B { [JavaNew] public B Again() => new(); } }",
            "KVB003", "A.B.Again cannot be bound: an object type has no constructor of its own", "Again" },
        { "[JavaClass(\"t.A\")] public class A { [JavaStatic] public static void Go(string s, int ms = 0) { } [JavaStatic(\"Go\")] public static void GoShort(string s) { } }",
            "KVB004", "t.A.Go is bound twice for 1 argument(s)", "GoShort" },
        { "public class A { [JavaStatic] public static void Go() { } }",
            "KVB005", "A names no platform class: mark it [JavaClass]", "A" },
        { "[JavaClass(\"t.A\")] public class A { [JavaMember] public string Name { private get; set; } = \"\"; }",
            "KVB006", "A.Name cannot be bound: a field needs a public getter", "Name" },
        { "[JavaClass(\"t.A\")] public class A { [JavaStatic] public int Count = 1; }",
            "KVB006", "A.Count cannot be bound: a static field must be a const or static field, or a property", "Count" },
        { "public class Outer { [JavaClass(\"t.A\")] private class A { [JavaStatic] public static void Go() { } } }",
            "KVB006", "Outer.A cannot be bound: a stand-in type must be public or internal", "A" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AStandInTheBridgeCouldNotCallFailsTheBuildAtTheMemberAtFault(string source, string id, string message, string at)
    {
        var (output, generated) = Build(Usings + source);
        var fault = Assert.Single(generated);
        Assert.Equal(id, fault.Id);
        Assert.Equal(DiagnosticSeverity.Error, fault.Severity);
        Assert.Contains(message, fault.GetMessage(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // Reads the source under the reported span, so a row can name the marked word and need not
        // give a position that shifts with the text before it.
        Assert.Equal(at, fault.Location.SourceTree!.GetText().ToString(fault.Location.SourceSpan));
        // What the generator did make for the rest still compiles: the build fails on the fault alone.
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
    }

    // Shapes the game's own stand-ins do not have yet: a keyword for a name, texts to escape in
    // defaults, a static property, a nullable handle, an optional flag that defaults to true.
    private const string Odd = Usings + """
        namespace Odd;

        [JavaClass("odd.Thing")]
        public sealed class Thing
        {
            [JavaStatic] public static string Mode { get; set; } = "calm";
            [JavaStatic("event")] public static string @event(string @class, string quoted = "say \"hi\"\\n", bool loud = true) => $"{@class}|{quoted}|{loud}";
            [JavaNew] public Item New() => new();
            [JavaStatic] public static string Of(Item? item = null) => item?.Label ?? "none";

            [JavaClass("odd.Thing")]
            public sealed class Item
            {
                [JavaMember("label")] public string Label { get; } = "item";
                [JavaMember] public int Add(int a, int b = 40) => a + b;
            }
        }
        """;

    [Fact]
    public void AStandInItCanCallGivesCodeThatCompilesAndAnswersThroughTheBinder()
    {
        var (output, generated) = Build(Odd);
        // Shows only that no member was refused; that the generated code compiles is checked by
        // Load, which emits it.
        Assert.Empty(generated);
        var thing = Load(output).GetType("Odd.Thing", throwOnError: true)!;

        var p = new DesktopJavaPlatform();
        p.Register(Activator.CreateInstance(thing)!);
        Assert.Equal("calm", p.GetStatic("odd.Thing", "Mode"));
        // With one argument the other two take their defaults. The quotes and the backslash must
        // survive being written into generated code: what follows hi" is a backslash and the
        // letter n, not a line break.
        Assert.Equal("c|say \"hi\"\\n|True", p.CallStatic("odd.Thing", "event", ["c"]));
        // A false that is passed must win over the default true, so the text ends in False.
        Assert.Equal("c|q|False", p.CallStatic("odd.Thing", "event", ["c", "q", false]));
        var item = p.New("odd.Thing", []);
        Assert.Equal("item", p.GetField(item, "label"));
        // One argument leaves b at its default: 2 + 40 = 42.
        Assert.Equal(42, p.Call(item, "Add", [2]));
        Assert.Equal("item", p.CallStatic("odd.Thing", "Of", [item]));
        // With no argument item is null, and Of answers none.
        Assert.Equal("none", p.CallStatic("odd.Thing", "Of", []));
    }

    [Fact]
    public void AStandInBuiltWithoutTheGeneratorIsRefusedWhenItIsBound()
    {
        // The new namespace gives the type a full name of its own, Bare.Thing, apart from the
        // Odd.Thing the other test loads. Otherwise only the missing generator run differs.
        var (output, _) = Build(Odd.Replace("namespace Odd;", "namespace Bare;", StringComparison.Ordinal), generate: false);
        var thing = Load(output).GetType("Bare.Thing", throwOnError: true)!;
        // The source compiles and loads without the generator, so Register is the first step that
        // can refuse it.
        var e = Assert.Throws<StandInBindingException>(() => new DesktopJavaPlatform().Register(Activator.CreateInstance(thing)!));
        Assert.Contains("Bare.Thing has no invokers made at build time", e.Message, StringComparison.Ordinal);
    }
}
