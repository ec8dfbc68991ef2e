using System.Reflection;

namespace Quorbel.Tests.Play;

/// <summary>
/// The parts of the hole report to the controllers above them through events and hold nothing of
/// them, so the references run one way: the hole controller to its rows and keys, the hint
/// controller to its buttons.
/// </summary>
public sealed class HoleWiringTests
{
    public static TheoryData<Type, Type> PartsAndControllers => new()
    {
        { typeof(guessPanelScript), typeof(gameplayScript) },
        { typeof(keyboardButtonScript), typeof(gameplayScript) },
        { typeof(hintScript), typeof(gameplayScript) },
        { typeof(hintButtonScript), typeof(gameplayScript) },
        { typeof(hintButtonScript), typeof(hintScript) },
    };

    [Theory]
    [MemberData(nameof(PartsAndControllers))]
    public void A_part_of_the_hole_holds_no_controller_above_it(Type part, Type controller)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var held = new List<string>();
        for (var t = part; t != null && t.Assembly == part.Assembly; t = t.BaseType)
            foreach (var f in t.GetFields(all))
                if (Mentions(f.FieldType, controller)) held.Add($"{t.Name}.{f.Name}");
        Assert.True(held.Count == 0, $"{part.Name} holds {controller.Name} in {string.Join(", ", held)}");
    }

    /// <summary>The type is the controller, or a collection or delegate of it (an event's delegate takes plain values).</summary>
    static bool Mentions(Type type, Type controller) =>
        controller.IsAssignableFrom(type)
        || (type.IsArray && Mentions(type.GetElementType()!, controller))
        || (type.IsGenericType && type.GetGenericArguments().Any(a => Mentions(a, controller)));
}
