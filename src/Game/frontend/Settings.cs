using System.Globalization;
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Input;
using Breachline.Engine.Render;
using Breachline.Engine.Settings;
using Breachline.Engine.UI;

namespace Breachline.Frontend;

/// <summary>
/// The settings screen and the touch layout. In the menu: four graphics presets, the shadow and particle
/// switches, the HUD transparency, the two sensitivities and the layout editor (select a control, move it with
/// the stick or the arrow keys, R larger, E smaller, reset, save). In the game scene the same component lays
/// the HUD's touch controls out at the start and, a frame later, moves their start markers onto them.
/// </summary>
public sealed class Settings : Component, ISettingsScreen
{
    public const float ScaleStep = 0.1f;
    public const float DefaultSensitivity = 3f;
    /// <summary>Sensitivities beyond this would spin the view a full turn per pixel of finger travel.</summary>
    public const float MaxSensitivity = 100f;
    /// <summary>Touch controls never fade below this, or a player could lose them for good.</summary>
    public const float MinTransparency = 0.15f;

    public GameObject? VeryLowMark, LowMark, MidMark, HighMark;
    public GameObject? ShadowMark, ParticlesMark;
    /// <summary>-1 very low, 0 low, 1 mid, 2 high.</summary>
    public int GFXindex;
    public Slider? t_slider;
    public int nativewidth, nativeheight;
    /// <summary>Canvas units per frame at full stick deflection.</summary>
    public float MoveSpeed = 6f;
    public InputField? xSens, ySens;
    public RectTransform? SelectionUI;
    /// <summary>The layout's controls, in the order of the layout text.</summary>
    public RectTransform[] UI = [];
    public RectTransform? JoystickMove, Grapple, Attack, Reload, LeanL, LeanR, Aim, Ability1, Ability2, Knife, Pause, Crouch;
    /// <summary>This instance is the menu's settings screen (it writes defaults and edits the layout).</summary>
    public bool Menu;
    public RectTransform? currentObject;
    public string HUDLayoutString = "";
    public TouchRig? UITouchRig;
    /// <summary>The markers found at the last placement.</summary>
    public List<RectTransform> placedMarkers = new();

    /// <summary>The screen shown by <see cref="Open"/>; the component itself stays active.</summary>
    public GameObject? Screen;
    /// <summary>What the HUD's transparency fades (the touch controls).</summary>
    public CanvasGroup? HudGroup;
    /// <summary>Shows the render resolution of the chosen preset.</summary>
    public Text? ResolutionText;

    private readonly List<RectTransform> _found = new();
    private SettingsStore? _store;
    private Action? _nextFrame;
    private int _nextFrameAfter;

    public SettingsStore Store => _store ??= StoreOf(Scene.Runtime);

    /// <summary>The runtime's settings store; a runtime without one gets one in memory, shared by every screen.</summary>
    public static SettingsStore StoreOf(Runtime runtime)
    {
        if (runtime.GetService<SettingsStore>() is { } store) return store;
        store = SettingsStore.InMemory(SettingsKeys.Kinds);
        runtime.SetService(store);
        return store;
    }

    /// <summary>The 3D view's size the current preset sets.</summary>
    public (int Width, int Height) RenderResolution { get; private set; }

    public bool IsOpen => Screen is { ActiveSelf: true };

    /// <summary>The two pages of the screen: it always opens on the settings, not the editor.</summary>
    public GameObject? SettingsPage, EditorPage;

    public void Open()
    {
        EditorPage?.SetActive(false);
        SettingsPage?.SetActive(true);
        Screen?.SetActive(true);
        LoadSens();
    }

    public void Close()
    {
        currentObject = null;
        SelectionUI?.GameObject.SetActive(false);
        Screen?.SetActive(false);
    }

    protected override void Start()
    {
        UpdateHUD();
        if (Menu) UpdateGraphics();
    }

    protected override void Update()
    {
        if (_nextFrame != null && Time.FrameCount > _nextFrameAfter)
        {
            var call = _nextFrame;
            _nextFrame = null;
            call();
        }
        EditorStep();
    }

    // ---- touch layout -----------------------------------------------------------------------------------

