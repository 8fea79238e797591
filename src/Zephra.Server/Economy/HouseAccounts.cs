namespace Zephra.Server.Economy;

/// <summary>Account names that belong to the house.</summary>
public static class HouseAccounts
{
    /// <summary>Account names of house bots begin with this; nobody signs in or sits down under one.</summary>
    public const string BotPrefix = "bot_";

    public static bool IsHouseBot(string userName) => userName.StartsWith(BotPrefix, StringComparison.Ordinal);
}
