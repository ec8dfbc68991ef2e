using Quorbel.Engine;
using Quorbel.Engine.Testing;
using Quorbel.Ui;

namespace Quorbel.Desktop.Tests.Host;

/// <summary>
/// What the start decodes ahead: the pictures drawn directly, and apart from them the layers of an
/// avatar, which are uploaded only while its one picture is painted (so they are not kept as pictures
/// of their own); a hidden layer is not needed at all.
/// </summary>
public class StartPicturesTests
{
    [Fact]
    public void An_avatars_layers_are_needed_apart_from_the_pictures_drawn_directly()
    {
        using var host = new HeadlessHost();
        profileScript? avatar = null;
        host.Stage.Register("pictures", scene =>
        {
            var canvas = UiKit.Canvas(scene);
            new GameObject("Background", canvas).AddComponent<Image>().sprite = new Sprite("ui/bg_menu");
            avatar = AvatarView.Create(canvas, 50.4f);
        });
        host.LoadScene("pictures");
        avatar!.IGlasses.gameObject.SetActive(false);

        var sprites = new List<string>();
        var layers = new List<string>();
        Renderer.Needs(host.Engine, sprites, layers, new List<(bool, float, string)>());

        Assert.Equal(["ui/bg_menu"], sprites);
        // Painted this small, from their smallest levels.
        string Level(Image layer) => PictureLevels.Key(layer.activeSprite!.key, PictureLevels.Sizes[0]);
        Assert.Contains(Level(avatar.IBody), layers);
        Assert.Contains(Level(avatar.IHair), layers);
        Assert.DoesNotContain(Level(avatar.IGlasses), layers);
        Assert.All(layers, key => Assert.StartsWith(PictureLevels.Key("avatar/", PictureLevels.Sizes[0]), key, StringComparison.Ordinal));
    }
}
