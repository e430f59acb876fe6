using System.Net.Sockets;
using Breachline.Net.Wire;

namespace Breachline.Net.Directory;

public enum PlacementKind : byte
{
    /// <summary>The server holds an open room of this space with space left.</summary>
    ExistingRoom = 0,
    /// <summary>The space has no open room: the client is to create it there.</summary>
    NewRoom = 1,
}

/// <summary>What a directory said about one placement request, or that none answered.</summary>
public readonly record struct Placement(bool Answered, ServerAddress Server, PlacementKind Kind, DirectoryRefusal Refusal, string Message)
{
    public bool Placed => Answered && Refusal == 0;
    public static Placement NoAnswer(string why) => new(false, default, default, 0, why);
}

/// <summary>
/// Asks the directory where a room of a space lives. Tries each directory address in turn and gives up on one
/// after the timeout, so a dead silo costs a client one timeout at most.
/// </summary>
public static class DirectoryClient
{
    public static async Task<Placement> PlaceAsync(IReadOnlyList<ServerAddress> directories, string app, string versionText, int region,
        TimeSpan timeoutPerDirectory, CancellationToken stop = default)
    {
        string why = "no directory address";
        foreach (var directory in directories)
        {
            using var attempt = CancellationTokenSource.CreateLinkedTokenSource(stop);
            attempt.CancelAfter(timeoutPerDirectory);
            try
            {
                using var tcp = new TcpClient();
                await tcp.ConnectAsync(directory.Host, directory.Port, attempt.Token).ConfigureAwait(false);
                DirectoryProtocol.Tune(tcp.Client);
                var stream = tcp.GetStream();
                var w = new WireWriter(128);
                DirectoryProtocol.WritePlace(w, app, versionText, region);
                await DirectoryProtocol.WriteFrameAsync(stream, w, attempt.Token).ConfigureAwait(false);
                var reply = await DirectoryProtocol.ReadFrameAsync(stream, 1024, attempt.Token).ConfigureAwait(false);
                if (reply is null) { why = $"{directory}: closed without an answer"; continue; }
                var answer = ReadAnswer(reply);
                // A directory that is there but cannot place right now may have a sibling that can.
                if (answer.Answered && answer.Refusal == DirectoryRefusal.Unavailable) { why = $"{directory}: {answer.Message}"; continue; }
                if (answer.Answered) return answer;
                why = $"{directory}: {answer.Message}";
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested) { why = $"{directory}: no answer in {timeoutPerDirectory.TotalMilliseconds:0} ms"; }
            catch (SocketException e) { why = $"{directory}: {e.SocketErrorCode}"; }
            catch (IOException e) { why = $"{directory}: {e.Message}"; }
        }
        return Placement.NoAnswer(why);
    }

    public static Placement ReadAnswer(ReadOnlySpan<byte> reply)
    {
        var r = new WireReader(reply);
        var op = (DirectoryOp)r.U8();
        if (op == DirectoryOp.Placed)
        {
            string host = r.Text(255);
            int port = r.U16();
            var kind = (PlacementKind)r.U8();
            if (r.Failed || !r.AtEnd || host.Length == 0 || port == 0 || kind > PlacementKind.NewRoom) return Placement.NoAnswer("unreadable answer");
            return new Placement(true, new ServerAddress(host, port), kind, 0, "");
        }
        if (op == DirectoryOp.Refused)
        {
            var reason = (DirectoryRefusal)r.U8();
            string message = r.Text(256);
            if (r.Failed || !r.AtEnd || reason == 0) return Placement.NoAnswer("unreadable answer");
            return new Placement(true, default, default, reason, message);
        }
        return Placement.NoAnswer("unreadable answer");
    }

    /// <summary>"host:port,host:port"; false if any entry is not an address.</summary>
    public static bool TryParseList(string? text, int defaultPort, out List<ServerAddress> list)
    {
        list = [];
        if (string.IsNullOrWhiteSpace(text)) return false;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!ServerAddress.TryParse(part, defaultPort, out var a)) { list.Clear(); return false; }
            list.Add(a);
        }
        return list.Count > 0;
    }
}
