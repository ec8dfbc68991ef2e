using System.Globalization;
using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// A hint button of the play scene. When it first comes into view it reads how many hints of its
/// kind the player owns: none hides it, otherwise its badge shows the count. In video mode it offers
/// its hint for a rewarded advert instead. A click opens the shared confirmation panel.
/// </summary>
public sealed class hintButtonScript : Behaviour
{
    public const string ConfirmTitle = "USE A HINT?";

    /// <summary>The hint's number, "1" to "5".</summary>
    public string HintNumber = "1";
    public GameObject video = null!;
    public GameObject Cnum = null!;
    public Text numtext = null!;
    public GameObject hintPanel = null!;
    public GameObject hintPanelVideo = null!;
    public Text hTitle = null!;
    public Text hMemo = null!;
    public int count;
    public bool isvideo;
    /// <summary>The confirmation panel's picture of the hint.</summary>
    public Image? hIcon;
    /// <summary>The confirm button's label: the hint is used, or a video is watched for it.</summary>
    public Text? runLabel;
    public const string UseLabel = "USE IT", WatchLabel = "WATCH";

    /// <summary>Raised with the hint's number when the button is clicked, before the confirmation opens.</summary>
    public event Action<string>? Chosen;

    bool shown;

    protected override void Start() => FirstShown();

    /// <summary>
    /// Reads the owned count the first time the button is in view. The hint controller calls it at
    /// once when it shows the row, so no button is drawn for a frame before it has its count.
    /// </summary>
    public void FirstShown()
    {
        if (shown) return;
        shown = true;
        if (isvideo) return;
        video.SetActive(false);
        count = Hints.Stock(HintNumber);
        if (count <= 0) gameObject.SetActive(false);
        else numtext.text = count.ToString(CultureInfo.InvariantCulture);
    }

    public void ButtonClicked()
    {
        Chosen?.Invoke(HintNumber);
        bool video = Hints.Stock(HintNumber) < 1;
        hintPanelVideo.SetActive(video);
        if (runLabel is not null) runLabel.text = video ? WatchLabel : UseLabel;
        hTitle.text = ConfirmTitle;
        hMemo.text = Hints.LineOf(HintNumber);
        if (hIcon is not null) hIcon.sprite = new Sprite("ui/hint" + HintNumber);
        hintPanel.SetActive(true);
    }

    public void SetVideoP()
    {
        isvideo = true;
        gameObject.SetActive(true);
        video.SetActive(true);
        Cnum.SetActive(false);
    }
}
