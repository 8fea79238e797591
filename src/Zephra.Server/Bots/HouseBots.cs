using Zephra.Server.Economy;
using Zephra.Server.Game;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Bots;

/// <summary>Seats the house bots at every table it is attached to; one per server, with the server's roster. Thread-safe.</summary>
public sealed class HouseBotSeating(BotSettings settings, BotRoster roster) : ITableAttachments
{
    private int _tables;

    public ITableAttachment Attach(ITableHost host)
    {
        var table = Interlocked.Increment(ref _tables);
        return new HouseBots(host, settings, roster, settings.Seed is { } seed ? new Random(unchecked(seed + table)) : new Random());
    }
}

/// <summary>
/// The house bots of one table: they sit down when one person has been alone for a while, play
/// with human-like pauses from what they may see, make way when people need the seats, and leave
/// when the last person goes. Called only from the room's loop.
/// </summary>
public sealed class HouseBots : ITableAttachment
{
    private readonly ITableHost _host;
    private readonly BotSettings _settings;
    private readonly BotRoster _roster;
    private readonly Random _random;
    private readonly Dictionary<string, BotIdentity> _bots = new(StringComparer.Ordinal);
    private readonly HashSet<string> _blindChosen = new(StringComparer.Ordinal);
    private long _turnHandled = -1;
    private long _sideShowHandled = -1;
    private int _blindGame = -1;
    private int _toppedUpAfterGame = -1;
    private bool _fillPending;
    private bool _running;
    private int _arriving;

