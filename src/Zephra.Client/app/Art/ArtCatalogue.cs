namespace Zephra.Client.App.Art;

/// <summary>
/// The recipe of every generated picture, by name. Building the list is cheap; rendering is done
/// by the texture catalogue at start-up or by the gallery.
/// </summary>
public static class ArtCatalogue
{
    private static readonly Lazy<IReadOnlyList<ArtSpec>> Specs = new(Build);
    private static readonly Lazy<IReadOnlyDictionary<string, ArtSpec>> ByName =
        new(() => Specs.Value.ToDictionary(s => s.Name, StringComparer.Ordinal));

    /// <summary>Every picture, cards first.</summary>
    public static IReadOnlyList<ArtSpec> All => Specs.Value;

    /// <summary>The recipe of a picture, or null for an unknown name.</summary>
    public static ArtSpec? Find(string name) => ByName.Value.GetValueOrDefault(name);

    private static IReadOnlyList<ArtSpec> Build()
    {
        var list = new List<ArtSpec>();
        for (int s = 0; s < ArtNames.Suits.Count; s++)
        {
            for (int r = 0; r < ArtNames.Ranks.Count; r++)
            {
                int rank = r;
                var suit = SuitOf(ArtNames.Suits[s]);
                list.Add(new ArtSpec(ArtNames.Card(ArtNames.Ranks[r], ArtNames.Suits[s]), CardArt.Width, CardArt.Height, c => CardArt.Face(c, rank, suit)));
            }
        }
        list.Add(new ArtSpec(ArtNames.CardBack, CardArt.Width, CardArt.Height, CardArt.Back));
        for (int i = 0; i < ArtNames.Avatars.Count; i++)
        {
            var look = AvatarArt.Looks[i % AvatarArt.Looks.Count];
            list.Add(new ArtSpec(ArtNames.Avatars[i], AvatarArt.Size, AvatarArt.Size, c => AvatarArt.Paint(c, look)));
        }
        return list;
    }

    private static Suit SuitOf(string name) => name switch
    {
        "heart" => Suit.Heart,
        "spade" => Suit.Spade,
        "diamond" => Suit.Diamond,
        "club" => Suit.Club,
        _ => throw new ArgumentException($"unknown suit '{name}'", nameof(name)),
    };
}