    public void UpdateHUD()
    {
        if (Menu)
        {
            if (Store.GetString(SettingsKeys.DefaultHUD1).Length == 0)
            {
                HUDLayoutString = LayoutText.Write(UI);
                Store.SetString(SettingsKeys.DefaultHUD1, HUDLayoutString);
                Store.SetString(SettingsKeys.HUDLayout1, HUDLayoutString);
            }
            UpdateSens();
        }
        LoadHUD();
        ApplyTransparency();
        InvokeNextFrame(nameof(CallHUDINI));
    }

    public void LoadHUD() => Place(SettingsKeys.HUDLayout1);

    /// <summary>Shows the layout of the first run; what is stored changes only at the next save.</summary>
    public void ResetHud() => Place(SettingsKeys.DefaultHUD1);

    private void Place(string key)
    {
        HUDLayoutString = Store.GetString(key);
        LayoutText.Apply(HUDLayoutString, UI, CanvasSize);
        FollowSelection();
    }

    public void SaveHUD()
    {
        HUDLayoutString = LayoutText.Write(UI);
        Store.SetString(SettingsKeys.HUDLayout1, HUDLayoutString);
    }

    private Vector2 CanvasSize => UI.Length > 0 && UI[0].Canvas is { } canvas ? canvas.Size : new Vector2(1280, 720);

    /// <summary>Runs one of this component's operations one frame later.</summary>
    public void InvokeNextFrame(string operation)
    {
        Action? call = operation switch
        {
            nameof(CallHUDINI) => CallHUDINI,
            nameof(LoadHUD) => LoadHUD,
            nameof(SaveHUD) => SaveHUD,
            nameof(ResetHud) => ResetHud,
            nameof(UpdateGFX) => UpdateGFX,
            _ => null,
        };
        if (call == null)
        {
            Log.Write("Trying to invoke " + operation + " but it doesnt seem to exist");
            return;
        }
        _nextFrame = call;
        _nextFrameAfter = Time.FrameCount;
    }

    /// <summary>
    /// Moves each start marker of the touch rig onto its laid-out control, by the marker's name. The tests run
    /// in this order and a later match moves the marker again.
    /// </summary>
    public void CallHUDINI()
    {
        if (UITouchRig == null) return;
        _found.Clear();
        UITouchRig.GameObject.GetComponentsInChildren(_found, includeInactive: true);
        placedMarkers.Clear();
        foreach (var child in _found)
        {
            if (child.GameObject == UITouchRig.GameObject || !child.GameObject.Name.EndsWith(TouchLayout.MarkerSuffix, StringComparison.Ordinal)) continue;
            placedMarkers.Add(child);
            var name = child.GameObject.Name;
            if (name.Contains("Jump")) Onto(child, Grapple);
            if (name.Contains("Attack")) Onto(child, Attack);
            if (name.Contains("LeanL")) Onto(child, LeanL);
            if (name.Contains("LeanR")) Onto(child, LeanR);
            if (name.Contains("Aim")) Onto(child, Aim);
            if (name.Contains("Reload")) Onto(child, Reload);
            if (name.Contains("Ability1")) Onto(child, Ability1);
            if (name.Contains("Ability2")) Onto(child, Ability2);
            if (name.Contains("JoystickMove")) Onto(child, JoystickMove);
            if (name.Contains("Knife")) Onto(child, Knife);
            if (name.Contains("Pause")) Onto(child, Pause);
            if (name.Contains("Crouch")) Onto(child, Crouch);
            // The controls after the first twelve: their markers carry the control's whole name.
            for (int i = TouchLayout.FirstAddedControl; i < UI.Length && i < TouchLayout.Entries.Count; i++)
                if (name == TouchLayout.MarkerName(TouchLayout.Entries[i].Name)) Onto(child, UI[i]);
        }
    }

    private static void Onto(RectTransform marker, RectTransform? control)
    {
        if (control == null) return;
        marker.SizeDelta = control.SizeDelta;
        marker.MoveOnto(control);
    }

    // ---- the layout editor -------------------------------------------------------------------------------

    public void Select(RectTransform? control)
    {
        currentObject = control;
        FollowSelection();
    }

