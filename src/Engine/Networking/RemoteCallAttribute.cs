namespace Breachline.Engine.Networking;

/// <summary>
/// Marks a component method that other peers may run by name (<see cref="NetView"/>'s <c>RPC</c>). The marked
/// methods are the whole remote-call surface: a call naming any other method is refused on arrival. An override
/// is a remote call when the method it overrides is marked.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class RemoteCallAttribute : Attribute
{
    /// <summary>
    /// Run only when the room's master sent it (or this peer's own code ran it): a call from anyone else is
    /// refused on arrival. The sender is the one the server stamped, checked against the master this peer knows
    /// at that point of the ordered stream, so a call the master sent just before leaving still runs.
    /// </summary>
    public bool MasterOnly { get; init; }
}
