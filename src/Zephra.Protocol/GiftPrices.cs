namespace Zephra.Protocol;

/// <summary>A gift a player can send: its name as "GiftName" carries it, and its price in chips ("PurchasedChips").</summary>
public sealed record GiftPrice(string Name, int Price);

/// <summary>
/// The gifts a player can send and what each costs, in the picker's order. The client shows these
/// prices and sends them; the server charges them and refuses any other gift or price.
/// </summary>
public static class GiftPrices
{
    public const string Rose = "rose";
    public const string Kiss = "kiss";
    public const string Drink = "drink";
    public const string Tomato = "tamatto";
    public const string Egg = "egg";
    public const string Donkey = "donckey";
    public const string Cake = "cake";
    public const string Bear = "bear";
    public const string Diamond = "diamond";

    public static readonly IReadOnlyList<GiftPrice> All =
    [
        new(Rose, 100),
        new(Kiss, 200),
        new(Drink, 300),
        new(Tomato, 100),
        new(Egg, 100),
        new(Donkey, 250),
        new(Cake, 500),
        new(Bear, 1_000),
        new(Diamond, 5_000),
    ];

    /// <summary>The price of the gift named exactly <paramref name="name"/>; false for a gift not on the list.</summary>
    public static bool TryGetPrice(string name, out int price)
    {
        foreach (var gift in All)
        {
            if (string.Equals(gift.Name, name, StringComparison.Ordinal))
            {
                price = gift.Price;
                return true;
            }
        }

        price = 0;
        return false;
    }

    /// <summary>The price of a gift on the list.</summary>
    public static int PriceOf(string name) =>
        TryGetPrice(name, out int price) ? price : throw new ArgumentException("no gift named " + name, nameof(name));
}
