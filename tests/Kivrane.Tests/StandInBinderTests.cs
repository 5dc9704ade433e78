using System.Reflection;
using Kivrane.Desktop;

namespace Kivrane.Tests;

/// <summary>
/// The desktop stand-ins against the calls the game makes: every class, member and argument count
/// the wrappers use must be bound, and a stand-in the bridge could not call must fail when it is
/// bound, not when the game first reaches it.
/// </summary>
public sealed class StandInBinderTests
{
    /// <summary>
    /// Turns the text kind of a recorded call into the binder's own kind. A kind not listed, such
    /// as FindClass, gives null, and Reaches then checks the class alone.
    /// </summary>
    private static JavaMemberKind? KindOf(JavaCall c) => c.Kind switch
    {
        "New" => JavaMemberKind.New,
        "CallStatic" => JavaMemberKind.StaticMethod,
        "Call" => JavaMemberKind.Method,
        "GetStatic" => JavaMemberKind.StaticField,
        "GetField" => JavaMemberKind.Field,
        _ => null,
    };

    /// <summary>
    /// Looks the call up without making it. Only the number of arguments is passed on, so a call
    /// with the right count but wrong types still counts as reached.
    /// </summary>
    private static bool Reaches(DesktopJavaPlatform desktop, JavaCall c) => KindOf(c) is { } kind
        ? desktop.Answers(kind, c.Class, c.Member, c.Args.Length)
        : desktop.Knows(c.Class);

    [Fact]
    public void EveryCallTheWrappersMakeReachesAStandInMemberTakingThatManyArguments()
    {
        var calls = new List<JavaCall>();
        // Declared outside the using statements because its platform is needed once more after the
        // scope has closed, to describe the unanswered calls.
        var recording = new JavaBridgeScope();
        using (recording)
        using (recording.Harness())
        {
            foreach (var (name, operation) in PlatformBridgeTests.Operations.Concat(XmlParserTests.Operations))
            {
                operation(recording.Platform);
                // Copied out before Clear empties the record; without Clear each round would add
                // the earlier operations' calls again.
                calls.AddRange(recording.Platform.Calls);
                recording.Platform.Clear();
            }
        }
        // With no calls recorded the check below would pass without testing anything.
        Assert.NotEmpty(calls);

        using var f = new DesktopFixture();
        var unanswered = calls.Where(c => !Reaches(f.Services.Platform, c)).Select(recording.Platform.Describe).Distinct();
        Assert.Empty(unanswered);
    }

    [Fact]
    public void EveryPluginClassTheGameNamesIsBoundOnTheDesktop()
    {
        using var f = new DesktopFixture();
        // Read by reflection, so a class name added to PluginClasses is checked with no change
        // here. Each public static field there must be a string constant, or this line throws.
        var names = typeof(PluginClasses).GetFields(BindingFlags.Public | BindingFlags.Static).Select(n => (string)n.GetRawConstantValue()!);
        // Being known or being handed out is enough; only a name that passes neither check is
        // listed.
        var unbound = names.Where(n => !f.Services.Platform.Knows(n) && !f.Services.Platform.HandsOut(n)).ToList();
        Assert.Empty(unbound);
    }

