using Breachline.Net.Directory;

namespace Breachline.Net.Server;

/// <summary>The rooms this server holds, as an immutable list another thread may read; <see cref="Version"/> grows with every change.</summary>
public sealed class RoomListing(long version, RoomReport[] rooms, int players)
{
    public static readonly RoomListing Empty = new(0, [], 0);
    public long Version { get; } = version;
    public IReadOnlyList<RoomReport> Rooms { get; } = rooms;
    public int Players { get; } = players;
}

public sealed partial class RoomServer
{
    /// <summary>Listings are rebuilt at most this often, however fast rooms change.</summary>
    private const int ListingPeriodMs = 50;

    private long _roomChanges;
    private long _listedChanges;
    private long _nextListingMs;
    private RoomListing _listing = RoomListing.Empty;
    private readonly List<RoomReport> _listingScratch = [];

    /// <summary>The latest listing of rooms; safe from any thread.</summary>
    public RoomListing Listing => Volatile.Read(ref _listing);

    /// <summary>A room was made, removed, joined, left, opened or closed.</summary>
    private void RoomsChanged() => _roomChanges++;

    private void PublishListing()
    {
        if (_roomChanges == _listedChanges) return;
        long now = NowMs;
        if (now < _nextListingMs) return;
        _nextListingMs = now + ListingPeriodMs;
        _listedChanges = _roomChanges;
        _listingScratch.Clear();
        foreach (var space in _spaces.Values)
        {
            int cut = space.Key.IndexOf('\n');
            if (cut < 0) continue;
            string app = space.Key[..cut], version = space.Key[(cut + 1)..];
            foreach (var room in space.Rooms)
                _listingScratch.Add(new RoomReport(app, version, room.Id, room.Players.Count, room.MaxPlayers, room.Open));
        }
        Volatile.Write(ref _listing, new RoomListing(_listedChanges, [.. _listingScratch], Stats.Connections));
    }
}
