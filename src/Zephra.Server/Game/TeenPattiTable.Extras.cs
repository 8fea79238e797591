/*
 * Routes a player's chat text (OnChat) or procedure call (OnProcedure) to a handler, which checks
 * it against the seats and the running game and answers a bad request with Refuse. Gifts and table
 * bonuses take two steps: a request goes out first, and GiftAnswered or TableBonusAnswered tells
 * the players the outcome once it is known. The handlers share the seats, the phase, the current
 * game and the turn clock with the game flow. The Pure Luck blind stored on a seat here is what
 * StartBetting later turns into the opening call.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Zephra.Protocol;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Game;

// Room chat requests besides actions (chat lines, gifts, the table bonus, "I AM ALIVE") and the
// room procedures.
public sealed partial class TeenPattiTable
{
    public const string AliveRequest = I_AM_ALIVE;

    /// <summary>
    /// The first matching test wins. The alive request must match the whole trimmed text, while the
    /// others match an exact, case-sensitive prefix at the very start, so a leading space makes
    /// them unknown requests.
    /// </summary>
    private void OnChat(string user, string text)
    {
        if (text.Trim() == AliveRequest)
        {
            Send(user, TableMessages.LiveStatus);
        }
        else if (text.StartsWith(REQUEST_TO_SEND_CHAT_MSG, StringComparison.Ordinal))
        {
            ChatLine(user, text[REQUEST_TO_SEND_CHAT_MSG.Length..]);
        }
        else if (text.StartsWith(REQUEST_FOR_TABLE_BONUS, StringComparison.Ordinal) && string.IsNullOrWhiteSpace(text[REQUEST_FOR_TABLE_BONUS.Length..]))
        {
            // Reached only when nothing but white space follows the prefix; with other trailing
            // text the request falls through to the later tests.
            ClaimTableBonus(user);
        }
        else if (text.StartsWith(REQUEST_TO_PASS_GIFT, StringComparison.Ordinal))
        {
            PassGift(user, text[REQUEST_TO_PASS_GIFT.Length..]);
        }
        else if (text.StartsWith(REQUEST_FOR_ACTION, StringComparison.Ordinal))
        {
            // Passes the text with its prefix still on, unlike the chat, gift and seed handlers,
            // which get only the remainder.
            OnAction(user, text);
        }
        else if (text.StartsWith(REQUEST_FAIR_SEED, StringComparison.Ordinal))
        {
            TakeClientSeed(user, text[REQUEST_FAIR_SEED.Length..]);
        }
        else
        {
            Refuse(user, "unknown chat request");
        }
    }

    private void ChatLine(string user, string raw)
    {
        if (SeatOf(user) is null)
        {
            Refuse(user, "chat from a player who is not seated");
            return;
        }
        var message = CleanChat(raw);
        // Tested after cleaning, so a line made up only of spaces, control characters or
        // zero-width characters is refused too instead of being broadcast blank.
        if (message.Length == 0)
        {
            Refuse(user, "empty chat line");
            return;
        }
        Broadcast(TableMessages.Chat(user, message));
    }

    /// <summary>
    /// Turns control characters and line or paragraph separators into spaces, drops format
    /// characters (bidi overrides and isolates, zero-width spaces and joiners, tags: anything that
    /// could reorder or hide what the other seats read), trims, and caps the length without
    /// splitting a surrogate pair. A broken surrogate becomes U+FFFD.
    /// </summary>
    internal static string CleanChat(string raw)
    {
        // Most lines need nothing of this: they are passed on as they came, without a copy.
        if (IsClean(raw))
        {
            return raw;
        }
        var builder = new StringBuilder(Math.Min(raw.Length, HouseRules.ChatMaxLength));
        // A rune takes one or two UTF-16 units, so two are enough, and the buffer is reused for
        // the whole loop.
        Span<char> units = stackalloc char[2];
        foreach (var rune in raw.EnumerateRunes())
        {
            if (IsDropped(rune))
            {
                continue;
            }
            if (IsBlanked(rune))
            {
                builder.Append(' ');
            }
            else
            {
                builder.Append(units[..rune.EncodeToUtf16(units)]);
            }
        }
        // Trimming comes after the replacement so that control characters at either end, now
        // spaces, go as well. The length is measured after that, so dropped and trimmed characters
        // don't count towards the cap.
        var text = builder.ToString().Trim();
        if (text.Length > HouseRules.ChatMaxLength)
        {
            var cut = HouseRules.ChatMaxLength;
            // If the last kept unit is the first half of a pair, the pair is left out whole. With
            // a cap of 5, "abcd" plus an emoji has 6 units; unit 4 is a high surrogate, so the cut
            // moves to 4 and "abcd" remains.
            if (char.IsHighSurrogate(text[cut - 1]))
            {
                cut--;
            }
            // The cut can fall just after a space, hence a second trim at the end.
            text = text[..cut].TrimEnd();
        }
        return text;
    }

    /// <summary>True when cleaning would change nothing: nothing to drop or blank, no broken surrogate, nothing to trim, within the length.</summary>
    private static bool IsClean(string raw)
    {
        // The empty test must come first, because raw[0] and raw[^1] would throw on an empty
        // string. A false here just sends the text down the slower path.
        if (raw.Length == 0 || raw.Length > HouseRules.ChatMaxLength || char.IsWhiteSpace(raw[0]) || char.IsWhiteSpace(raw[^1]))
        {
            return false;
        }
        var rest = raw.AsSpan();
        while (!rest.IsEmpty)
        {
            var c = rest[0];
            if (char.IsAscii(c))
            {
                // The only ASCII characters cleaning touches are the controls.
                if (char.IsControl(c))
                {
                    return false;
                }
                rest = rest[1..];
                continue;
            }
            // Any status but Done means a broken surrogate, which the slow path has to replace.
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != OperationStatus.Done || IsDropped(rune) || IsBlanked(rune))
            {
                return false;
            }
            rest = rest[used..];
        }
        return true;
    }

    private static bool IsDropped(Rune rune) => Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format;

    private static bool IsBlanked(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    private void ClaimTableBonus(string user)
    {
        if (SeatOf(user) is not { } seat)
        {
            Refuse(user, "table bonus for a player who is not seated");
            return;
        }
        // GameCount is the number of games still to play; FinishGame lowers it by one per counted
        // game, down to zero at the least.
        if (seat.GameCount > 0)
        {
            Refuse(user, $"table bonus not due: {seat.GameCount} games to go");
            return;
        }
        RequestTableBonus(seat);
    }

    private void TableBonusAnswered(string user, TableBonusResult? result)
    {
        // The answer has its own say: a claim that passed the seat's count can still come back not
        // granted, or as null when the request failed.
        if (result is not { Granted: true })
        {
            Refuse(user, result is null ? "table bonus failed" : $"table bonus not due: {result.GamesLeft} games to go");
            return;
        }
        Send(user, TableMessages.TableBonus(user, result.Wallet.Chips, result.GamesLeft, result.Chips, result.Gold, result.Wallet.Gold));
    }

    private void PassGift(string user, string payload)
    {
        if (SeatOf(user) is null)
        {
            Refuse(user, "gift from a player who is not seated");
            return;
        }
        if (!TryReadGift(payload, out var price, out var receiver, out var giftName))
        {
            Refuse(user, "malformed gift");
            return;
        }
        if (!GiftPrices.TryGetPrice(giftName, out var listPrice))
        {
            Refuse(user, $"unknown gift '{giftName}'");
            return;
        }
        // The client's price has to equal the list price, so a lowered or negative one stops here,
        // before the transfer is requested.
        if (price != listPrice)
        {
            Refuse(user, $"gift '{giftName}' offered at {price} chips, its price is {listPrice}");
            return;
        }
        if (receiver != "All" && SeatOf(receiver) is null)
        {
            Refuse(user, "gift to a player who is not seated");
            return;
        }
        // The price goes in as a negative amount, so a gift of 500 asks for -500. Receiver and
        // gift name are attached to the pending transfer because GiftAnswered needs them for the
        // announcement.
        RequestTransfer(user, -price, 0, 0, "gift", TransferPurpose.Gift, t => t with { Receiver = receiver, GiftName = giftName });
    }

    /// <summary>
    /// The table hears of the gift only after the wallet has answered; a null wallet is reported to
    /// the sender alone.
    /// </summary>
    private void GiftAnswered(PendingTransfer gift, Economy.PlayerWallet? wallet)
    {
        if (wallet is null)
        {
            Refuse(gift.User, "gift refused by the wallet");
            return;
        }
        Broadcast(TableMessages.Gift(gift.User, gift.Receiver, gift.GiftName, wallet.Chips));
    }

    /// <summary>
    /// The out values count only when this returns true; after a failure some may already be filled
    /// in.
    /// </summary>
    internal static bool TryReadGift(string payload, out long price, out string receiver, out string giftName)
    {
        price = 0;
        receiver = string.Empty;
        giftName = string.Empty;
        try
        {
            using var document = JsonDocument.Parse(payload, new JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            // TryGetInt64 returns false for a fraction such as 1.5 but throws
            // InvalidOperationException when the value is not a number, which is why the catch
            // below includes that type.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty(TAG_PURCHASE_CHIPS, out var priceElement) || !priceElement.TryGetInt64(out price)
                || !root.TryGetProperty(TAG_RECIEVER_NAME, out var receiverElement) || receiverElement.ValueKind != JsonValueKind.String
                || !root.TryGetProperty(TAG_GIFT_NAME, out var giftElement) || giftElement.ValueKind != JsonValueKind.String)
            {
                return false;
            }
            receiver = receiverElement.GetString() ?? string.Empty;
            giftName = giftElement.GetString() ?? string.Empty;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return false;
        }
        return receiver.Length is > 0 and <= 64
            && giftName.Length is > 0 and <= 40
            && giftName.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or ' ');
    }

    private void OnProcedure(ProcedureCalled call)
    {
        // The first argument has to repeat the caller's own name, so the handlers below can work
        // with call.User.
        if (call.Arguments.Count == 0 || call.Arguments[0] is not string named || named != call.User)
        {
            Refuse(call.User, $"{call.Procedure} naming another user");
            return;
        }
        switch (call.Procedure)
        {
            case "onUserTurnRemainingTimeRequest":
                _out.Add(new ProcedureAnswer(TurnTimeAnswer()));
                break;
            case "handleSynchronizeRoom":
                Synchronize(call.User);
                break;
            case "submitBlindToPureLuckTable":
                SubmitPureLuckBlind(call);
                break;
            default:
                Refuse(call.User, $"unknown procedure '{call.Procedure}'");
                break;
        }
    }

    private string TurnTimeAnswer()
    {
        var turnUser = TurnUser ?? string.Empty;
        long remain = 0;
        if (turnUser.Length > 0)
        {
            var elapsed = (_now - _turnStartedMs) / 1000;
            // Whole seconds are subtracted: with a 20 second turn and 7,900 ms gone, 7 is taken
            // off and 13 remain. The floor of zero matters because OnTurnTimedOut can extend the
            // timer without moving the turn's start.
            remain = Math.Max(0, Config.TurnSeconds - elapsed);
        }
        var dealerIndex = _game?.DealerSeat ?? _lastDealer;
        // The index is negative when there has been no dealer, and the seat can be empty if the
        // dealer left; both are answered as -1 and "None".
        var dealer = dealerIndex >= 0 ? _seats[dealerIndex] : null;
        return TableMessages.TurnTime(turnUser, remain, dealer?.Index ?? -1, dealer?.User ?? "None", _game?.Pot ?? 0);
    }

    /// <summary>After a restored connection: the table again ("1#" with the player's own seen cards, limits, status) and the call ("28#").</summary>
    private void Synchronize(string user)
    {
        if (SeatOf(user) is not null)
        {
            SendTableTo(user);
            Send(user, TableMessages.Synchronize(_game?.Call ?? 0));
        }
        // Sent to callers without a seat as well; the call is 0 when no game is open.
        _out.Add(new ProcedureAnswer(TableMessages.CallAnswer(user, _game?.Call ?? 0)));
    }

    private void SubmitPureLuckBlind(ProcedureCalled call)
    {
        var user = call.User;
        // Blinds are taken only between Deal, which announces the range, and StartBetting, which
        // reads the choices.
        if (!Config.PureLuck || _phase != TablePhase.Dealing)
        {
            Refuse(user, "no Pure Luck blind asked for now");
            return;
        }
        if (SeatOf(user) is not { IsActive: true } seat)
        {
            Refuse(user, "Pure Luck blind from a player not in the game");
            return;
        }
        if (call.Arguments.Count < 2 || !TryReadLong(call.Arguments[1], out var amount))
        {
            Refuse(user, "Pure Luck blind without an amount");
            return;
        }
        // Worked out afresh from the seat's balance, with both ends of the range allowed.
        var (min, max) = StakeRules.PureLuckBlindRange(Config.BootAmount, seat.Balance);
        if (amount < min || amount > max)
        {
            Refuse(user, $"Pure Luck blind {amount} outside {min}..{max}");
            return;
        }
        // Just records the choice; no stake is requested here. Sending again before betting starts
        // replaces the amount, and StartBetting raises the call to the highest choice if that is
        // above it.
        seat.ChosenBlind = amount;
        _out.Add(new ProcedureAnswer(TableMessages.BlindAnswer(user, amount)));
    }

    private static bool TryReadLong(object argument, out long value)
    {
        switch (argument)
        {
            case long l:
                value = l;
                return true;
            case int i:
                value = i;
                return true;
            case string s:
                // NumberStyles.None accepts digits only: "500" is read, while "-5", " 500",
                // "1,000" and numbers too large for a long fail.
                return long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
            default:
                value = 0;
                return false;
        }
    }
}
