/*
 * Opens the economy store, makes sure eight fixed player accounts exist, and checks up to 40
 * earlier requests before any new load starts. Each replay is bracketed by two snapshots from
 * WalletsAsync, which works because nothing else in this process writes at that point. Only then
 * does RunAsync print the ready line and start four PlayAsync loops on the one shared store. Every
 * request they make carries a key built from seed, thread and game number, which is what a later
 * run reads back from the ledger and sends again.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Zephra.Server.Economy;
using Zephra.Server.Economy.Sqlite;

namespace Zephra.Bench;

/// <summary>
/// A load that is meant to be killed: plays games, transfers and bot top-ups against the economy
/// store from several threads until the process is killed (SIGKILL) or the time limit passes. On
/// start it opens the store the way the server does (which refunds what the last run left
/// unfinished) and first replays the last requests of the previous run with their original
/// idempotency keys, exiting with code 3 if a replay changes any wallet. The crash test starts it
/// over and over on one file and checks the books after every kill.
/// Usage: --economy-crash-worker DATABASE SEED [SECONDS]
/// </summary>
internal static class EconomyCrashWorker
{
    public const string Flag = "--economy-crash-worker";
    public const string Ready = "ready";
    public const string DoublePay = "DOUBLE PAY";

    private const int Threads = 4;
    private const int Players = 8;

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[1], CultureInfo.InvariantCulture, out var seed))
        {
            Console.Error.WriteLine($"usage: {Flag} DATABASE SEED [SECONDS]");
            return 2;
        }
        var seconds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 30;
        using var store = EconomyStartup.Open(args[0], new EconomyRules(), TimeProvider.System);
        // The accounts must exist before the load starts, because PlayAsync uses the wallets it
        // finds without a null check.
        for (var i = 0; i < Players; i++)
        {
            await store.EnsureAccountAsync(Player(i));
        }
        if (!await ReplayPreviousRequestsAsync(store, args[0]))
        {
            return 3;
        }
        // Printed only after the replay has passed, so whatever is written to the store after this
        // line is new load.
        Console.WriteLine(Ready);
        Console.Out.Flush();

        // The deadline is checked between games, so a game begun just before it is still played to
        // its settlement or cancellation.
        var stop = DateTime.UtcNow.AddSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, Threads).Select(t => Task.Run(() => PlayAsync(store, seed, t, stop))));
        return 0;
    }

    private static string Player(int index) => "crash-player-" + index.ToString(CultureInfo.InvariantCulture);

    private static async Task PlayAsync(SqliteEconomyStore store, int seed, int thread, DateTime stop)
    {
        // HashCode mixes in a random value per process, so the draws differ from run to run even
        // with the same seed; only the ids repeat.
        var random = new Random(HashCode.Combine(seed, thread));
        for (var game = 0; DateTime.UtcNow < stop; game++)
        {
            // Seed 7, thread 2, first game gives crash-7-2-0. A seed used twice on one database
            // would repeat ids and keys, and so would not send new requests.
            var id = $"crash-{seed}-{thread}-{game}";
            // The three seats are distinct, but threads pick from the same eight players, so one
            // wallet can be in several games at once.
            var seats = Enumerable.Range(0, Players).OrderBy(_ => random.Next()).Take(3).Select(Player).ToList();
            foreach (var seat in seats)
            {
                // One game takes at most 3 x 4,900 in stakes plus a 499 gift, 15,199 chips, so
                // 20,000 covers it unless other threads draw on the same wallet.
                if ((await store.FindWalletAsync(seat))!.Chips < 20_000)
                {
                    await store.TransferAsync(seat, 100_000, 0, 0, "crash refill", $"{id}:refill:{seat}");
                }
            }
            long pot = 0;
            for (var round = 0; round < 3; round++)
            {
                foreach (var seat in seats)
                {
                    var stake = random.Next(1, 50) * 100L;
                    // Only accepted stakes count, so the settlement never pays out chips that were
                    // not put in.
                    if ((await store.StakeAsync(id, seat, stake, $"{id}:stake:{round}:{seat}")).Accepted)
                    {
                        pot += stake;
                    }
                }
            }
            await store.TransferAsync(seats[0], -random.Next(0, 500), random.Next(0, 2), 0, "crash gift", $"{id}:gift");
            await store.TopUpBotAsync("crash-bot-" + thread.ToString(CultureInfo.InvariantCulture), 50_000, $"{id}:bot");
            if (random.Next(10) == 0)
            {
                await store.CancelGameAsync(id, $"{id}:cancel");
            }
            else
            {
                // Stakes are multiples of 100, so the division is exact: a pot of 12,300 gives a
                // rake of 123 and a payout of 12,177.
                var rake = pot / 100;
                await store.SettleGameAsync(id, [new Payout(seats[random.Next(3)], pot - rake)], $"{id}:settle");
            }
        }
    }

    /// <summary>Sends the previous run's last requests again with their keys; false when one of them moved chips a second time.</summary>
    private static async Task<bool> ReplayPreviousRequestsAsync(SqliteEconomyStore store, string databasePath)
    {
        using var connection = new SqliteConnection($"Data Source={databasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT idem_key, kind, request FROM ledger_txns WHERE kind IN ('stake', 'transfer', 'settle', 'top-up') ORDER BY id DESC LIMIT 40";
        var previous = new List<(string Key, string Kind, string[] Fields)>();
        // The rows are read to the end and the reader closed before the first replay, since the
        // replays go through the store to the same database.
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                previous.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2).Split('|')));
            }
        }

        foreach (var (key, kind, fields) in previous)
        {
            var before = await WalletsAsync(store);
            try
            {
                switch (kind)
                {
                    case "stake":
                        await store.StakeAsync(fields[0], fields[1], long.Parse(fields[2], CultureInfo.InvariantCulture), key);
                        break;
                    case "transfer":
                        await store.TransferAsync(fields[0], long.Parse(fields[1], CultureInfo.InvariantCulture), int.Parse(fields[2], CultureInfo.InvariantCulture),
                            int.Parse(fields[3], CultureInfo.InvariantCulture), fields[4], key);
                        break;
                    case "top-up":
                        await store.TopUpBotAsync(fields[0], long.Parse(fields[1], CultureInfo.InvariantCulture), key);
                        break;
                    // The query admits four kinds, so this is "settle": the game id, then one
                    // user=amount field for each payout.
                    default:
                        var payouts = fields.Skip(1).Select(f => f.Split('=')).Select(p => new Payout(p[0], long.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
                        await store.SettleGameAsync(fields[0], payouts, key);
                        break;
                }
            }
            catch (InvalidOperationException ex)
            {
                // A refusal alone is no failure; the wallets are still compared below.
                Console.WriteLine($"replay of {key} refused: {ex.Message}");
            }
            var after = await WalletsAsync(store);
            if (!before.SequenceEqual(after))
            {
                Console.WriteLine($"{DoublePay}: replaying {kind} {key} changed the wallets");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The order is fixed, players then bots, so two snapshots can be compared position by
    /// position. Accounts used by PlayAsync must be listed here, or a change to them goes
    /// unnoticed.
    /// </summary>
    private static Task<PlayerWallet?[]> WalletsAsync(SqliteEconomyStore store) => Task.WhenAll(
        [.. Enumerable.Range(0, Players).Select(i => store.FindWalletAsync(Player(i))),
         .. Enumerable.Range(0, Threads).Select(t => store.FindWalletAsync("crash-bot-" + t.ToString(CultureInfo.InvariantCulture)))]);
}
