namespace Breachline.Net;

/// <summary>Why a room could not be created or joined.</summary>
public enum RoomError : byte
{
    None = 0,
    NameTaken = 1,
    NotFound = 2,
    Full = 3,
    Closed = 4,
    AlreadyInRoom = 5,
    TooManyRooms = 6,
}
