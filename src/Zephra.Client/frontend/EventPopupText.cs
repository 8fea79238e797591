namespace Zephra.Client.Frontend;

/// <summary>Splits a server event popup's message into the texts of its popup.</summary>
public static class EventPopupText
{
    /// <summary>Pieces a celebration popup (event 1) shows: heading and two lines.</summary>
    public const int CelebratePieces = 3;

    /// <summary>Pieces a lucky-bonus popup (event 2) shows: heading and one line.</summary>
    public const int LuckyBonusPieces = 2;

    /// <summary>
    /// The first <paramref name="count"/> pieces of <paramref name="popupMsg"/> split at every "#".
    /// A message with fewer pieces leaves the missing ones empty; pieces beyond
    /// <paramref name="count"/> are not shown.
    /// </summary>
    public static string[] Pieces(string? popupMsg, int count)
    {
        var parts = (popupMsg ?? string.Empty).Split('#');
        var pieces = new string[count];
        for (int i = 0; i < count; i++)
        {
            pieces[i] = i < parts.Length ? parts[i] : string.Empty;
        }
        return pieces;
    }
}
