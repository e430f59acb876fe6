namespace Breachline.Net;

/// <summary>Recipients of a remote call made on a networked object.</summary>
public enum DeliveryGroup : byte
{
    /// <summary>Every peer; the sender runs it at once, the others when it arrives.</summary>
    All = 0,
    /// <summary>Every peer but the sender.</summary>
    Others = 1,
    /// <summary>The master peer only, relayed by the server.</summary>
    MasterClient = 2,
    /// <summary>Every peer, the sender too once the server relays it back: one order everywhere.</summary>
    AllViaServer = 3,
    /// <summary>As <see cref="All"/>, and kept by the room for later joiners.</summary>
    AllBuffered = 4,
    /// <summary>As <see cref="AllViaServer"/>, and kept by the room for later joiners.</summary>
    AllBufferedViaServer = 5,
}

public static class DeliveryGroupExtensions
{
    public static bool IsBuffered(this DeliveryGroup g) => g is DeliveryGroup.AllBuffered or DeliveryGroup.AllBufferedViaServer;
    public static bool IsViaServer(this DeliveryGroup g) => g is DeliveryGroup.AllViaServer or DeliveryGroup.AllBufferedViaServer;
    /// <summary>Groups whose sender runs the call itself at once, before sending.</summary>
    public static bool RunsLocallyAtOnce(this DeliveryGroup g) => g is DeliveryGroup.All or DeliveryGroup.AllBuffered;
}
