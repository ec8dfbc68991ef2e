using System.Numerics;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel.InWindow;

/// <summary>
/// The store's rating request as a dialog inside the window: five stars and "Not now". Like a store's
/// own prompt it keeps to a quota: the dialog is offered once per run of the game.
/// </summary>
public sealed class InWindowReviewPrompt(FrameLoop loop, ILog? log = null) : IReviewPrompt
{
    readonly ILog log = log ?? loop.Services.Log;
    bool offered;

    public void RequestReview(Action<bool> flowReady)
    {
        ArgumentNullException.ThrowIfNull(flowReady);
        bool ready = !offered;
        loop.MainThread.Post(() => flowReady(ready));
    }

    public void LaunchReview()
    {
        if (offered) return;
        offered = true;
        ReviewDialog.Open(loop, log);
    }
}

/// <summary>The rating dialog: a star gives thanks and closes it; "Not now" closes it at once.</summary>
public sealed class ReviewDialog : Behaviour
{
    public const string ObjectName = "ReviewDialog";
    public const float ThanksSeconds = 1.2f;

    public Text message = null!;
    public GameObject stars = null!;
    public GameObject notNow = null!;
    ILog? log;
    bool rated;

    public static GameObject Open(FrameLoop loop, ILog log)
    {
        var root = UiKit.Canvas(loop, ObjectName);
        UiKit.Veil(root);
        var card = UiKit.Card(root, "Card", UiKit.Center, Vector2.Zero, new(900, 760)).gameObject;
        var dialog = root.AddComponent<ReviewDialog>();
        dialog.log = log;
        UiKit.Label(card, "Title", "Enjoying Quorbel?", Theme.HeadingSize, Theme.TextDark, UiKit.Top, new(0, -70), new(800, 90));
        dialog.message = UiKit.Label(card, "Message", "Tap a star to rate it.", Theme.BodySize, Theme.TextMuted, UiKit.Top, new(0, -180), new(800, 80), bold: false);

        dialog.stars = UiKit.Node(card, "Stars", UiKit.Center, new(0, -10), new(800, 150));
        for (int i = 1; i <= 5; i++)
        {
            int n = i;
            UiKit.IconButton(dialog.stars, "Star" + n, "ui/star", UiKit.Left, new(15 + (n - 1) * 160, 0), 130, Theme.CardTint, Theme.Gold,
                () => dialog.Rate(n));
        }
        dialog.notNow = EscapeButton.On(UiKit.SecondaryButton(card, "NotNow", "NOT NOW", UiKit.Bottom, new(0, 70), new(460, 130), dialog.Close)).gameObject;
        dialog.notNow.rect.pivot = UiKit.Bottom;
        return root;
    }

    public void Rate(int starsGiven)
    {
        if (rated) return;
        rated = true;
        (log ?? Services.Log).Write($"Review: rated {starsGiven} of 5");
        message.text = "Thanks for your rating!";
        stars.SetActive(false);
        notNow.SetActive(false);
        Invoke(nameof(Close), ThanksSeconds);
    }

    public void Close()
    {
        if (gameObject.isAlive) Destroy(gameObject);
    }
}
