using System.Reflection;
using System.Runtime.CompilerServices;
using Quorbel.Engine;

namespace Quorbel.Tests;

/// <summary>
/// Nothing in the game or the engine is process-wide but the saved state of DB and the few facts of
/// the process listed here: every other piece of state belongs to a game (its loop, its services, its
/// session), so games and tests can run side by side.
/// </summary>
public sealed class ProcessStateTests
{
    /// <summary>What may stay process-wide, each with the reason its declaration gives.</summary>
    static readonly HashSet<string> ProcessFacts =
    [
        "PreferenceCommits.depth", // a thread's hold of its flushes (thread-static)
        "PreferenceCommits.waiting",
    ];

    /// <summary>Every writable static of the assemblies outside DB: fields that are not read-only, properties with a setter, events.</summary>
    static List<string> WritableStatics(params Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new List<string>();
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()))
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type == typeof(DB)) continue;
            string Name(MemberInfo m) => $"{type.Name}.{m.Name}";
            foreach (var f in type.GetFields(all))
                if (!f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(CompilerGeneratedAttribute))) found.Add(Name(f));
            foreach (var p in type.GetProperties(all))
                if (p.SetMethod is not null) found.Add(Name(p));
            foreach (var e in type.GetEvents(all)) found.Add(Name(e));
        }
        return found;
    }

    [Fact]
    public void No_writable_static_outside_the_saved_state_and_the_listed_process_facts()
    {
        var found = WritableStatics(typeof(DB).Assembly, typeof(FrameLoop).Assembly);
        Assert.Equal([], found.Where(f => !ProcessFacts.Contains(f)).Order());
        Assert.Equal([], ProcessFacts.Where(f => !found.Contains(f)).Order()); // a fact that went goes off the list too
    }

    // The check finds each kind of writable static, wherever it is declared.
    [Theory]
    [InlineData(typeof(Fixture.WithField), "WithField.count")]
    [InlineData(typeof(Fixture.WithProperty), "WithProperty.Current")]
    [InlineData(typeof(Fixture.WithEvent), "WithEvent.Changed")]
    [InlineData(typeof(Fixture.WithPrivateSetter), "WithPrivateSetter.Latest")]
    public void Each_kind_of_writable_static_is_found(Type type, string expected)
    {
        Assert.Contains(expected, WritableStatics(type.Assembly));
        Assert.DoesNotContain(WritableStatics(type.Assembly), f => f.StartsWith("Fine.", StringComparison.Ordinal));
    }
}

#pragma warning disable CA1823, CS0067, CS0169, IDE0044, IDE0051, CA2211, RCS1169, RCS1213 // fixtures read only by reflection
static class Fixture
{
    internal static class WithField { static int count; }
    internal static class WithProperty { public static object? Current { get; set; } }
    internal static class WithEvent { public static event Action? Changed; }
    internal static class WithPrivateSetter { public static string? Latest { get; private set; } }
}

static class Fine
{
    const int Limit = 3;
    static readonly List<int> Fixed = [Limit];
    public static int Count => Fixed.Count;
}
#pragma warning restore CA1823, CS0067, CS0169, IDE0044, IDE0051, CA2211, RCS1169, RCS1213
