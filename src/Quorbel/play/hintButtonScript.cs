using System.Globalization;
using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// A hint button of the play scene: with a hint of its kind in stock it spends one, stores the
/// stock and applies the hint; with none it does nothing. Its badge shows the stock.
/// </summary>
public sealed class hintButtonScript : MonoBehaviour
{
    /// <summary>The hint's number, "1" to "5".</summary>
    public string HintNumber = "1";
    public gameplayScript gps = null!;
    public Text? countText;
    /// <summary>Dimmed when no hint of this kind is in stock.</summary>
    public CanvasGroup? face;

    protected override void Start() => ShowCount();

    public void Clicked()
    {
        int stock = Stock(HintNumber);
        if (stock <= 0) return;
        SetStock(HintNumber, stock - 1);
        DB.Save();
        ShowCount();
        gps.ShowHint(HintNumber);
    }

    public void ShowCount()
    {
        int stock = Stock(HintNumber);
        if (countText is not null) countText.text = stock.ToString(CultureInfo.InvariantCulture);
        if (face is not null) face.alpha = stock > 0 ? 1f : 0.45f;
    }

    /// <summary>The stored hints of a kind; 0 for a number that is no hint.</summary>
    public static int Stock(string number) => number switch
    {
        "1" => DB.hint1,
        "2" => DB.hint2,
        "3" => DB.hint3,
        "4" => DB.hint4,
        "5" => DB.hint5,
        _ => 0,
    };

    public static void SetStock(string number, int value)
    {
        switch (number)
        {
            case "1": DB.hint1 = value; break;
            case "2": DB.hint2 = value; break;
            case "3": DB.hint3 = value; break;
            case "4": DB.hint4 = value; break;
            case "5": DB.hint5 = value; break;
        }
    }
}
