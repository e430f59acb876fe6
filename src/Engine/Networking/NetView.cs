namespace Breachline.Engine.Networking;

/// <summary>
/// The network identity of an object: its id, its owner and whether this peer owns it. Without a room
/// (tests, sandbox) every view is owned locally and a networked destroy is a local one.
/// </summary>
public sealed class NetView : Component
{
    public int ViewID { get; set; }

    /// <summary>Actor number of the owning player; 0 for objects owned by the room.</summary>
    public int OwnerActorNr { get; set; }

    public bool IsMine { get; set; } = true;

    /// <summary>Removes the object on every peer (owner or master only; others do nothing).</summary>
    public void NetworkDestroy()
    {
        if (!IsMine) return;
        if (Scene.FindService<INetworkObjects>() is { } net) net.Destroy(this);
        else Scene.Destroy(GameObject);
    }
}

/// <summary>The scene's networked-object service, when the scene is in a room.</summary>
public interface INetworkObjects
{
    void Destroy(NetView view);
}
