/*
 * Moves chips between wallets, per-game pots and a house balance, all under one lock, so that the
 * three add up to zero after each completed call. The async methods pass through Answer to a
 * matching Now method, which does the work before the task is returned. A game's stakes gather in
 * its open pot until settling pays them out or cancelling returns them, and either one closes the
 * game to further stakes. An outcome may be recorded before settling, and RefundUnfinishedGamesNow
 * then uses it to pay out a game that is still open instead of refunding it.
 */
using Zephra.Server.Economy;

namespace Zephra.Server.Bots;

/// <summary>
/// A wallet store held in memory: the bot-only simulation's store and the tests' stand-in for the
/// durable one. Keeps the same promises as the durable store (idempotency keys, no negative
/// wallets, stakes held per game until settled or refunded, leftovers to the house) without
/// surviving a restart. Thread-safe: one lock around every call.
/// </summary>
public sealed class InMemoryWalletStore : IWalletStore
{
    private readonly object _gate = new();
    private readonly Dictionary<string, PlayerWallet> _wallets = new(StringComparer.Ordinal);
    /// <summary>
    /// Game id to user name to the total that user has staked. An entry exists from the first
    /// accepted stake until the game is settled or its stakes are returned.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, long>> _openPots = new(StringComparer.Ordinal);
    /// <summary>
    /// Games that accept no more stakes, whether settled, cancelled or refunded. Settled games are
    /// in this set and in _settledGames as well, which lets a cancel tell paid-out games from
    /// refunded ones.
    /// </summary>
    private readonly HashSet<string> _closedGames = new(StringComparer.Ordinal);
    private readonly HashSet<string> _settledGames = new(StringComparer.Ordinal);
    /// <summary>
    /// Wallets opened through a top-up. A name that first got its wallet in another way is refused
    /// as a bot.
    /// </summary>
    private readonly HashSet<string> _botWallets = new(StringComparer.Ordinal);
    /// <summary>
    /// Answers by idempotency key, shared by stakes, settlements, cancels, top-ups and transfers. A
    /// repeated key gets the stored object cast to the caller's type, so a key must not be reused
    /// for another kind of call.
    /// </summary>
    private readonly Dictionary<string, object?> _outcomes = new(StringComparer.Ordinal);
    /// <summary>
    /// Outcomes noted ahead of settlement. While a game has an entry here it cannot be cancelled,
    /// and a refund run pays it out.
    /// </summary>
    private readonly Dictionary<string, List<Payout>> _recorded = new(StringComparer.Ordinal);

    /// <summary>
    /// Opening chips are charged to the house when a wallet is first created, so any starting
    /// amount keeps the total at zero.
    /// </summary>
    public InMemoryWalletStore(long startingChips = 100_000, int startingGold = 0, int startingHammers = 0)
    {
        StartingChips = startingChips;
        StartingGold = startingGold;
        StartingHammers = startingHammers;
    }

    public long StartingChips { get; }

    public int StartingGold { get; }

    public int StartingHammers { get; }

    /// <summary>The house's chips: it pays every grant, bonus and top-up and receives gifts and leftovers. Starts at 0 and may go negative.</summary>
    public long HouseChips { get; private set; }

    /// <summary>Chips in wallets, in open pots and with the house: constant (zero) whatever happens.</summary>
    public long ChipsInExistence()
    {
        // Taking the lock keeps the sum from being read halfway through a move, when chips have
        // left a wallet but not yet reached a pot.
        lock (_gate)
        {
            return _wallets.Values.Sum(w => w.Chips) + _openPots.Values.Sum(p => p.Values.Sum()) + HouseChips;
        }
    }

    /// <summary>Chips staked into games not yet settled.</summary>
    public long ChipsInOpenPots()
    {
        lock (_gate)
        {
            return _openPots.Values.Sum(p => p.Values.Sum());
        }
    }

    private PlayerWallet EnsureAccountNow(string userName)
    {
        lock (_gate)
        {
            return EnsureLocked(userName);
        }
    }

    private PlayerWallet? FindWalletNow(string userName)
    {
        lock (_gate)
        {
            return _wallets.GetValueOrDefault(userName);
        }
    }

    public Task<PlayerWallet> EnsureAccountAsync(string userName) => Answer(() => EnsureAccountNow(userName));

    public Task<PlayerWallet?> FindWalletAsync(string userName) => Answer(() => FindWalletNow(userName));

    public Task<StakeResult> StakeAsync(string gameId, string userName, long amount, string idempotencyKey) => Answer(() => StakeNow(gameId, userName, amount, idempotencyKey));

    /// <summary>
    /// Answer needs a value to return, so the lambda yields a dummy true; callers see a plain Task.
    /// </summary>
    public Task SettleGameAsync(string gameId, IReadOnlyList<Payout> payouts, string idempotencyKey) => Answer(() => { SettleGameNow(gameId, payouts, idempotencyKey); return true; });

    public Task<long> CancelGameAsync(string gameId, string idempotencyKey) => Answer(() => CancelGameNow(gameId, idempotencyKey));

