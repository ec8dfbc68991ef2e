using Quorbel.Engine;

namespace Quorbel;

/// <summary>Palettes, the item catalogue, random avatars and stroke splits.</summary>
public static partial class Helper
{
    /// <summary>Skin colours, in order; the own player's default and the opponents draw from them.</summary>
    public static readonly IReadOnlyList<string> SkinColors =
        ["#FD9841", "#F8D25C", "#FFDBB4", "#EDB98A", "#D08B5B", "#AE5D29", "#614335"];

    public static string randomSkinColor() => SkinColors[GameRandom.Range(0, SkinColors.Count)];

    /// <summary>How many items the catalogue has of a kind ("hair", "bg", ...); 0 for an unknown kind.</summary>
    public static int ItemCount(string type) => ItemCatalogue.ItemCount(type);

    /// <summary>A new list of every avatar item, with the items owned at the start unlocked.</summary>
    public static List<Unlock> allUnlocks()
    {
        var list = new List<Unlock>(92);
        foreach (var (type, count, owned) in ItemCatalogue.Kinds)
            for (int id = 0; id < count; id++)
                list.Add(new Unlock { type = type, Id = id, unlocked = owned.Contains(id) });
        return list;
    }
}
