using Zephra.Server.Economy;

namespace Zephra.Server.Bots;

/// <summary>One house bot: its account name ("bot_..."), the name shown on its seat, its avatar.</summary>
public sealed record BotIdentity(string UserName, string DisplayName, string PictureRef);

/// <summary>
/// The house bots of the whole server. Hands out identities so that no bot sits at two tables at
/// once (each bot has one wallet); the same names come back, so bot accounts are reused across
/// runs. Thread-safe.
/// </summary>
public sealed class BotRoster
{
    /// <summary>Account names of house bots begin with this; such names belong to the house.</summary>
    public const string AccountPrefix = HouseAccounts.BotPrefix;

    private static readonly string[] FirstNames =
    [
        "Aarav", "Diya", "Vivaan", "Ananya", "Aditya", "Ishaan", "Kavya", "Rohan", "Priya", "Arjun",
        "Meera", "Karan", "Neha", "Sanjay", "Pooja", "Vikram", "Anjali", "Rahul", "Sneha", "Kabir",
        "Riya", "Aryan", "Tara", "Dev", "Lakshmi", "Nikhil", "Simran", "Manish", "Asha", "Yash",
    ];

    private readonly object _gate = new();
    private readonly HashSet<string> _inUse = new(StringComparer.Ordinal);
    private int _cursor;

    /// <summary>A free identity, avoiding <paramref name="avoidDisplayNames"/> (names already at the table) when it can.</summary>
    public BotIdentity Lease(IReadOnlyCollection<string> avoidDisplayNames)
    {
        lock (_gate)
        {
            for (var round = 0; ; round++)
            {
                for (var i = 0; i < FirstNames.Length; i++)
                {
                    var slot = (_cursor + i) % FirstNames.Length;
                    var name = FirstNames[slot];
                    var user = round == 0 ? $"{AccountPrefix}{name.ToLowerInvariant()}" : $"{AccountPrefix}{name.ToLowerInvariant()}{round + 1}";
                    if (_inUse.Contains(user) || (round < 4 && avoidDisplayNames.Contains(name)))
                    {
                        continue;
                    }
                    _inUse.Add(user);
                    _cursor = slot + 1;
                    return new BotIdentity(user, name, $"pic{(slot % 9) + 1}");
                }
            }
        }
    }

    public void Release(string userName)
    {
        lock (_gate)
        {
            _inUse.Remove(userName);
        }
    }
}