    public void PressedJoystick() => Select(JoystickMove);
    public void PressedAttack() => Select(Attack);
    public void PressedJump() => Select(Grapple);
    public void PressedReload() => Select(Reload);
    public void PressedLeanL() => Select(LeanL);
    public void PressedLeanR() => Select(LeanR);
    public void PressedAim() => Select(Aim);
    public void PressedAbility1() => Select(Ability1);
    public void PressedAbility2() => Select(Ability2);
    public void PressedKnife() => Select(Knife);
    public void PressedPause() => Select(Pause);
    public void PressedCrouch() => Select(Crouch);

    private void EditorStep()
    {
        if (currentObject is not { } control) return;
        var move = new Vector2(Input.GetAxisRaw(InputState.Horizontal), Input.GetAxisRaw(InputState.Vertical)) * MoveSpeed;
        if (move != Vector2.Zero)
            control.AnchoredPosition = LayoutText.ClampPosition(control.AnchoredPosition + move, control.AnchorMin, CanvasSize);
        if (Input.GetKeyDown(Key.R)) Rescale(control, ScaleStep);
        if (Input.GetKeyDown(Key.E)) Rescale(control, -ScaleStep);
        FollowSelection();
    }

    /// <summary>Drags a control by a canvas offset (the mouse or a finger on it in the editor).</summary>
    public void MoveBy(RectTransform control, Vector2 offset)
    {
        control.AnchoredPosition = LayoutText.ClampPosition(control.AnchoredPosition + offset, control.AnchorMin, CanvasSize);
        FollowSelection();
    }

    public void Rescale(RectTransform control, float step)
    {
        float scale = LayoutText.ClampScale(control.Scale.X + step);
        control.Scale = new Vector2(scale, scale);
        FollowSelection();
    }

    private void FollowSelection()
    {
        if (SelectionUI == null) return;
        bool shown = currentObject != null;
        if (SelectionUI.GameObject.ActiveSelf != shown) SelectionUI.GameObject.SetActive(shown);
        if (currentObject is not { } control) return;
        var rect = control.CanvasRect;
        SelectionUI.SizeDelta = rect.Size + new Vector2(16, 16);
        SelectionUI.Scale = Vector2.One;
        var target = control.CanvasRect.Center;
        // The highlight sits on the control's centre whatever its pivot.
        var here = SelectionUI.CanvasRect.Center;
        SelectionUI.AnchoredPosition += target - here;
    }

    // ---- graphics ---------------------------------------------------------------------------------------

    public void UpdateGraphics()
    {
        if (Store.GetInt(SettingsKeys.Height) == 0)
        {
            var screen = RenderWorld.Of(Scene).ScreenSize;
            Store.SetInt(SettingsKeys.Height, (int)screen.Y);
            Store.SetInt(SettingsKeys.Width, (int)screen.X);
            // A fresh install's own pick of what this machine draws at 60 fps stores these two when it is done.
            bool picking = GraphicsSettings.PickingFor(QualitySettings.Of(Scene.Runtime));
            if (!picking) Store.SetInt(SettingsKeys.GFXSetting, 1);
            Store.SetFloat(SettingsKeys.Transparency, 1f);
            Store.SetInt(SettingsKeys.AdAvailable, 1);
            if (!picking) Store.SetInt(SettingsKeys.Shadows, 0);
        }
        nativeheight = Store.GetInt(SettingsKeys.Height);
        nativewidth = Store.GetInt(SettingsKeys.Width);
        t_slider?.SetValueWithoutNotify(Store.GetFloat(SettingsKeys.Transparency));
        // While the first-run pick measures, the quality is its to set; the marks follow once it has stored its choice.
        if (!GraphicsSettings.PickingFor(QualitySettings.Of(Scene.Runtime))) UpdateGFX();
    }

