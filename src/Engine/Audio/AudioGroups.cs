namespace Breachline.Engine.Audio;

/// <summary>
/// Mixer groups with their volumes (0..1). A source's loudness is scaled by its group and by "Master";
/// a group nobody has named yet plays at full volume.
/// </summary>
public sealed class AudioGroups
{
    public const string Master = "Master";
    public const string Sfx = "SFX";
    public const string Music = "Music";
    public const string Ui = "UI";

    private readonly Dictionary<string, float> _volumes = new(StringComparer.Ordinal)
    {
        [Master] = 1f,
        [Sfx] = 1f,
        [Music] = 1f,
        [Ui] = 1f,
    };

    public IEnumerable<string> Names => _volumes.Keys;

    public float GetVolume(string group) => _volumes.TryGetValue(group, out float v) ? v : 1f;

    /// <summary>Sets a group's volume, clamped to 0..1; a value that is not a number is ignored.</summary>
    public void SetVolume(string group, float volume)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (!float.IsFinite(volume)) return;
        _volumes[group] = Math.Clamp(volume, 0f, 1f);
    }

    /// <summary>The factor a source in <paramref name="group"/> is played with: its group times the master.</summary>
    public float Effective(string? group)
    {
        float master = _volumes[Master];
        if (group == null || group == Master) return master;
        return master * (_volumes.TryGetValue(group, out float v) ? v : 1f);
    }
}
