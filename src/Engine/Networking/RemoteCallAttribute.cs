namespace Breachline.Engine.Networking;

/// <summary>
/// Marks a component method that other peers may run by name (<see cref="NetView"/>'s <c>RPC</c>). The marked
/// methods are the whole remote-call surface: a call naming any other method is refused on arrival. An override
/// is a remote call when the method it overrides is marked.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class RemoteCallAttribute : Attribute;