    // The check above is only as good as its lookup: a misspelt name or a wrong count must miss.
    [Theory]
    [InlineData("Call", PluginClasses.UtilityHandler, "ShowMsg", 2, true)]
    [InlineData("Call", PluginClasses.UtilityHandler, "ShowMsg", 3, true)]
    [InlineData("Call", PluginClasses.UtilityHandler, "ShowMsg", 4, false)]
    [InlineData("Call", PluginClasses.UtilityHandler, "ShowMsgg", 2, false)]
    [InlineData("Call", PluginClasses.UtilityHandler, "SetInstance", 1, false)]
    [InlineData("CallStatic", PluginClasses.UtilityHandler, "SetInstance", 1, true)]
    [InlineData("CallStatic", PluginClasses.UtilityHandler, "ShowMsg", 2, false)]
    [InlineData("New", PluginClasses.UtilityHandler, "", 0, true)]
    [InlineData("New", PluginClasses.UtilityHandler, "", 1, false)]
    [InlineData("New", PluginClasses.ShareHandler, "", 0, false)]
    [InlineData("GetStatic", PluginClasses.Intent, "EXTRA_TEXT", 0, true)]
    [InlineData("GetStatic", PluginClasses.Intent, "EXTRA_TXT", 0, false)]
    [InlineData("GetField", PluginClasses.PackageInfo, "applicationInfo", 0, true)]
    [InlineData("Call", PluginClasses.PackageManager, "getPackageInfo", 2, true)]
    [InlineData("Call", PluginClasses.PackageManager, "getPackageInfo", 1, false)]
    [InlineData("FindClass", "com.zazazuduz.alerthandler.UtiltyHandler", "", 0, false)]
    public void TheLookupTellsABoundCallFromAMisspeltOrMiscountedOne(string kind, string cls, string member, int count, bool reached)
    {
        using var f = new DesktopFixture();
        // The arguments are all null, since only their number enters the lookup: ShowMsg is found
        // with 2 and with 3 but not with 4. The FindClass row has no member, so it tests the class
        // name alone.
        Assert.Equal(reached, Reaches(f.Services.Platform, new JavaCall(kind, cls, member, new object?[count])));
    }

    // ---- binding faults --------------------------------------------------------------------------

    public sealed class NoName
    {
        /// <summary>
        /// The fault is the missing JavaClass mark on the type; the method itself could be bound.
        /// </summary>
        [JavaStatic] public static void Go() { }
    }

    [JavaClass("test.Dates")]
    public sealed class TakesADate
    {
        [JavaStatic] public static void Go(DateTime when) { }
    }

    [JavaClass("test.Streams")]
    public sealed class GivesAStream
    {
        [JavaStatic] public static Stream Go() => Stream.Null;
    }

    [JavaClass("test.Twice")]
    public sealed class TwoForOneCount
    {
        /// <summary>
        /// Since ms is optional, Go takes one argument or two. GoShort is bound under the name Go
        /// as well and takes one, so a call with one argument would have two candidates.
        /// </summary>
        [JavaStatic] public static void Go(string text, int ms = 0) { }
        [JavaStatic("Go")] public static void GoShort(string text) { }
    }

    [JavaClass("test.Unnamed")]
    public sealed class MakesAnUnnamedObject
    {
        /// <summary>
        /// The declared return type is what counts: object names no Java class for the thing that
        /// is made.
        /// </summary>
        [JavaNew] public object New() => new();
    }