    public HouseBots(ITableHost host, BotSettings settings, BotRoster roster, Random random)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _roster = roster ?? throw new ArgumentNullException(nameof(roster));
        _random = random ?? throw new ArgumentNullException(nameof(random));
    }

    public int Count => _bots.Count;

    public bool IsBot(string user) => _bots.ContainsKey(user);

    bool ITableAttachment.Controls(string user) => IsBot(user);

    /// <summary>Bot-only tables fill at once; others wait for a person.</summary>
    public void Attached()
    {
        if (_settings.BotOnly)
        {
            AfterChange();
        }
    }

    /// <summary>Looks at the table after a change and reacts: seats, leaves, top-ups, turns, answers.</summary>
    public void AfterChange()
    {
        if (_running)
        {
            return;
        }
        _running = true;
        try
        {
            // Each step may change the table; look again until nothing more is to be done now.
            for (var pass = 0; pass < 16 && Step(); pass++)
            {
            }
            PlanActions();
        }
        finally
        {
            _running = false;
        }
    }

    /// <summary>The room is closing: the bots' names go back to the roster.</summary>
    public void Detach()
    {
        foreach (var user in _bots.Keys)
        {
            _roster.Release(user);
        }
        _bots.Clear();
    }

    private TeenPattiTable Table => _host.Table;

    private long MinimumWallet => Table.Config.BootAmount * _settings.TopUpInBoots;

    private bool Step()
    {
        if (_settings.BotOnly)
        {
            if (_bots.Count < _settings.BotOnlyPlayers && Table.FreeSeats > 0)
            {
                AddBot(then: null);
                return false;
            }
            return TopUp();
        }
        var humans = Table.SeatedPlayers.Count(s => !IsBot(s.User)) + Table.WaitingForSeat.Count(u => !IsBot(u));
        if (humans == 0 && _bots.Count > 0)
        {
            RemoveBot(_bots.Keys.First());
            return true;
        }
        if (Table.WaitingForSeat.Any(u => !IsBot(u)) && _bots.Count > 0)
        {
            // Make way between games, or now for a bot that is not in the hand.
            var free = Table.SeatedPlayers.FirstOrDefault(s => IsBot(s.User) && (Table.Phase == TablePhase.Idle || !s.IsActive));
            if (free is not null)
            {
                RemoveBot(free.User);
                return true;
            }
            return false;
        }
        if (WantsBots(humans) && !_fillPending)
        {
            _fillPending = true;
            _host.Schedule(_settings.FillDelay, Fill);
        }
        return TopUp();
    }

    private bool WantsBots(int humans) =>
        _settings.Enabled && !Table.Config.Private && humans == 1 && _bots.Count < _settings.MaxBots && Table.FreeSeats > 0;

    private void Fill()
    {
        _fillPending = false;
        var humans = Table.SeatedPlayers.Count(s => !IsBot(s.User)) + Table.WaitingForSeat.Count(u => !IsBot(u));
        if (WantsBots(humans))
        {
            // Each bot that sits down calls for the next until the table has its bots.
            AddBot(then: Fill);
        }
        AfterChange();
    }

    /// <summary>Leases a bot and asks for its wallet; once it is funded it sits down and <paramref name="then"/> runs. One bot arrives at a time.</summary>
    private void AddBot(Action? then)
    {
        if (_arriving > 0)
        {
            return;
        }
        var names = Table.SeatedPlayers.Select(s => s.Profile.DisplayName).ToList();
        var identity = _roster.Lease(names);
        _arriving++;
        _host.PrepareWallet(identity.UserName, MinimumWallet, wallet =>
        {
            _arriving--;
            // A bot the table would not seat waits for the table's next change before another comes.
            if (SeatBot(identity, wallet))
            {
                then?.Invoke();
                AfterChange();
            }
        });
    }

    private bool SeatBot(BotIdentity identity, PlayerWallet? wallet)
    {
        if (wallet is null)
        {
            _roster.Release(identity.UserName);
            return false;
        }
        _bots[identity.UserName] = identity;
        _host.Submit(new PlayerJoined(identity.UserName, new PlayerProfile(identity.DisplayName, identity.PictureRef, 2), wallet, 0));
        if (Table.SeatOf(identity.UserName) is null)
        {
            // The table would not seat it (full, or the bot could not be funded).
            _bots.Remove(identity.UserName);
            _roster.Release(identity.UserName);
            _host.Submit(new PlayerLeft(identity.UserName));
            return false;
        }
        return true;
    }

    private void RemoveBot(string user)
    {
        _bots.Remove(user);
        _host.Submit(new PlayerLeft(user));
        _roster.Release(user);
    }

    /// <summary>Between games, bots short of chips get a house top-up before the next boot.</summary>
    private bool TopUp()
    {
        if (Table.Phase != TablePhase.Idle || _toppedUpAfterGame == Table.GamesStarted)
        {
            return false;
        }
        _toppedUpAfterGame = Table.GamesStarted;
        foreach (var seat in Table.SeatedPlayers.Where(s => IsBot(s.User) && s.Balance < MinimumWallet).ToList())
        {
            var user = seat.User;
            _host.PrepareWallet(user, MinimumWallet, wallet =>
            {
                if (wallet is not null)
                {
                    _host.Submit(new WalletRefreshed(user, wallet));
                }
            });
        }
        return false;
    }

    private void PlanActions()
    {
        if (Table.TurnUser is { } turnUser && IsBot(turnUser) && _turnHandled != Table.TurnSerial)
        {
            var serial = Table.TurnSerial;
            _turnHandled = serial;
            _host.Schedule(Think(), () => PlayTurn(turnUser, serial, afterSeeing: false));
        }
        if (Table.SideShowReceiver is { } receiver && IsBot(receiver) && _sideShowHandled != Table.TurnSerial)
        {
            var serial = Table.TurnSerial;
            _sideShowHandled = serial;
            _host.Schedule(Think(), () => AnswerSideShow(receiver, serial));
        }
        if (Table.Config.PureLuck && Table.Phase == TablePhase.Dealing)
        {
            if (_blindGame != Table.GamesStarted)
            {
                _blindGame = Table.GamesStarted;
                _blindChosen.Clear();
            }
            foreach (var seat in Table.SeatedPlayers.Where(s => IsBot(s.User) && s.IsActive && _blindChosen.Add(s.User)).ToList())
            {
                var user = seat.User;
                _host.Schedule(Think(), () => ChooseBlind(user));
            }
        }
    }

    private void PlayTurn(string bot, long serial, bool afterSeeing)
    {
        if (Table.ViewFor(bot) is not { MyTurn: true } view || view.TurnSerial != serial)
        {
            return;
        }
        var choice = BotBrain.ChooseTurn(view, _random);
        if (choice.Action == nameof(PLAYER_ACTION_IN_GAME.seen))
        {
            if (!afterSeeing)
            {
                _host.Submit(new ChatReceived(bot, TableMessages.ActionRequest(bot, nameof(PLAYER_ACTION_IN_GAME.seen), 0)));
                _host.Schedule(Think() / 2, () => PlayTurn(bot, serial, afterSeeing: true));
                return;
            }
            choice = new BotChoice(nameof(PLAYER_ACTION_IN_GAME.blind), view.Call);
        }
        _host.Submit(new MoveReceived(bot, TableMessages.ActionRequest(bot, choice.Action, choice.Amount)));
    }

    private void AnswerSideShow(string bot, long serial)
    {
        if (Table.SideShowReceiver != bot || Table.TurnSerial != serial || Table.ViewFor(bot) is not { } view)
        {
            return;
        }
        var answer = BotBrain.AcceptSideShow(view, _random) ? nameof(PLAYER_ACTION_IN_GAME.sideShowYes) : nameof(PLAYER_ACTION_IN_GAME.sideShowNo);
        _host.Submit(new ChatReceived(bot, TableMessages.ActionRequest(bot, answer, 0)));
    }

    private void ChooseBlind(string bot)
    {
        if (Table.ViewFor(bot) is not { Phase: TablePhase.Dealing, PureLuckMinBlind: > 0 } view)
        {
            return;
        }
        var amount = BotBrain.ChoosePureLuckBlind(view, _random);
        _host.Submit(new ProcedureCalled(bot, "submitBlindToPureLuckTable", [bot, amount]));
    }

    private TimeSpan Think()
    {
        var min = _settings.MinThink;
        var spread = _settings.MaxThink - min;
        return spread <= TimeSpan.Zero ? min : min + (spread * _random.NextDouble());
    }
}
