using Orleans;
using Zephra.Server.Rooms;

namespace Zephra.Server.Cluster;

/// <summary>The cluster's one directory of rooms (key 0); its state is what the silos publish, so a re-activation refills it.</summary>
internal sealed class RoomDirectoryGrain(TimeProvider time) : Grain, IRoomDirectoryGrain
{
    private readonly RoomDirectory _directory = new(time);

    public Task Publish(string silo, RoomListing[] rooms)
    {
        _directory.Publish(silo, rooms);
        return Task.CompletedTask;
    }

    public Task Add(string silo, RoomListing room)
    {
        _directory.Add(silo, room);
        return Task.CompletedTask;
    }

    public Task<RoomListing[]> Match(Dictionary<string, string> wanted) => Task.FromResult(_directory.Match(wanted, RoomRegistry.MaxSearchResults));

    public Task<string[]> AllIds() => Task.FromResult(_directory.AllIds());
}
