using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Breachline.Net.Wire;

namespace Breachline.Net.Directory;

/// <summary>What the directory's small endpoint understands. Every frame is a u32 length, then one op byte and its body.</summary>
public enum DirectoryOp : byte
{
    // Asked by a client before it connects.
    Place = 1,
    // Spoken by room servers on one lasting connection.
    Register = 2,
    Report = 3,
    Heartbeat = 4,
    Goodbye = 5,
    // Answers.
    Placed = 101,
    Refused = 102,
    Registered = 103,
}

public enum DirectoryRefusal : byte
{
    BadRequest = 1,
    ProtocolMismatch = 2,
    UnknownApplication = 3,
    MalformedCode = 4,
    UnknownRegion = 5,
    RateLimited = 6,
    NoServer = 7,
    AddressNotYours = 8,
    AddressTaken = 9,
    NotRegistered = 10,
    Unavailable = 11,
}

/// <summary>One room as a room server reports it.</summary>
public readonly record struct RoomReport(string Application, string VersionText, int RoomId, int Players, int MaxPlayers, bool Open);

public static class DirectoryProtocol
{
    public const ushort Version = 1;
    /// <summary>A frame larger than this is hostile: a full report of the most rooms one server may list fits well inside.</summary>
    public const int MaxFrameBytes = 512 * 1024;
    public const int MaxRoomsPerReport = 4096;
    public const int MaxApplicationsPerServer = 64;
    public const int SecretBytes = 16;
    public const int MaxCodeChars = 16;

    public static string Refusal(DirectoryRefusal reason) => reason switch
    {
        DirectoryRefusal.BadRequest => "bad request",
        DirectoryRefusal.ProtocolMismatch => "directory protocol mismatch",
        DirectoryRefusal.UnknownApplication => "unknown application",
        DirectoryRefusal.MalformedCode => "malformed room code",
        DirectoryRefusal.UnknownRegion => "unknown region",
        DirectoryRefusal.RateLimited => "too many requests from this address",
        DirectoryRefusal.NoServer => "no room server available",
        DirectoryRefusal.AddressNotYours => "a server may only register its own address",
        DirectoryRefusal.AddressTaken => "another server holds this address",
        DirectoryRefusal.NotRegistered => "not registered",
        DirectoryRefusal.Unavailable => "directory unavailable",
        _ => "refused",
    };

    /// <summary>Application ids as the room servers take them: 1..64 bytes of visible ASCII, nothing that could split a key.</summary>
    public static bool IsValidApplication(string app)
    {
        if (app.Length is 0 or > WireLimits.MaxAppBytes) return false;
        foreach (char c in app) if (c is < '!' or > '~') return false;
        return true;
    }

    /// <summary>
    /// A version text is the game's version number, ".", the scene index and the room code: digits, one dot,
    /// then letters and digits. Anything else cannot come from the game and is refused rather than given a space.
    /// </summary>
    public static bool IsValidVersionText(string text)
    {
        if (text.Length is < 3 or > WireLimits.MaxVersionBytes) return false;
        int dot = text.IndexOf('.');
        if (dot < 1 || dot > 5 || dot == text.Length - 1) return false;
        for (int i = 0; i < dot; i++) if (!char.IsAsciiDigit(text[i])) return false;
        if (!char.IsAsciiDigit(text[dot + 1])) return false;
        if (text.Length - dot - 1 > MaxCodeChars + 3) return false;
        for (int i = dot + 1; i < text.Length; i++) if (!char.IsAsciiLetterOrDigit(text[i])) return false;
        return true;
    }

    /// <summary>The key of a matchmaking space: players meet only inside one.</summary>
    public static string SpaceKey(string app, string versionText) => app + "\n" + versionText;

    // ---- framing ----

    public static byte[] Frame(WireWriter body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.Span.CopyTo(frame.AsSpan(4));
        return frame;
    }

    public static Task WriteFrameAsync(Stream stream, WireWriter body, CancellationToken stop) =>
        stream.WriteAsync(Frame(body), stop).AsTask();

    /// <summary>The next frame's body, or null when the stream ended or the frame is out of bounds.</summary>
    public static async Task<byte[]?> ReadFrameAsync(Stream stream, int maxBytes, CancellationToken stop)
    {
        var head = new byte[4];
        if (!await FillAsync(stream, head, stop).ConfigureAwait(false)) return null;
        int length = BinaryPrimitives.ReadInt32LittleEndian(head);
        if (length < 1 || length > maxBytes) return null;
        var body = new byte[length];
        return await FillAsync(stream, body, stop).ConfigureAwait(false) ? body : null;
    }

