using System.Numerics;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel.Desktop;

/// <summary>
/// A short notice at the bottom of the window, on top of the active scene, that fades out by itself.
/// It catches no clicks and covers no control: where a panel's buttons or the keyboard fill the
/// bottom, it stands above them. A new notice replaces the one on screen.
/// </summary>
public sealed class Toast : Behaviour
{
    public const string ObjectName = "DesktopToast";
    public const float Seconds = 2.6f;

    float seconds = Seconds;

    /// <summary>Shows a notice near the bottom of the screen for a few seconds.</summary>
    public static GameObject Show(string message, float seconds = Seconds)
    {
        foreach (var old in Stage.Active?.rootObjects.Where(o => o.name == ObjectName).ToList() ?? [])
            GameObject.Destroy(old);

        var root = new GameObject(ObjectName);
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1080, 1920);
        var group = root.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;

        int lines = message.Count(c => c == '\n') + 1;
        var card = new GameObject("Card", root);
        card.rect.SetAnchored(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(960, 70 + 56 * lines));
        var bg = card.AddComponent<Image>();
        bg.color = new Color(0.133f, 0.192f, 0.247f, 0.94f);
        bg.cornerRadius = 40;
        bg.raycastTarget = false;

        var label = new GameObject("Message", card);
        label.rect.SetFill();
        var text = label.AddComponent<Text>();
        text.text = message;
        text.fontSize = 40;
        text.color = new Color(0.957f, 0.965f, 0.973f);
        text.alignment = TextAnchor.MiddleCenter;
        text.wrap = true;
        text.autoSize = true;
        text.minFontSize = 20;

        root.AddComponent<Toast>().seconds = Math.Max(0.6f, seconds);
        ClearOfControls.Keep(root, card);
        return root;
    }

    protected override void Start()
    {
        Tween.Alpha(gameObject, 0, 0.3f, seconds - 0.3f);
        Invoke(nameof(Close), seconds);
    }

    void Close() => Destroy(gameObject);
}
