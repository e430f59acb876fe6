using Breachline.Engine;
using Breachline.Engine.UI;

namespace Breachline.Match;

/// <summary>Connecting overlay, the room's player count, and the way back to the menu.</summary>
public sealed partial class ConnectionStatus : Component
{
    public Panel? connectingObj;
    /// <summary>Players in the room at the last frame in a room (0 before).</summary>
    public int PlayerCount;
    public bool Connected;
    public GameObject? touchRig;
    public Text? playersinLobby;
}