    private static async Task<bool> FillAsync(Stream stream, byte[] buffer, CancellationToken stop)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(got), stop).ConfigureAwait(false);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    // ---- messages ----

    public static void WritePlace(WireWriter w, string app, string versionText, int region)
    {
        w.Reset();
        w.U8((byte)DirectoryOp.Place);
        w.U16(Version);
        w.Text(app);
        w.Text(versionText);
        w.U8((byte)Math.Clamp(region, 0, 255));
    }

    public static void WriteRefused(WireWriter w, DirectoryRefusal reason)
    {
        w.Reset();
        w.U8((byte)DirectoryOp.Refused);
        w.U8((byte)reason);
        w.Text(Refusal(reason));
    }

    public static void WriteRegister(WireWriter w, ServerAddress address, int region, int capacity, IReadOnlyList<string> apps, ReadOnlySpan<byte> secret)
    {
        w.Reset();
        w.U8((byte)DirectoryOp.Register);
        w.U16(Version);
        w.Text(address.Host);
        w.U16((ushort)address.Port);
        w.U8((byte)region);
        w.VarU((uint)Math.Max(0, capacity));
        w.VarU((uint)apps.Count);
        foreach (var a in apps) w.Text(a);
        w.Bytes(secret);
    }

    /// <summary>
    /// A report of the rooms the directory would take, as many as fit one frame: a room of an id or version text
    /// no game sends (a hostile client's) is left out rather than have the directory close the connection.
    /// </summary>
    public static void WriteReport(WireWriter w, int players, IReadOnlyList<RoomReport> rooms)
    {
        var kept = new List<RoomReport>(Math.Min(rooms.Count, MaxRoomsPerReport));
        int bytes = 16;
        foreach (var r in rooms)
        {
            if (kept.Count == MaxRoomsPerReport) break;
            if (!IsValidApplication(r.Application) || !IsValidVersionText(r.VersionText)) continue;
            // Both texts are ASCII once valid; two length bytes, a room id of up to five, three small fields.
            bytes += r.Application.Length + r.VersionText.Length + 10;
            if (bytes > MaxFrameBytes) break;
            kept.Add(r);
        }
        WriteReportAsIs(w, players, kept);
    }

    /// <summary>Writes exactly the rooms given, checked or not (tests use it to send what a rogue server would).</summary>
    public static void WriteReportAsIs(WireWriter w, int players, IReadOnlyList<RoomReport> rooms)
    {
        w.Reset();
        w.U8((byte)DirectoryOp.Report);
        w.VarU((uint)Math.Max(0, players));
        int n = Math.Min(rooms.Count, MaxRoomsPerReport);
        w.VarU((uint)n);
        for (int i = 0; i < n; i++)
        {
            var r = rooms[i];
            w.Text(r.Application);
            w.Text(r.VersionText);
            w.VarU((uint)r.RoomId);
            w.U8((byte)r.Players);
            w.U8((byte)r.MaxPlayers);
            w.Bool(r.Open);
        }
    }

    public static void WriteHeartbeat(WireWriter w, int players)
    {
        w.Reset();
        w.U8((byte)DirectoryOp.Heartbeat);
        w.VarU((uint)Math.Max(0, players));
    }

    /// <summary>Reads a report's body after its op byte; false on anything out of bounds. Rooms that could not come from a room server are skipped.</summary>
    public static bool ReadReport(ref WireReader r, out int players, List<RoomReport> rooms)
    {
        rooms.Clear();
        players = r.VarInt(1_000_000);
        int n = r.VarInt(MaxRoomsPerReport);
        for (int i = 0; i < n && !r.Failed; i++)
        {
            string app = r.Text(WireLimits.MaxAppBytes);
            string version = r.Text(WireLimits.MaxVersionBytes);
            int id = r.VarInt(int.MaxValue);
            int count = r.U8(), max = r.U8();
            bool open = r.Bool();
            if (r.Failed) break;
            if (!IsValidApplication(app) || !IsValidVersionText(version) || max is < 1 or > Protocol.MaxRoomPlayers || count > max) continue;
            rooms.Add(new RoomReport(app, version, id, count, max, open));
        }
        return !r.Failed && r.AtEnd;
    }

    /// <summary>The same address family and bytes: an IPv4 peer seen through an IPv6 socket is the IPv4 address.</summary>
    public static bool SameAddress(IPAddress a, IPAddress b)
    {
        if (a.IsIPv4MappedToIPv6) a = a.MapToIPv4();
        if (b.IsIPv4MappedToIPv6) b = b.MapToIPv4();
        return a.Equals(b);
    }

    public static void Tune(Socket socket)
    {
        socket.NoDelay = true;
    }
}
