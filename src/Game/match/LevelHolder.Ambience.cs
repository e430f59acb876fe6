using Breachline.Engine.Audio;
using Breachline.Engine.Render;

namespace Breachline.Match;

/// <summary>The level's sound and fog, which start with the game.</summary>
public sealed partial class LevelHolder
{
    /// <summary>Plays the "Ambience" loop once the game has started.</summary>
    public AudioSource? ambience;

    /// <summary>The ambience has started.</summary>
    public bool Started { get; private set; }

    // A level made once the game runs starts its ambience as it wakes; one made before, with the game.
    protected override void OnEnable()
    {
        if (manager is { GameStarted: true }) StartAmbience();
    }

    protected override void OnDestroy()
    {
        if (manager != null) manager.GameStarting -= StartAmbience;
    }

    private void StartAmbience()
    {
        // An inactive level starts it when it is switched on.
        if (Started || !IsActiveAndEnabled) return;
        Started = true;
        ambience?.Play();
        var settings = RenderWorld.Of(Scene).Settings;
        settings.FogColor = settings.Sky.GetColor("_Color2");
    }
}
