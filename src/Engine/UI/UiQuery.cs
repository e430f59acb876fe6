using Breachline.Engine.Render;

namespace Breachline.Engine.UI;

/// <summary>Questions about what the UI shows, for hosts, tests and the game.</summary>
public static class UiQuery
{
    /// <summary>
    /// Texts a player would see now, in drawing order: labels, input fields (their text, or the placeholder
    /// when empty), dropdown captions and open lists, then world labels in front of the main camera.
    /// </summary>
    public static List<string> VisibleTexts(Scene scene)
    {
        var result = new List<string>();
        foreach (var canvas in UiSystem.Of(scene).Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            var bounds = new UiRect(0, 0, canvas.Size.X, canvas.Size.Y);
            Collect(canvas.Transform, 1f, bounds, result);
        }
        if (UiSystem.Of(scene).OpenDropdown is { } dd)
            foreach (var o in dd.Options) Add(result, o);

        var cam = Camera.Main(scene);
        if (cam != null)
        {
            var labels = ListPool<Text3D>.Rent();
            scene.FindObjectsOfType(labels);
            foreach (var t in labels)
                if (t.IsActiveAndEnabled && t.Color.A > 0 && t.Project(cam, out _, out _)) Add(result, t.Value);
            ListPool<Text3D>.Return(labels);
        }
        return result;
    }

    private static void Collect(Transform t, float alpha, UiRect bounds, List<string> result)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g) alpha *= g.Alpha;
        if (alpha <= 0f) return;
        var rt = go.GetComponent<RectTransform>();
        bool onScreen = rt == null || rt.CanvasRect.Overlaps(bounds);
        if (onScreen)
        {
            foreach (var c in go.Components)
            {
                if (!c.IsActiveAndEnabled) continue;
                switch (c)
                {
                    case Text text when text.Color.A * alpha > 0f:
                        Add(result, text.Value);
                        break;
                    case InputField f:
                        Add(result, f.Text.Length > 0 ? f.Text : f.Placeholder);
                        break;
                    case Dropdown d:
                        Add(result, d.SelectedText);
                        break;
                }
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), alpha, bounds, result);
    }

    private static void Add(List<string> result, string s)
    {
        if (!string.IsNullOrWhiteSpace(s)) result.Add(s);
    }

    /// <summary>The mouse rests on UI that catches it (the game should not fire or turn through it).</summary>
    public static bool IsPointerOverUi(Scene scene) => UiSystem.Of(scene).PointerOverUi;

    /// <summary>An input field has the keyboard (movement keys should not move the player).</summary>
    public static bool IsTyping(Scene scene) => UiSystem.Of(scene).IsTyping;
}
