using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Audio;
using Breachline.Engine.Render;
using Breachline.Util;

namespace Breachline.Gadgets;

/// <summary>
/// The blasts and flashes of the traps: a few copies of each, made with the first trap of a scene, so a trap
/// going off allocates nothing. A copy is free while it is inactive; it puts itself back after its life.
/// </summary>
public sealed class TrapEffects : Component
{
    /// <summary>More traps than this going off within one effect's life is more than a room places.</summary>
    public const int Copies = 6;

    /// <summary>Seconds a copy stays out: the explosion's pall has risen and thinned by then.</summary>
    public const float Life = 3f;

    private GameObject[] _explosions = [];
    private int _explosionsStarted, _flashesStarted;
    private GameObject[] _flashes = [];

    /// <summary>The scene's trap effects, made on first use.</summary>
    public static TrapEffects Of(Scene scene) => scene.GetService(Make);

    private static TrapEffects Make(Scene scene)
    {
        GameObject home;
        using (scene.Building())
        {
            home = scene.CreateObject("TrapEffects");
            var effects = home.AddComponent<TrapEffects>();
            effects._explosions = Fill(scene, home, ParticlePreset.Explosion, SoundBank.Explosion);
            effects._flashes = Fill(scene, home, ParticlePreset.Flash, SoundBank.Flashbang);
        }
        var made = home.GetComponent<TrapEffects>()!;
        // Each copy wakes once now rather than at its first blast; it is off again before any frame draws it.
        foreach (var go in made._explosions) { go.SetActive(true); go.SetActive(false); }
        foreach (var go in made._flashes) { go.SetActive(true); go.SetActive(false); }
        return made;
    }

    private static GameObject[] Fill(Scene scene, GameObject home, ParticlePreset preset, string sound)
    {
        var copies = new GameObject[Copies];
        for (int i = 0; i < Copies; i++)
        {
            var go = ParticlePresets.Create(scene, preset, Vector3.Zero, Quaternion.Identity, home.Transform);
            go.AddComponent<PlayParticle>();
            go.AddComponent<AudioSource>(a => { a.Clip = sound; a.PlayOnEnable = true; a.MaxDistance = 60f; a.OutputGroup = AudioGroups.Sfx; });
            go.AddComponent<DestroyIn>(d => { d.Timer = Life; d.DeactivateInstead = true; });
            go.SetActive(false);
            copies[i] = go;
        }
        return copies;
    }

    /// <summary>Starts a free copy of the preset at <paramref name="at"/>; false when all are out.</summary>
    public bool Play(ParticlePreset preset, Vector3 at)
    {
        var copies = preset == ParticlePreset.Flash ? _flashes : _explosions;
        foreach (var go in copies)
        {
            if (go.ActiveSelf || go.IsDestroyed) continue;
            // Explosions burst upward off the floor they stand on.
            var rotation = preset == ParticlePreset.Flash ? Quaternion.Identity : MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
            go.Transform.SetPositionAndRotation(at, rotation);
            go.SetActive(true);
            if (preset == ParticlePreset.Flash) _flashesStarted++;
            else _explosionsStarted++;
            return true;
        }
        return false;
    }

    /// <summary>Blasts (or flashes) started since the scene's first trap.</summary>
    public int Started(ParticlePreset preset) => preset == ParticlePreset.Flash ? _flashesStarted : _explosionsStarted;

    /// <summary>The copies of a preset now playing, for a view that asks what a blast showed.</summary>
    public int Playing(ParticlePreset preset)
    {
        int n = 0;
        foreach (var go in preset == ParticlePreset.Flash ? _flashes : _explosions)
            if (go.ActiveSelf) n++;
        return n;
    }
}
