namespace Breachline.Engine.Audio;

/// <summary>The ears of the scene: positioned sounds are faded and panned relative to this object (the camera carries one).</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => AudioWorld.Of(Scene).AddListener(this);

    protected internal override void OnDisable() => AudioWorld.Of(Scene).RemoveListener(this);
}
