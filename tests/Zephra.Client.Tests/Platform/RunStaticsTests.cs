/*
 * Guards the rule that mutable static state has a way back to its first value, and tests the
 * RunStatics operations that provide it. One test scans the assemblies by reflection and reports
 * statics that have neither a registered reset nor an entry in RunWide. The others work on the
 * nested SampleStatics, whose static constructor hands it to RunStatics. That type is shared by
 * the tests, so each one that changes it must leave its first values and registration in place.
 */
using System.Reflection;
using Zephra.Client.Platform;
using Zephra.Multiplayer;

namespace Zephra.Client.Tests.Platform;

public class RunStaticsTests
{
    /// <summary>Statics that stay run-wide on purpose and are never put back, each with its reason.</summary>
    private static readonly Dictionary<string, string> RunWide = new()
    {
        ["Zephra.Client.Platform.RunStatics.Entries"] = "the owner's own registry",
        ["Zephra.Client.Platform.Behaviour.IteratorNames"] = "cache of names derived from compiled types; the same in every run",
        ["Zephra.Client.Platform.SceneObject.CopyFields"] = "cache of reflected fields derived from compiled types; the same in every run",
    };

    /// <summary>
    /// Naming a type from each assembly also loads it, which the Single lookup among the loaded
    /// assemblies depends on.
    /// </summary>
    public static TheoryData<string> Assemblies => new() { typeof(Scene).Assembly.GetName().Name!, typeof(MultiplayerClient).Assembly.GetName().Name! };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void EveryMutableStaticOfOurOwnHasARegisteredReset(string assemblyName)
    {
        var assembly = AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == assemblyName);
        // DeclaredOnly reports a field under the type that declares it, so the built name has the
        // same form as the RunWide keys. Open generic definitions are left out because their
        // statics exist separately for each constructed type.
        var missing = (
            from type in assembly.GetTypes()
            where !type.Name.StartsWith('<') && !type.IsGenericTypeDefinition
            from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            where RunStatics.IsMutable(field)
            let name = $"{type.FullName}.{field.Name}"
            where !RunWide.ContainsKey(name) && !RunStatics.Covers(field)
            select name).ToList();

        Assert.True(missing.Count == 0, "Mutable statics without a reset (own them with RunStatics.Own in the type's static constructor): " + string.Join(", ", missing));
    }

    [Fact]
    public void TheAllowListNamesOnlyStaticsThatExist()
    {
        foreach (var name in RunWide.Keys)
        {
            // The last dot parts type from field: "Zephra.Client.Platform.RunStatics.Entries"
            // gives the type "Zephra.Client.Platform.RunStatics" and the field "Entries". A
            // renamed field makes the lookup null, so stale entries fail here.
            int dot = name.LastIndexOf('.');
            var type = typeof(Scene).Assembly.GetType(name[..dot]);
            Assert.NotNull(type?.GetField(name[(dot + 1)..], BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public));
        }
    }

    [Fact]
    public void ResetPutsBackFirstValuesFieldsPropertiesEventsAndCollectionContents()
    {
        // Runs the static constructor before anything is changed, so the values recorded for the
        // reset are the initial ones.
        SampleStatics.Touch();
        SampleStatics.Count = 9;
        SampleStatics.Name = "changed";
        SampleStatics.Changed += () => { };
        SampleStatics.Cache["b"] = 2;
        SampleStatics.Cache.Remove("a");
        SampleStatics.Names.Add("x");
        // Names is a writable field, so the reset may assign another list; Cache is readonly, so
        // its contents have to be restored within the same dictionary.
        var replaced = SampleStatics.Names;

        RunStatics.ResetAll();

        Assert.Equal(3, SampleStatics.Count);
        Assert.Equal("first", SampleStatics.Name);
        Assert.False(SampleStatics.HasListeners);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, SampleStatics.Cache);
        Assert.Equal(["n"], SampleStatics.Names);
        Assert.NotSame(replaced, SampleStatics.Names);
    }

    [Fact]
    public void ASceneReloadPutsBackSceneStaticsAndKeepsRunWideOnes()
    {
        SampleStatics.Touch();
        var host = new HeadlessHost();
        SampleStatics.Count = 9;
        SampleStatics.Screen = "lobby";

        // Screen was named in the Own call and goes back on a scene load, while Count waits for
        // ResetAll.
        host.Scene.LoadScene();

        Assert.Null(SampleStatics.Screen);
        Assert.Equal(9, SampleStatics.Count);
        // Puts Count back to 3 for the tests that follow.
        RunStatics.ResetAll();
    }

    [Fact]
    public void AnExplicitResetReplacesTheFirstValueAndCanBeUnregistered()
    {
        SampleStatics.Touch();
        // Registering the same type and member again takes the place of the recorded value, so a
        // reset now gives -1 instead of 3.
        RunStatics.Register(typeof(SampleStatics), nameof(SampleStatics.Count), () => SampleStatics.Count = -1);
        try
        {
            RunStatics.ResetAll();
            Assert.Equal(-1, SampleStatics.Count);

            RunStatics.Unregister(typeof(SampleStatics), nameof(SampleStatics.Count));
            SampleStatics.Count = 5;
            RunStatics.ResetAll();
            Assert.Equal(5, SampleStatics.Count);
            Assert.False(RunStatics.Covers(typeof(SampleStatics).GetField(nameof(SampleStatics.Count))!));
        }
        finally
        {
            // Count lost its registration above, so it gets its first value by hand, and before
            // Own, which takes the type over again with 3 in place.
            SampleStatics.Count = 3;
            RunStatics.Own(typeof(SampleStatics), nameof(SampleStatics.Screen));
        }
    }

    [Fact]
    public void AReadonlyCollectionThatCannotBeRefilledMustBeRegisteredByHand()
    {
        // The type has no static constructor of its own, so the refusal surfaces here directly and
        // not wrapped in a TypeInitializationException.
        var refused = Assert.Throws<InvalidOperationException>(() => RunStatics.Own(typeof(UnownableStatics)));
        Assert.Contains("RunStatics.Register", refused.Message);
    }

    private static class SampleStatics
    {
        public static int Count = 3;
        public static string? Screen;
        public static readonly Dictionary<string, int> Cache = new() { ["a"] = 1 };
        public static List<string> Names = ["n"];

        /// <summary>
        /// Static initialisers finish before this body runs, including that of Name further down,
        /// so Own sees 3, "first" and the filled collections.
        /// </summary>
        static SampleStatics() => RunStatics.Own(typeof(SampleStatics), nameof(Screen));

        public static event Action? Changed;

        public static string Name { get; set; } = "first";

        public static bool HasListeners => Changed is not null;

        /// <summary>
        /// The empty body is enough: calling a static method makes the runtime run the static
        /// constructor first.
        /// </summary>
        public static void Touch()
        {
        }
    }

    private static class UnownableStatics
    {
        public static readonly Queue<int> Pending = new();
    }
}
