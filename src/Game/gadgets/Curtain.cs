using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Util;

namespace Breachline.Gadgets;

/// <summary>A hanging curtain: the first player to walk into it pushes it open, and it stays open.</summary>
public sealed class Curtain : Component
{
    public DetectObstruction? detectPlayer;
    public Animator? anim;
    public bool open;

    public const string OpenState = "Open";

    protected override void Update()
    {
        if (open || detectPlayer is not { Obstruction: true }) return;
        open = true;
        anim?.Play(OpenState);
    }
}
