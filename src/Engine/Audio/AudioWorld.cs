using System.Numerics;
using Breachline.Engine.Render;

namespace Breachline.Engine.Audio;

/// <summary>The enabled sources and listeners of one scene, kept up to date by the components themselves.</summary>
public sealed class AudioWorld
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();

    public IReadOnlyList<AudioSource> Sources => _sources;
    public IReadOnlyList<AudioListener> Listeners => _listeners;

    public static AudioWorld Of(Scene scene) => scene.GetService(static _ => new AudioWorld());

    internal void AddSource(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void RemoveSource(AudioSource s) => _sources.Remove(s);

    internal void AddListener(AudioListener l)
    {
        if (!_listeners.Contains(l)) _listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>
    /// Where the scene is heard from: the first enabled listener, else the main camera, else the origin
    /// (a scene without either still sounds, rather than going quiet for no visible reason).
    /// </summary>
    public void ListenerPose(Scene scene, out Vector3 position, out Quaternion rotation)
    {
        Transform? t = null;
        foreach (var l in _listeners)
        {
            if (l.IsActiveAndEnabled)
            {
                t = l.Transform;
                break;
            }
        }
        t ??= Camera.Main(scene)?.Transform;
        position = t?.Position ?? Vector3.Zero;
        rotation = t?.Rotation ?? Quaternion.Identity;
    }
}
