namespace Breachline.Net;

/// <summary>Why a room could not be created or joined, or refused a creation.</summary>
public enum RoomError : byte
{
    None = 0,
    NameTaken = 1,
    NotFound = 2,
    Full = 3,
    Closed = 4,
    AlreadyInRoom = 5,
    TooManyRooms = 6,
    /// <summary>The room's cache, or this player's share of it, is full.</summary>
    CacheFull = 7,
    /// <summary>The room holds as many objects as it may.</summary>
    TooManyObjects = 8,
    /// <summary>This peer joins more often than the server allows; it may try again in a moment.</summary>
    TooManyJoins = 9,
}
