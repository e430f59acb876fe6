using Breachline.Engine;
using Breachline.Intro;
using Breachline.Match;
using Breachline.Tests.Engine;

namespace Breachline.Tests.Intro;

/// <summary>The helicopter intro alone, with a manager whose flags the test sets by hand (its own step is off).</summary>
internal sealed class IntroFixture
{
    public readonly TestWorld World;
    public Manager Manager = null!;
    public IntroCutscene Cutscene = null!;

    public IntroFixture()
    {
        World = new TestWorld(s =>
        {
            // A menu manager does nothing by itself, so only the test moves its flags.
            Manager = s.CreateObject("Manager").AddComponent<Manager>(m => m.Menu = true);
            Cutscene = IntroSetup.Attach(s, Manager);
        });
    }

    public Scene Scene => World.Scene;
    public IntroDirector Director => Scene.FindObjectOfType<IntroDirector>()!;
    public HeliROpe Rope => Scene.FindObjectOfType<HeliROpe>(true)!;
}
