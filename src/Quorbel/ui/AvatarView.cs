using System.Numerics;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>
/// Builds the subtree of an avatar: a square with the ten layers stacked on it (later siblings drawn
/// on top) and a <see cref="profileScript"/> wired to them, its sprite lists filled from the pictures
/// under "avatar/".
/// </summary>
public static class AvatarView
{
    /// <summary>Items of each kind, as many as the catalogue holds.</summary>
    public const int HairCount = 34, BackgroundCount = 4, EyeCount = 12, BrowCount = 12,
        ShirtCount = 5, BeardCount = 6, GlassesCount = 7, MouthCount = 12;

    /// <summary>The sprite key of item <paramref name="index"/> of a layer kind ("avatar/hair/07").</summary>
    public static string Key(string kind, int index) => $"avatar/{kind}/{index:00}";

    public static List<Sprite> Pictures(string kind, int count) =>
        Enumerable.Range(0, count).Select(i => new Sprite(Key(kind, i))).ToList();

    /// <summary>
    /// Creates an avatar of the given side length, centred in <paramref name="parent"/>. Move or
    /// re-anchor it through the returned renderer's <c>rect</c>.
    /// </summary>
    public static profileScript Create(GameObject parent, float size, string name = "Avatar")
    {
        var root = UiKit.Node(parent, name, UiKit.Center, Vector2.Zero, new(size, size));
        var pfs = root.AddComponent<profileScript>();
        root.AddComponent<DrawnAsOne>(); // its layers are drawn as one picture

        // Drawing order of the pictures, back to front.
        pfs.backGroundCircle = Layer(root, "Background", "avatar/bg/00");
        pfs.IBody = Layer(root, "Body", "avatar/body");
        pfs.INeck = Layer(root, "Neck", "avatar/neck");
        pfs.IShirt = Layer(root, "Shirt", Key("shirt", 0));
        pfs.IMouth = Layer(root, "Mouth", Key("mouth", 0));
        pfs.IEye = Layer(root, "Eyes", Key("eyes", 0));
        pfs.IBrow = Layer(root, "Brows", Key("brows", 0));
        pfs.IHair = Layer(root, "Hair", Key("hair", 0));
        pfs.IBeard = Layer(root, "Beard", Key("beard", 0));
        pfs.IGlasses = Layer(root, "Glasses", Key("glasses", 0));

        pfs.backgrounds = Pictures("bg", BackgroundCount);
        pfs.Hairs = Pictures("hair", HairCount);
        pfs.Eyes = Pictures("eyes", EyeCount);
        pfs.Brows = Pictures("brows", BrowCount);
        pfs.Shirt = Pictures("shirt", ShirtCount);
        pfs.Beards = Pictures("beard", BeardCount);
        pfs.Glasses = Pictures("glasses", GlassesCount);
        pfs.Mouths = Pictures("mouth", MouthCount);
        return pfs;
    }

    static Image Layer(GameObject root, string name, string key)
    {
        var o = UiKit.Fill(root, name);
        var img = o.AddComponent<Image>();
        img.sprite = new Sprite(key);
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }
}