    public void UpdateGFX()
    {
        GFXindex = Store.GetInt(SettingsKeys.GFXSetting);
        Mark(VeryLowMark, false);
        Mark(LowMark, false);
        Mark(MidMark, false);
        Mark(HighMark, false);
        var quality = QualitySettings.Of(Scene.Runtime);
        switch (Store.GetInt(SettingsKeys.Shadows))
        {
            case 0:
                Mark(ShadowMark, false);
                SetQualityLevel(quality, 0);
                break;
            case 1:
                Mark(ShadowMark, true);
                SetQualityLevel(quality, 1);
                break;
        }
        switch (Store.GetInt(SettingsKeys.Particles))
        {
            case 0: Mark(ParticlesMark, false); break;
            case 1: Mark(ParticlesMark, true); break;
        }
        if (GraphicsSettings.Divisor(GFXindex) is not int divisor) return;
        Mark(GFXindex switch { -1 => VeryLowMark, 0 => LowMark, 1 => MidMark, _ => HighMark }, true);
        RenderResolution = (nativewidth / divisor, nativeheight / divisor);
        quality.ResolutionDivisor = divisor;
        quality.RenderResolution = new Vector2(RenderResolution.Width, RenderResolution.Height);
        if (ResolutionText != null) ResolutionText.Value = "Render " + RenderResolution.Width + " x " + RenderResolution.Height;
    }

    private static void SetQualityLevel(QualitySettings quality, int level)
    {
        quality.Level = level;
        quality.Shadows = level == 1;
    }

    private static void Mark(GameObject? marker, bool on)
    {
        if (marker != null && marker.ActiveSelf != on) marker.SetActive(on);
    }

    public void VeryLowGraphics() => Preset(-1);
    public void LowGraphics() => Preset(0);
    public void MidGraphics() => Preset(1);
    public void HighGraphics() => Preset(2);

    private void Preset(int value)
    {
        Store.SetInt(SettingsKeys.GFXSetting, value);
        UpdateGFX();
    }

    public void UpdateShadows()
    {
        int shadows = Store.GetInt(SettingsKeys.Shadows);
        if (shadows is not (0 or 1)) return;
        int next = 1 - shadows;
        Store.SetInt(SettingsKeys.Shadows, next);
        SetQualityLevel(QualitySettings.Of(Scene.Runtime), next);
        Mark(ShadowMark, next == 1);
    }

    public void UpdateParticles()
    {
        int particles = Store.GetInt(SettingsKeys.Particles);
        if (particles is not (0 or 1)) return;
        int next = 1 - particles;
        Store.SetInt(SettingsKeys.Particles, next);
        Mark(ParticlesMark, next == 1);
    }

    public void ChangeTransparecy()
    {
        if (t_slider == null) return;
        Store.SetFloat(SettingsKeys.Transparency, t_slider.Value);
        ApplyTransparency();
    }

    /// <summary>The stored transparency fades the touch controls; a hand-edited value is kept within 0.15..1.</summary>
    public void ApplyTransparency()
    {
        if (HudGroup == null) return;
        float stored = Store.HasKey(SettingsKeys.Transparency) ? Store.GetFloat(SettingsKeys.Transparency) : 1f;
        HudGroup.Alpha = float.IsFinite(stored) ? Math.Clamp(stored, MinTransparency, 1f) : 1f;
    }

    // ---- sensitivity ------------------------------------------------------------------------------------

    public void UpdateSens()
    {
        if (Store.GetFloat(SettingsKeys.SensX) == 0f) Store.SetFloat(SettingsKeys.SensX, DefaultSensitivity);
        if (Store.GetFloat(SettingsKeys.SensY) == 0f) Store.SetFloat(SettingsKeys.SensY, DefaultSensitivity);
        LoadSens();
    }

    public void LoadSens()
    {
        xSens?.SetTextWithoutNotify(Store.GetFloat(SettingsKeys.SensX).ToString(CultureInfo.InvariantCulture));
        ySens?.SetTextWithoutNotify(Store.GetFloat(SettingsKeys.SensY).ToString(CultureInfo.InvariantCulture));
    }

    public void ChangeSens()
    {
        if (xSens != null) Store.SetFloat(SettingsKeys.SensX, ParseSensitivity(xSens.Text));
        if (ySens != null) Store.SetFloat(SettingsKeys.SensY, ParseSensitivity(ySens.Text));
    }

    /// <summary>Text that does not parse gives 0 (the next start makes it 3); a number is kept within 0..100.</summary>
    public static float ParseSensitivity(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? Math.Clamp(v, 0f, MaxSensitivity)
            : 0f;
}
