namespace Zephra.Client.Table;

/// <summary>One room of a room list.</summary>
public sealed record TABLE(string roomId, string roomName, string minChips, string userId, int totalUsers);