    public Task<PlayerWallet> TopUpBotAsync(string userName, long minimum, string idempotencyKey) => Answer(() => TopUpBotNow(userName, minimum, idempotencyKey));

    public Task<PlayerWallet?> TransferAsync(string userName, long chips, int gold, int hammers, string reason, string idempotencyKey) => Answer(() => TransferNow(userName, chips, gold, hammers, reason, idempotencyKey));

    public Task RecordGameOutcomeAsync(string gameId, IReadOnlyList<Payout> payouts) => Answer(() => { RecordGameOutcomeNow(gameId, payouts); return true; });

    public Task<int> RefundUnfinishedGamesAsync() => Answer(() => RefundUnfinishedGamesNow());

    /// <summary>Runs a call at once; its outcome (or its exception) is an already completed task, as a fast store's would be.</summary>
    private static Task<T> Answer<T>(Func<T> call)
    {
        try
        {
            return Task.FromResult(call());
        }
        catch (Exception e)
        {
            // A refusal thrown by a Now method reaches the caller when the task is awaited, not at
            // the call itself.
            return Task.FromException<T>(e);
        }
    }

    /// <summary>Sets a wallet outright (tests): the difference comes from the house.</summary>
    public void SetWallet(string userName, long chips, int gold = 0, int hammers = 0)
    {
        lock (_gate)
        {
            var before = EnsureLocked(userName);
            // Raising a wallet from 100 to 250 takes 150 from the house; lowering it gives the
            // difference back.
            HouseChips -= chips - before.Chips;
            _wallets[userName] = new PlayerWallet(userName, chips, gold, hammers);
        }
    }

    private StakeResult StakeNow(string gameId, string userName, long amount, string idempotencyKey)
    {
        lock (_gate)
        {
            // A repeated key gets the first answer, even if that was a refusal and the wallet
            // could pay by now. A new attempt needs a new key.
            if (_outcomes.TryGetValue(idempotencyKey, out var first))
            {
                return (StakeResult)first!;
            }
            var wallet = EnsureLocked(userName);
            StakeResult result;
            // A refused stake moves nothing and reports the current balance.
            if (amount <= 0 || wallet.Chips < amount || _closedGames.Contains(gameId))
            {
                result = new StakeResult(false, wallet.Chips);
            }
            else
            {
                _wallets[userName] = wallet with { Chips = wallet.Chips - amount };
                if (!_openPots.TryGetValue(gameId, out var pot))
                {
                    _openPots[gameId] = pot = new Dictionary<string, long>(StringComparer.Ordinal);
                }
                // Further stakes by the same user add up: 300 and then 200 under another key leave
                // 500 in the pot for that user.
                pot[userName] = pot.GetValueOrDefault(userName) + amount;
                // The local wallet is still the record from before the stake, so the amount is
                // subtracted again for the reported balance.
                result = new StakeResult(true, wallet.Chips - amount);
            }
            _outcomes[idempotencyKey] = result;
            return result;
        }
    }

    private void SettleGameNow(string gameId, IReadOnlyList<Payout> payouts, string idempotencyKey)
    {
        lock (_gate)
        {
            // The key is claimed first, so a repeat returns without paying twice.
            if (!_outcomes.TryAdd(idempotencyKey, null))
            {
                return;
            }
            var pot = _openPots.GetValueOrDefault(gameId);
            // A game without a pot counts as zero, so any positive payout for it is refused below.
            var total = pot?.Values.Sum() ?? 0;
            var paid = payouts.Sum(p => p.Chips);
            if (paid > total || payouts.Any(p => p.Chips < 0))
            {
                // The key is freed before throwing, so a corrected settlement can use it again.
                // Nothing has been paid at this point.
                _outcomes.Remove(idempotencyKey);
                throw new InvalidOperationException($"Payouts of {paid} exceed the pot of {total} in game {gameId}.");
            }
            foreach (var payout in payouts)
            {
                // The wallet is read afresh for each payout, so a user listed twice receives both
                // amounts.
                var wallet = EnsureLocked(payout.UserName);
                _wallets[payout.UserName] = wallet with { Chips = wallet.Chips + payout.Chips };
            }
            // What the payouts leave over goes to the house: a pot of 1000 with 950 paid out gives
            // it 50.
            HouseChips += total - paid;
            _openPots.Remove(gameId);
            _closedGames.Add(gameId);
            _settledGames.Add(gameId);
        }
    }

    private void RecordGameOutcomeNow(string gameId, IReadOnlyList<Payout> payouts)
    {
        lock (_gate)
        {
            if (_closedGames.Contains(gameId) || _settledGames.Contains(gameId))
            {
                throw new InvalidOperationException($"Game {gameId} is already closed.");
            }
            if (_recorded.TryGetValue(gameId, out var recorded))
            {
                // Recording the same payouts again is harmless, but they are compared in order, so
                // the same entries in another sequence count as a different outcome.
                if (!recorded.SequenceEqual(payouts))
                {
                    throw new InvalidOperationException($"Game {gameId} already has another outcome recorded.");
                }
                return;
            }
            var pot = _openPots.GetValueOrDefault(gameId)?.Values.Sum() ?? 0;
            if (payouts.Any(p => p.Chips < 0) || payouts.Sum(p => p.Chips) > pot)
            {
                throw new InvalidOperationException($"Payouts exceed the pot of {pot} in game {gameId}.");
            }
            // Stored as a copy, so later changes to the caller's list do not alter the recorded
            // outcome.
            _recorded[gameId] = [.. payouts];
        }
    }

