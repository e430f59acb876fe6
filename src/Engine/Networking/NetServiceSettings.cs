namespace Breachline.Engine.Networking;

/// <summary>
/// What a connection asks the room service for: the application to use and the region to play in
/// (0 Asia, 1 US, 2 EU). Starts from the deployment; the connector adjusts it from the stored choices.
/// </summary>
public sealed class NetServiceSettings
{
    public string ApplicationId { get; set; } = "";
    public int PreferredRegion { get; set; }
}
