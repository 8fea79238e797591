using System.Collections;
using System.Numerics;
using Zephra.Client.Platform;
using Zephra.Client.Table;

namespace Zephra.Client.Seat;

// Turning the seat's three cards face up, with the flip from left to right.
public sealed partial class Player
{
    /// <summary>Name of the flip effect; each card's flip runs as the routine of this name and the card's number.</summary>
    public const string FlipEffect = "AnimateCard";

    /// <summary>Seconds one flip takes: the back turns away, the face turns in.</summary>
    public const float FlipSeconds = 0.3f;

    /// <summary>Seconds after the call at which the flip of card 1, 2 and 3 starts.</summary>
    public static readonly IReadOnlyList<float> FlipDelays = [0f, 0.2f, 0.4f];

    /// <summary>Name of the card back a flipping card shows over its face until the flip's middle.</summary>
    public const string FlipCoverName = "FlipCover";

    /// <summary>
    /// Turns the first card face up, with no face when <paramref name="picture"/> is null. The image
    /// takes the face at once; animated, a card back covers it until the flip's middle.
    /// </summary>
    public void ShowCardOne(string? picture, bool animate) => ShowCard(0, picture, animate);

    /// <summary>As <see cref="ShowCardOne"/> for the second card; its flip starts 0.2 s later.</summary>
    public void ShowCardTwo(string? picture, bool animate) => ShowCard(1, picture, animate);

    /// <summary>As <see cref="ShowCardOne"/> for the third card; its flip starts 0.4 s later.</summary>
    public void ShowCardThree(string? picture, bool animate) => ShowCard(2, picture, animate);

    private Image?[] Cards => [card_one, card_two, card_three];

    private void ShowCard(int index, string? picture, bool animate)
    {
        var card = Cards[index];
        if (card is null)
        {
            return;
        }

        StopFlip(index);
        card.Picture = picture ?? string.Empty;
        card.GetComponent<Card>()?.SetRankAndSuit();
        card.Owner.SetActive(true);

        // A hidden seat runs no routines, so its cards simply show their faces.
        if (animate && Owner.ActiveInHierarchy && Scene is not null)
        {
            CoverOf(card).SetActive(true);
            StartNamedCoroutine(FlipName(index), Flip(index, card));
        }
    }

    private IEnumerator Flip(int index, Image card)
    {
        if (FlipDelays[index] > 0)
        {
            yield return new WaitForSeconds(FlipDelays[index]);
        }

        const float half = FlipSeconds / 2;
        var tweens = Scene!.Tweens;
        // Edge-on at half time, the cover comes off and the face turns in.
        tweens.ScaleTo(card.Owner, new Vector2(0, 1), half, Ease.EaseInSine)
            .Then(() => CoverOf(card).SetActive(false))
            .Then(() => tweens.ScaleTo(card.Owner, Vector2.One, half, Ease.EaseOutSine));
    }

    /// <summary>Ends every flip at once: each card shows its face, unturned.</summary>
    private void StopFlips()
    {
        for (int i = 0; i < 3; i++)
        {
            StopFlip(i);
        }
    }

    private void StopFlip(int index)
    {
        StopCoroutine(FlipName(index));
        var card = Cards[index];
        if (card is null)
        {
            return;
        }

        Scene?.Tweens.Stop(card.Owner);
        card.Owner.Scale = Vector2.One;
        card.Owner.FindChild(FlipCoverName)?.SetActive(false);
    }

    /// <summary>The card back laid over a card's face while it flips; made the first time it is needed.</summary>
    private SceneObject CoverOf(Image card)
    {
        if (card.Owner.FindChild(FlipCoverName) is { } cover)
        {
            return cover;
        }

        cover = card.Owner.AddChild(FlipCoverName);
        cover.Size = card.Owner.Size;
        var back = cover.AddComponent<Image>();
        back.Picture = backCard;
        back.RaycastTarget = false;
        return cover;
    }

    private static string FlipName(int index) => FlipEffect + (index + 1);
}
