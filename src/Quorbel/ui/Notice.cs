using Quorbel.Engine;

namespace Quorbel.Ui;

/// <summary>
/// A message to the player near the bottom of the screen that fades out by itself and stays through
/// a scene change (so a flow that gives up can go back to the menu and still say why). It catches no
/// clicks and covers no control (it moves up past them); a new notice replaces the one shown.
/// </summary>
public sealed class Notice : Behaviour
{
    public const string ObjectName = "PlayerNotice";
    /// <summary>How long a notice that explains something stays.</summary>
    public const float Seconds = 6f;
    /// <summary>How long a short confirmation (a copied link, a saved screenshot) stays.</summary>
    public const float ShortSeconds = 2.6f;
    const float FadeSeconds = 0.4f;

    public Text message = null!;
    float seconds = Seconds;

    /// <summary>Shows the message now for <paramref name="seconds"/>; it survives the scene change that often follows.</summary>
    public static Notice Show(FrameLoop loop, string text, float seconds = Seconds)
    {
        Clear(loop);

        var root = new GameObject(ObjectName, loop);
        root.rect.SetFill();
        root.AddComponent<CanvasScaler>().referenceResolution = Theme.ReferenceResolution;
        var group = root.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        root.DontDestroyOnLoad = true;

        int lines = text.Count(c => c == '\n') + 1;
        var card = UiKit.Node(root, "Card", UiKit.Bottom, new(0, 230), new(980, 80 + 54 * lines));
        UiKit.Box(card, new Color(Theme.Slate.r, Theme.Slate.g, Theme.Slate.b, 0.95f), Theme.CardRadius);
        card.AddComponent<DropShadow>();
        var label = UiKit.FillLabel(card, "Message", text, 38, Theme.TextLight, inset: 24, bold: false);
        label.wrap = true;

        var notice = root.AddComponent<Notice>();
        notice.message = label;
        notice.seconds = Math.Max(2 * FadeSeconds, seconds);
        ClearOfControls.Keep(root, card);
        return notice;
    }

    /// <summary>Takes the notice shown away at once (what it said has been done).</summary>
    public static void Clear(FrameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        foreach (var scene in new[] { loop.ActiveScene, loop.PersistentScene })
            foreach (var old in scene.rootObjects.Where(o => o.name == ObjectName).ToList())
                GameObject.Destroy(old);
    }

    protected override void Start()
    {
        Tween.Alpha(gameObject, 0, FadeSeconds, seconds - FadeSeconds);
        Invoke(nameof(Close), seconds);
    }

    void Close() => Destroy(gameObject);
}
