using System.Collections.Concurrent;
using System.ComponentModel;

namespace Quorbel.Engine;

/// <summary>
/// The operations of each behaviour class that <see cref="Behaviour.Invoke"/> can call by name:
/// its instance methods without parameters, public or not. The tables are written at compile time
/// (the Quorbel.Generators project) and registered when their assembly loads, so no call needs
/// reflection.
/// </summary>
public static class CallsByName
{
    static readonly ConcurrentDictionary<Type, Dictionary<string, Action<Behaviour>>> Tables = new();

    /// <summary>Registers the operations declared by one class (generated code calls this).</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Register(Type type, (string name, Action<Behaviour> call)[] operations)
    {
        var table = new Dictionary<string, Action<Behaviour>>(StringComparer.Ordinal);
        foreach (var (name, call) in operations) table.TryAdd(name, call);
        Tables[type] = table;
    }

    /// <summary>The operation of that name declared by the type or, failing that, by its nearest base class.</summary>
    internal static Action<Behaviour>? Find(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            if (Tables.TryGetValue(t, out var table) && table.TryGetValue(name, out var call)) return call;
        return null;
    }
}
