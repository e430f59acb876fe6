using Breachline.Engine;
using Breachline.Engine.Animation;
using Breachline.Match;
using Breachline.Players;

namespace Breachline.Intro;

/// <summary>
/// The helicopter intro: shows its scenery and starts the helicopter, the seated team mates and the player's
/// arms when told to by its flags. Purely local: every peer plays its own copy.
/// </summary>
public sealed class IntroCutscene : Component
{
    public bool Play;
    public bool PlayPlaneCutscene;
    public GameObject? IntroCutsceneObject;
    public Animator? HeliCopter;
    public Animator? Player2;
    public Animator? Player3;
    public Animator? Player4;
    public Animator? PlayerArm;
    public GameObject? NightLight;
    public Manager? manager;

    // Kept with the scene data; nothing reads them.
    public ConnectionStatus? Status;
    public GameObject[] OtherPlayerWeapons = [];
    public GameObject? player2Weapon;
    public GameObject? player3Weapon;
    public GameObject? player4Weapon;

    /// <summary>Where the "heli" sound comes from; the one on this object unless the scene names another.</summary>
    public AudioManager? audioManager;

    protected override void Start()
    {
        manager ??= FindObjectOfType<Manager>();
        audioManager ??= GetComponent<AudioManager>();
        IntroCutsceneObject?.SetActive(false);
    }

    protected override void Update()
    {
        if (NightLight != null)
        {
            bool night = manager != null && manager.nightmode == 1;
            if (NightLight.ActiveSelf != night) NightLight.SetActive(night);
        }

        if (Play)
        {
            audioManager?.Play("heli");
            IntroCutsceneObject?.SetActive(true);
            Play = false;
            HeliCopter?.Play("Cutscene", 0, 0.01f);
            Player2?.Play("Sitting", 0, 0.01f);
            Player3?.Play("Sitting2", 0, 0.01f);
            Player4?.Play("Sitting3", 0, 0.01f);
        }

        if (PlayPlaneCutscene)
        {
            IntroCutsceneObject?.SetActive(true);
            HeliCopter?.Play("CutscenePlane", 0, 0.01f);
            PlayPlaneCutscene = false;
        }
    }

    public void RappelDown() => PlayerArm?.Play("RappelDown", 0, 0.01f);
}

/// <summary>Sits on the animated arms and passes their "RappelDown" event to the intro above it.</summary>
public sealed class IntroAnimator : Component
{
    public void RappelDown() => GetComponentInParent<IntroCutscene>(includeInactive: true)?.RappelDown();
}
