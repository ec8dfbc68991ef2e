using System.Globalization;

namespace Quorbel;

/// <summary>
/// The five kinds of hint by number ("1" to "5"): what each does, and how many of each the player
/// owns (kept in <see cref="DB"/>). The play scene spends them, the store sells them.
/// </summary>
public static class Hints
{
    /// <summary>The order in which the hints are shown, in the store and above the keyboard alike.</summary>
    public static readonly int[] ShownOrder = [1, 2, 3, 5, 4];

    /// <summary>The line the confirmation panel and the store show for each hint, by number 1 to 5.</summary>
    public static readonly string[] Lines =
    [
        "",
        "Highlight one letter on keyboard",
        "Show 1st and 2nd letter of word",
        "Discard up to 3 letters on keyboard",
        "Highlight all letters on keyboard",
        "Highlight 3 letters on keyboard",
    ];

    /// <summary>The line of a hint number; empty for a number that is no hint.</summary>
    public static string LineOf(string number) =>
        int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 5
            ? Lines[n] : "";

    /// <summary>The owned hints of a kind; 0 for a number that is no hint.</summary>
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
