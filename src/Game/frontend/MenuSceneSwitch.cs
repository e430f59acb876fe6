using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.UI;

namespace Breachline.Frontend;

/// <summary>
/// The scene switcher of the demonstration scenes: keys 1 to 5 load the scenes of <see cref="Scenes"/> in order,
/// Escape quits. A name this build does not have is skipped with a log line; a key typed into a field is not a switch.
/// </summary>
public sealed class SceneSwitch : Component
{
    public static readonly string[] DemonstrationScenes = ["Structure 01", "Structure 02", "Structure 03", "Structure 04", "Showcase"];

    private static readonly Key[] Keys = [Key.One, Key.Two, Key.Three, Key.Four, Key.Five];

    public string[] Scenes = DemonstrationScenes;

    protected override void Update()
    {
        if (UiQuery.IsTyping(Scene)) return;
        for (int i = 0; i < Keys.Length && i < Scenes.Length; i++)
        {
            if (!Input.GetKeyDown(Keys[i])) continue;
            if (Scene.Runtime.Scenes.TryFind(Scenes[i], out _)) Scene.Runtime.LoadScene(Scenes[i]);
            else Log.Write($"No scene '{Scenes[i]}' in this build");
            return;
        }
        if (Input.GetKeyDown(Key.Escape)) BackKeyQuit.Quit(Scene.Runtime);
    }
}

/// <summary>The back key: the program quits when Escape goes down (through the host's quit, where it has one).</summary>
public sealed class BackKeyQuit : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && !UiQuery.IsTyping(Scene)) Quit(Scene.Runtime);
    }

    public static void Quit(Runtime runtime)
    {
        var quit = runtime.GetService<IApplicationQuit>();
        if (quit != null) quit.Quit();
        else runtime.Log.Write("Quit: this host cannot close the program");
    }
}
