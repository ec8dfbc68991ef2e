using Quorbel.Engine;

namespace Quorbel.Ui;

/// <summary>
/// A message to the player near the bottom of the screen that stays through the next scene change
/// (so a flow that gives up can go back to the menu and still say why) and fades out by itself.
/// It catches no clicks and covers no control (it moves up past them); a new notice replaces the one shown.
/// </summary>
public sealed class Notice : Behaviour
{
    public const string ObjectName = "PlayerNotice";
    public const float Seconds = 6f;

    public Text message = null!;

    /// <summary>Shows the message now; it survives the scene change that usually follows.</summary>
    public static Notice ShowAfterLoad(string text)
    {
        foreach (var scene in new[] { Stage.Active, FrameLoop.Current?.PersistentScene })
            foreach (var old in scene?.rootObjects.Where(o => o.name == ObjectName).ToList() ?? [])
                GameObject.Destroy(old);

        var root = new GameObject(ObjectName);
        root.rect.SetFill();
        root.AddComponent<CanvasScaler>().referenceResolution = Theme.ReferenceResolution;
        var group = root.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        root.DontDestroyOnLoad = true;

        int lines = text.Count(c => c == '\n') + 1;
        var card = UiKit.Node(root, "Card", UiKit.Bottom, new(0, 230), new(980, 80 + 54 * lines));
        UiKit.Box(card, new Color(0.133f, 0.192f, 0.247f, 0.95f), Theme.CardRadius);
        card.AddComponent<DropShadow>();
        var label = UiKit.FillLabel(card, "Message", text, 38, Theme.TextLight, inset: 24, bold: false);
        label.wrap = true;

        var notice = root.AddComponent<Notice>();
        notice.message = label;
        ClearOfControls.Keep(root, card);
        return notice;
    }

    protected override void Start()
    {
        Tween.Alpha(gameObject, 0, 0.4f, Seconds - 0.4f);
        Invoke(nameof(Close), Seconds);
    }

    void Close() => Destroy(gameObject);
}