    private long CancelGameNow(string gameId, string idempotencyKey)
    {
        lock (_gate)
        {
            if (_outcomes.TryGetValue(idempotencyKey, out var first))
            {
                return (long)first!;
            }
            if (_settledGames.Contains(gameId))
            {
                throw new InvalidOperationException($"Game {gameId} was settled; it cannot be called off.");
            }
            if (_recorded.ContainsKey(gameId))
            {
                throw new InvalidOperationException($"Game {gameId} has a recorded outcome; it is settled, not called off.");
            }
            // Yields 0 when the game has no open pot; the game is closed all the same, so a late
            // stake is refused.
            var returned = ReturnStakes(gameId);
            _closedGames.Add(gameId);
            _outcomes[idempotencyKey] = returned;
            return returned;
        }
    }

    private PlayerWallet TopUpBotNow(string userName, long minimum, string idempotencyKey)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(minimum);
        lock (_gate)
        {
            if (_outcomes.TryGetValue(idempotencyKey, out var first))
            {
                return (PlayerWallet)first!;
            }
            // Guards players' wallets against house top-ups. A bot's first top-up must therefore
            // come before any call that would open its account the ordinary way.
            if (_wallets.ContainsKey(userName) && !_botWallets.Contains(userName))
            {
                throw new InvalidOperationException($"'{userName}' is a player's wallet, not a house bot's.");
            }
            _botWallets.Add(userName);
            // A new bot starts from zero rather than StartingChips, so the house pays for its
            // chips just once, in the step below.
            var wallet = _wallets.GetValueOrDefault(userName) ?? new PlayerWallet(userName, 0, 0, 0);
            if (wallet.Chips < minimum)
            {
                // With 300 chips and a minimum of 1000 the house pays 700; a wallet at or above
                // the minimum is left as it is.
                HouseChips -= minimum - wallet.Chips;
                wallet = wallet with { Chips = minimum };
            }
            _wallets[userName] = wallet;
            _outcomes[idempotencyKey] = wallet;
            return wallet;
        }
    }

    private PlayerWallet? TransferNow(string userName, long chips, int gold, int hammers, string reason, string idempotencyKey)
    {
        lock (_gate)
        {
            if (_outcomes.TryGetValue(idempotencyKey, out var first))
            {
                return (PlayerWallet?)first;
            }
            var wallet = EnsureLocked(userName);
            PlayerWallet? result = null;
            // Amounts are signed, and all three balances must stay at zero or above or none of
            // them changes. With 100 chips, a transfer of -150 is refused with null, and that null
            // is remembered under the key.
            if (wallet.Chips + chips >= 0 && wallet.Gold + gold >= 0 && wallet.Hammers + hammers >= 0)
            {
                result = new PlayerWallet(userName, wallet.Chips + chips, wallet.Gold + gold, wallet.Hammers + hammers);
                _wallets[userName] = result;
                // The house takes the other side of the chips; gold and hammers have no
                // counterpart there.
                HouseChips -= chips;
            }
            _outcomes[idempotencyKey] = result;
            return result;
        }
    }

    private int RefundUnfinishedGamesNow()
    {
        lock (_gate)
        {
            // Copied up front because both branches remove the game's pot, and the count returned
            // must include the games handled here.
            var open = _openPots.Keys.ToList();
            foreach (var gameId in open)
            {
                if (_recorded.TryGetValue(gameId, out var payouts))
                {
                    // Enters the lock a second time on the same thread, which C# allows. The key
                    // is remembered, so a later settlement with this same key pays nothing more.
                    SettleGameNow(gameId, payouts, "settle:" + gameId);
                }
                else
                {
                    ReturnStakes(gameId);
                    _closedGames.Add(gameId);
                }
            }
            return open.Count;
        }
    }

    private long ReturnStakes(string gameId)
    {
        // The caller must hold the lock. Taking the pot out first means a second call for the same
        // game finds nothing and returns 0.
        if (!_openPots.Remove(gameId, out var pot))
        {
            return 0;
        }
        foreach (var (user, amount) in pot)
        {
            var wallet = EnsureLocked(user);
            _wallets[user] = wallet with { Chips = wallet.Chips + amount };
        }
        return pot.Values.Sum();
    }

    /// <summary>
    /// The caller must hold the lock, since a missing wallet is created and charged to the house
    /// here. Even a stake or transfer that is then refused leaves the new account behind.
    /// </summary>
    private PlayerWallet EnsureLocked(string userName)
    {
        if (!_wallets.TryGetValue(userName, out var wallet))
        {
            wallet = new PlayerWallet(userName, StartingChips, StartingGold, StartingHammers);
            _wallets[userName] = wallet;
            HouseChips -= StartingChips;
        }
        return wallet;
    }
}
