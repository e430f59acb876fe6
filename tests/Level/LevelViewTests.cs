/*
 * Loads the level viewing scenes in a full Runtime and checks where LevelViewer's viewpoints put
 * the camera. Both tests add an in-memory settings store, load the scene and run one frame before
 * they look up the viewer. One follows the launch option to the first view, the other visits the
 * eye-height views by index and compares heights.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Settings;
using Breachline.Frontend;
using Breachline.Scenes;

namespace Breachline.Tests.Level;

public sealed class LevelViewTests
{
    /// <summary>
    /// Names match in any case and without the "Spawn: " prefix, so "Driveway" gives "Spawn:
    /// Driveway". An unknown name falls back to "Overview".
    /// </summary>
    public static TheoryData<string, string, string> StartViews => new()
    {
        { "warehouse-view", "3", "Mezzanine" },
        { "warehouse-view", "99", "Spawn: Rail Yard" },
        { "house-view", "Driveway", "Spawn: Driveway" },
        { "house-view", "spawn: back garden", "Spawn: Back Garden" },
        { "tavern-view", "cellar", "Cellar" },
        { "tavern-view", "No such place", "Overview" },
    };

    [Theory]
    [MemberData(nameof(StartViews))]
    public void The_launch_option_picks_the_first_viewpoint_by_number_or_name(string scene, string option, string expected)
    {
        var def = BreachlineGame.Definition;
        var rt = new Runtime(def.Scenes, def.Templates, seed: 1) { RethrowErrors = true };
        var store = SettingsStore.InMemory(SettingsKeys.Kinds);
        // The option must be in the store before LoadScene, since the test reads the view after a
        // single frame.
        store.ApplyOverride(LevelScenes.ViewPointKey, option);
        rt.SetService(store);
        rt.LoadScene(scene);
        rt.Frame(1f / 60f);
        var viewer = rt.Scene!.FindObjectOfType<LevelViewer>()!;
        var view = viewer.Views[viewer.Current];
        Assert.Equal(expected, view.Name);
        if (viewer.Current > 0)
            Assert.True(Vector3.Distance(view.Feet + Vector3.UnitY * LevelScenes.EyeHeight, viewer.Transform.Position) < 0.01f);
    }

    [Theory]
    [InlineData("warehouse-view")]
    [InlineData("house-view")]
    [InlineData("tavern-view")]
    public void Every_eye_height_viewpoint_stands_on_the_floor_it_names(string scene)
    {
        var def = BreachlineGame.Definition;
        var rt = new Runtime(def.Scenes, def.Templates, seed: 1) { RethrowErrors = true };
        rt.SetService(SettingsStore.InMemory(SettingsKeys.Kinds));
        rt.LoadScene(scene);
        rt.Frame(1f / 60f);
        var viewer = rt.Scene!.FindObjectOfType<LevelViewer>()!;
        var wrong = new List<string>();
        // View 0 is skipped, as in the test above: only later views are held to eye height over
        // their feet.
        for (int i = 1; i < viewer.Views.Length; i++)
        {
            viewer.Go(i);
            // Walking puts the eye over whatever floor is below the knees: a view inside a step or a crate moves.
            rt.Frame(1f / 60f);
            var v = viewer.Views[i];
            float y = viewer.Transform.Position.Y - LevelScenes.EyeHeight;
            if (MathF.Abs(y - v.Feet.Y) > 0.02f) wrong.Add($"{v.Name}: floor at {y:0.00}, not {v.Feet.Y:0.00}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
