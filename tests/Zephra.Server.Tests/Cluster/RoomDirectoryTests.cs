/*
 * Drives a RoomDirectory through Publish, Add, Match and AllIds as two silos, "east" and "west",
 * would. A ManualTimeProvider stands in for the clock, so expiry is tested by moving time, not by
 * waiting. Rooms come from the Room helper and are compared by id, in order.
 */
using Zephra.Server.Cluster;
using Zephra.Server.Tests.Net;

namespace Zephra.Server.Tests.Cluster;

/// <summary>The cluster's directory of rooms: searches across silos, each silo's list replaced by its next one, a silo that stops publishing dropped.</summary>
public sealed class RoomDirectoryTests
{
    /// <summary>
    /// Serves both as the search filter and as the base properties that Room copies, so a room with
    /// the default type matches it.
    /// </summary>
    private static readonly Dictionary<string, string> Limit = new() { ["TableType"] = "LimitGame", ["TableBootAmount"] = "Boot_500_fixed" };

    [Fact]
    public void ASearchFindsTheRoomsOfEverySiloFreeSeatsFirstThenOldestFirst()
    {
        var directory = new RoomDirectory(new ManualTimeProvider());
        directory.Publish("east", [Room("3", 30, joined: 5), Room("1", 10), Room("9", 5, type: "Private")]);
        directory.Publish("west", [Room("2", 20, joined: 2), Room("4", 40)]);

        // Room 3 has 5 joined of 5, so it follows room 4 although it was created earlier (30
        // against 40).
        Assert.Equal(["1", "2", "4", "3"], directory.Match(Limit, limit: 10).Select(r => r.RoomId));
        Assert.Equal(["1", "2"], directory.Match(Limit, limit: 2).Select(r => r.RoomId));
        Assert.Equal(["9"], directory.Match(new Dictionary<string, string> { ["TableType"] = "Private" }, 10).Select(r => r.RoomId));
        // Property values are compared with case.
        Assert.Empty(directory.Match(new Dictionary<string, string> { ["TableType"] = "limitgame" }, 10));
        // AllIds goes by creation time alone: private room 9 (created 5) leads and full room 3
        // keeps its place.
        Assert.Equal(["9", "1", "2", "3", "4"], directory.AllIds());
    }

    [Fact]
    public void ASilosNextListReplacesItsLastAndARoomAddedAtOnceIsFoundBeforeIt()
    {
        var directory = new RoomDirectory(new ManualTimeProvider());
        directory.Publish("east", [Room("1", 10), Room("2", 20)]);
        directory.Add("west", Room("5", 50));
        Assert.Equal(["1", "2", "5"], directory.AllIds());

        // Room 1 is missing from the new list and so disappears; room 2 is now full and falls
        // behind room 5, which west's entry keeps.
        directory.Publish("east", [Room("2", 20, joined: 5)]);

        Assert.Equal(["5", "2"], directory.Match(Limit, 10).Select(r => r.RoomId));
    }

    [Fact]
    public void ASiloThatStopsPublishingIsDroppedWithItsRooms()
    {
        var time = new ManualTimeProvider();
        var directory = new RoomDirectory(time);
        directory.Publish("east", [Room("1", 10)]);
        directory.Publish("west", [Room("2", 20)]);

        time.Advance(RoomDirectory.Expiry - TimeSpan.FromSeconds(1));
        directory.Publish("west", [Room("2", 20)]);
        Assert.Equal(["1", "2"], directory.AllIds());

        // East's list is now one second past Expiry, west's two seconds old.
        time.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(["2"], directory.AllIds());
        Assert.Equal(["2"], directory.Match(Limit, 10).Select(r => r.RoomId));
    }

    private static RoomListing Room(string id, long created, int joined = 0, string type = "LimitGame") =>
        new(id, "LimitGame" + id, "owner", 5, joined, created, new Dictionary<string, string>(Limit) { ["TableType"] = type });
}