    /// <summary>
    /// Pairs each faulty class with a piece of the message it must cause; a new faulty class is
    /// tested only once it has a row here.
    /// </summary>
    public static TheoryData<Type, string> Faults => new()
    {
        { typeof(NoName), "names no platform class" },
        { typeof(TakesADate), "parameter when is a DateTime" },
        { typeof(GivesAStream), "cannot hand back a Stream" },
        { typeof(TwoForOneCount), "Go is bound twice for 1 argument(s)" },
        { typeof(MakesAnUnnamedObject), "must return a type marked [JavaClass]" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AStandInTheBridgeCouldNotCallFailsWhenItIsBound(Type standIn, string expected)
    {
        var e = Assert.Throws<StandInBindingException>(() => new DesktopJavaPlatform().Register(Activator.CreateInstance(standIn)!));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    // ---- arguments at call -----------------------------------------------------------------------

    [JavaClass("test.Echo")]
    public sealed class Echo
    {
        [JavaNew] public Item New() => new();

        /// <summary>
        /// With three required and two optional parameters it takes three to five arguments. The
        /// result spells out each value after conversion, and a null maybe is written as null,
        /// which tells it from an omitted one, written as none.
        /// </summary>
        [JavaStatic]
        public static string Show(string text, int number, bool flag, string? maybe = "none", int ms = 3000) =>
            $"{text}|{number}|{flag}|{maybe ?? "null"}|{ms}";

        [JavaStatic]
        public static string Of(Item item) => item.Name;

        /// <summary>
        /// Bears the same Java name as the outer type: the outer one answers static calls and makes
        /// the objects, this one answers for an object once made.
        /// </summary>
        [JavaClass("test.Echo")]
        public sealed class Item
        {
            [JavaMember] public string Name { get; } = "item";
        }
    }

    /// <summary>
    /// Each row holds the arguments and the text Show must return. In the third, 12.5 becomes text
    /// for the required parameter, while the 4 given for the nullable maybe arrives as null. In the
    /// fourth, a number too large is held at int.MaxValue, the number 1 is not true, and the
    /// unreadable "soon" leaves the default 3000. In the last, an unreadable required number
    /// becomes 0.
    /// </summary>
    public static TheoryData<object?[], string> Conversions => new()
    {
        { ["a", 5, true], "a|5|True|none|3000" },
        // Texts may arrive as null or as numbers; numbers as any integer type or as text.
        { [null, 7L, "TRUE", null], "|7|True|null|3000" },
        { [12.5, (short)3, "no", 4, "250"], "12.5|3|False|null|250" },
        { ["a", long.MaxValue, 1, "m", "soon"], $"a|{int.MaxValue}|False|m|3000" },
        { ["a", "many", false], "a|0|False|none|3000" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ArgumentsAreReadByTheirParameterType(object?[] args, string expected)
    {
        var p = new DesktopJavaPlatform();
        p.Register(new Echo());
        Assert.Equal(expected, p.CallStatic("test.Echo", "Show", args));
    }

    /// <summary>
    /// Each argument is the text x. Show fails with 2 and with 6 because it takes three to five;
    /// Shw fails by its name, so the message gives no count. Of is found, but a text is no Item,
    /// and that is reported as a null argument.
    /// </summary>
    [Theory]
    [InlineData("Show", 2, "NoSuchMethodError: test.Echo.Show with 2 argument(s)")]
    [InlineData("Show", 6, "NoSuchMethodError: test.Echo.Show with 6 argument(s)")]
    [InlineData("Shw", 3, "NoSuchMethodError: test.Echo.Shw")]
    [InlineData("Of", 1, "NullPointerException: test.Echo.Of needs its Item argument")]
    public void ACallNoOverloadTakesFailsAsOnThePhone(string method, int count, string expected)
    {
        var p = new DesktopJavaPlatform();
        p.Register(new Echo());
        var e = Assert.Throws<JavaException>(() => p.CallStatic("test.Echo", method, Enumerable.Repeat<object?>("x", count).ToArray()));
        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void AnObjectMadeByTheClassIsHandedBackAsItself()
    {
        var p = new DesktopJavaPlatform();
        p.Register(new Echo());
        var item = p.New("test.Echo", []);
        Assert.Equal("item", p.GetField(item, "Name"));
        // The object goes back in as an argument and must still be read as an Item, which a text
        // is not.
        Assert.Equal("item", p.CallStatic("test.Echo", "Of", [item]));
    }

    // Bound in this test only, so the threads below race its binding.
    [JavaClass("test.Race")]
    public sealed class Race
    {
        [JavaStatic] public static string Join(string text, int number) => $"{text}:{number}";
        [JavaStatic] public static int Twice(int number) => 2 * number;
    }

    [Fact]
    public async Task CallsRacingTheBindingOnManyThreadsEachGetTheirAnswer()
    {
        var calls = Enumerable.Range(0, 64).Select(i => Task.Run(() =>
        {
            // Each task registers on a platform of its own, so a clash could come only from what
            // the platforms share about the type, not from one instance used by many threads.
            var p = new DesktopJavaPlatform();
            p.Register(new Race());
            return (i, Join: p.CallStatic("test.Race", "Join", ["n", i]), Twice: p.CallStatic("test.Race", "Twice", [i]));
        })).ToArray();
        // The index travels with the answers, so a mixed-up answer shows: for i = 5 they must be
        // n:5 and 10.
        foreach (var (i, join, twice) in await Task.WhenAll(calls))
        {
            Assert.Equal($"n:{i}", join);
            Assert.Equal(2 * i, twice);
        }
    }
}
