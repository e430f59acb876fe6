using Breachline.Engine;
using Breachline.Net;
using Breachline.Net.Directory;

namespace Breachline.Frontend;

/// <summary>Where the connector's next connection goes, when a directory of room servers decides it.</summary>
public interface IRoomDirectory
{
    /// <summary>
    /// True when the connector may connect now, with <paramref name="address"/> the server to use: the directory's
    /// answer, or the region's configured server when no directory answers. False while the question is out.
    /// </summary>
    bool TryResolve(string application, string versionText, int region, ref string address);
}

/// <summary>
/// Asks the matchmaking directory named by BREACHLINE_DIRECTORY ("host:port[,host:port]") which room server holds
/// the room of a code. With the variable unset there is no directory and the connector connects as it always has.
/// </summary>
public sealed class DirectoryLookup : IRoomDirectory
{
    public const string Variable = "BREACHLINE_DIRECTORY";
    public static readonly TimeSpan TimeoutPerDirectory = TimeSpan.FromMilliseconds(1500);

    private readonly IReadOnlyList<ServerAddress> _directories;
    private readonly Runtime _runtime;
    private Task<Placement>? _pending;

    /// <summary>How long each directory of the list has to answer before the next is asked.</summary>
    public TimeSpan Timeout { get; set; } = TimeoutPerDirectory;

    public DirectoryLookup(Runtime runtime, IReadOnlyList<ServerAddress> directories)
    {
        _runtime = runtime;
        _directories = directories;
    }

    /// <summary>The runtime's directory: one set on it (tests), else one from the environment, else none.</summary>
    public static IRoomDirectory For(Runtime runtime, Func<string, string?>? env = null)
    {
        if (runtime.GetService<IRoomDirectory>() is { } known) return known;
        string? text = (env ?? Environment.GetEnvironmentVariable)(Variable);
        IRoomDirectory directory = NoDirectory.Instance;
        if (!string.IsNullOrWhiteSpace(text))
        {
            if (DirectoryClient.TryParseList(text, 27_460, out var list)) directory = new DirectoryLookup(runtime, list);
            else runtime.Log.Write($"{Variable}: '{text}' is not host:port");
        }
        runtime.SetService(directory);
        return directory;
    }

    public bool TryResolve(string application, string versionText, int region, ref string address)
    {
        if (_pending is null)
        {
            _pending = DirectoryClient.PlaceAsync(_directories, application, versionText, region, Timeout);
            return false;
        }
        if (!_pending.IsCompleted) return false;
        var answer = _pending.IsCompletedSuccessfully ? _pending.Result : Placement.NoAnswer(_pending.Exception?.GetBaseException().Message ?? "failed");
        _pending = null;
        string fallback = address.Length == 0 ? "this machine's server" : address;
        if (answer.Placed)
        {
            address = answer.Server.ToString();
            _runtime.Log.Write($"Directory: {address} ({(answer.Kind == PlacementKind.ExistingRoom ? "open room" : "new room")})");
        }
        else if (answer.Answered) _runtime.Log.Write($"Directory refused: {answer.Message}; using {fallback}");
        else _runtime.Log.Write($"Directory did not answer ({answer.Message}); using {fallback}");
        return true;
    }

    private sealed class NoDirectory : IRoomDirectory
    {
        public static readonly NoDirectory Instance = new();
        public bool TryResolve(string application, string versionText, int region, ref string address) => true;
    }
}
