/*
 * Checks two things about what the UI shows: the list of texts a player could read, and the drawn
 * icons. The text test builds one scene with visible and hidden texts, queries it, then reveals
 * some of them and queries again. The icon test works on the pixels of each icon and needs no
 * scene.
 */
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Render;
using Breachline.Engine.UI;

namespace Breachline.Tests.UI;

public sealed class VisibleTextTests
{
    [Fact]
    public void ListsWhatAPlayerWouldSeeAndNothingHidden()
    {
        Text hidden = null!;
        CanvasGroup group = null!;
        InputField field = null!;
        var kit = new UiKit(k =>
        {
            var s = k.Scene;
            UiFactory.Label(k.Canvas, "Timer", "1:30", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(100, 40));
            hidden = UiFactory.Label(k.Canvas, "Hidden", "secret", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40));
            hidden.GameObject.SetActive(false);
            // Lies wholly left of the window, from x = -500 to -400, so it is left out although it
            // is active.
            UiFactory.Label(k.Canvas, "Off", "off screen", new Vector2(0, 0), new Vector2(-500, 0), new Vector2(100, 40));
            var faded = UiFactory.Panel(k.Canvas, "Faded", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
            // An alpha of 0 on the panel's group hides the label inside it as well; 0.5 is enough
            // to have it listed again.
            group = faded.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
            UiFactory.Label(faded, "Tip", "faded tip", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40));
            field = UiFactory.InputField(k.Canvas, "Name", "Nickname", new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(200, 40));
            UiFactory.Dropdown(k.Canvas, "Map", ["House", "Embassy"], new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(200, 40)).Value = 1;

            // With an identity rotation the camera at z = 5 looks towards smaller z, so the text
            // at 0 is in front of it and the one at 10 is behind.
            var cam = s.CreateObject("Main Camera", new Vector3(0, 1, 5), Quaternion.Identity);
            cam.AddComponent<Camera>();
            s.CreateObject("Front", new Vector3(0, 1, 0), Quaternion.Identity).AddComponent<Text3D>(t => t.Value = "Intel");
            s.CreateObject("Behind", new Vector3(0, 1, 10), Quaternion.Identity).AddComponent<Text3D>(t => t.Value = "behind you");
        });

        // Canvas texts come in the order they were created, followed by the 3D text. An empty
        // input field contributes its placeholder, and a dropdown its selected option.
        Assert.Equal(["1:30", "Nickname", "Embassy", "Intel"], UiQuery.VisibleTexts(kit.Scene));

        hidden.GameObject.SetActive(true);
        group.Alpha = 0.5f;
        field.Text = "Rook";
        Assert.Equal(["1:30", "secret", "faded tip", "Rook", "Embassy", "Intel"], UiQuery.VisibleTexts(kit.Scene));
    }
}

public sealed class IconTests
{
    [Fact]
    public void EveryLoadoutIconIsDrawnAndDistinct()
    {
        // The sprite names the loadout hands to the ability slots, plus the empty slot.
        string[] loadout =
        [
            "Grenade", "Flashbang", "EMP", "Drone", "Minicam", "BreachCharge", "Noisemaker", "AdrenalineHealth", "RiotShield",
            "ThermalVision", "AmmoBag", "C4", "GasGrenade", "PlaceableWall", "PlaceableMetal", "Shield", "Mine", "ScanGrenade", "empty", "WireTrap", "BarbedWire",
        ];
        var seen = new HashSet<string>();
        foreach (var name in loadout.Concat(Icons.HudNames))
        {
            var px = Icons.Get(name).Texture.Pixels;
            int opaque = 0;
            // Pixels take four bytes each, and the fourth is the opacity. More than one pixel in
            // fifty must be over half opaque.
            for (int i = 3; i < px.Length; i += 4) if (px[i] > 128) opaque++;
            Assert.True(opaque > Icons.Size * Icons.Size / 50, $"{name} is nearly empty ({opaque} px)");
            // Hashes stand in for the pixels, so two icons clash only if they are identical. A
            // name found in both lists would clash with itself, so the lists must not overlap.
            Assert.True(seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(px))), $"{name} looks like another icon");
        }
        Assert.Same(Icons.Get("C4"), Icons.Get("C4"));
        Assert.Throws<ArgumentException>(() => Icons.Get("Claymore"));
    }
}
