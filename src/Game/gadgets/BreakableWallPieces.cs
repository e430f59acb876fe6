using Breachline.Content.Levels;
using Breachline.Engine.Audio;

namespace Breachline.Gadgets;

/// <summary>
/// Gives the level's breakable pieces their behaviour: doors, glass, soft wall sections and boarded openings are
/// props, which every peer breaks for itself from the blasts it is shown, so no call is needed to keep them in step.
/// </summary>
public static class LevelBreakables
{
    public static BreakableWall Give(LevelPiece piece) =>
        piece.GameObject.GetComponent<BreakableWall>() ?? piece.GameObject.AddComponent<BreakableWall>(w =>
        {
            w.IsProp = true;
            w.hp = piece.hp;
            w.HasAudio = true;
            w.audioDestruction = piece.Kind switch
            {
                PieceKind.BreakableWall => SoundBank.ImpactConcrete,
                PieceKind.Window => SoundBank.ImpactMetal,
                _ => SoundBank.ImpactWood,
            };
        });
}
