/*
 * Builds a fixed set of audio clips from arithmetic alone and hands them out by name. The
 * constructor runs one recipe per sound: a recipe seeds a noise source from the clip's name, mixes
 * layers from Synth into a float buffer, and levels the result. One-shots end in Finish and are
 * wrapped by Add, while the three loops fold their own tail over their start and build a loopable
 * clip themselves. Nothing writes to the dictionary after construction, so lookups through TryGet
 * and Get only read. Within a recipe the layers share one noise source, so their order is part of
 * the sound.
 */
namespace Breachline.Engine.Audio;

/// <summary>
/// Every sound of the game, synthesized in code the first time the bank is asked for. Each sound has its
/// own noise seed (from its name), so the bank is the same on every run and every machine.
/// </summary>
public sealed class SoundBank
{
    /// <summary>
    /// Samples per second for every buffer and clip here. Frequencies must stay below half of this,
    /// 11025 Hz, and Svf clamps its cutoff to 0.45 of it, about 9922 Hz.
    /// </summary>
    public const int Rate = 22050;

    /// <summary>
    /// A name is the lookup key and, for recipes that use noise, also the text hashed into the
    /// seed, so changing its spelling changes the sound as well as the key.
    /// </summary>
    public const string ShotRifle = "Shot_Rifle";
    public const string ShotCarbine = "Shot_Carbine";
    public const string ShotMarksman = "Shot_Marksman";
    public const string ShotShotgun = "Shot_Shotgun";
    public const string ShotMachinePistol = "Shot_MachinePistol";
    public const string ShotSmg = "Shot_SMG";
    public const string ShotPistol = "Shot_Pistol";
    public const string ShotLmg = "Shot_LMG";

    public const string Reload = "Reload";
    public const string ReloadEmpty = "ReloadEmpty";
    public const string ImpactConcrete = "Impact_Concrete";
    public const string ImpactWood = "Impact_Wood";
    public const string ImpactMetal = "Impact_Metal";
    public const string ImpactFlesh = "Impact_Flesh";
    public const string Explosion = "Explosion";
    public const string Flashbang = "Flashbang";
    public const string Emp = "EMP";
    public const string GasHiss = "GasHiss";
    public const string GrenadePop = "GrenadePop";
    public const string ScanBeep = "ScanBeep";
    public const string Swish = "swish";
    public const string Woosh = "woosh";
    public const string Heli = "heli";
    public const string Ambience = "Ambience";
    public const string UiClick = "UIClick";
    public const string HitMarker = "HitMarker";
    public const string KillMarker = "KillMarker";

    /// <summary>Gun shots in catalogue order: rifle, carbine, marksman rifle, shotgun, machine pistol, SMG, pistol, LMG.</summary>
    public static readonly IReadOnlyList<string> GunShots =
        [ShotRifle, ShotCarbine, ShotMarksman, ShotShotgun, ShotMachinePistol, ShotSmg, ShotPistol, ShotLmg];

    /// <summary>
    /// The position in this list is passed to MakeFootstep as the variant, so reordering the names
    /// changes the pitch of each step.
    /// </summary>
    public static readonly IReadOnlyList<string> Footsteps = ["Footstep1", "Footstep2", "Footstep3", "Footstep4"];

    public static readonly IReadOnlyList<string> Impacts = [ImpactConcrete, ImpactWood, ImpactMetal, ImpactFlesh];

    /// <summary>
    /// Laziness matters for initialization order: static fields are set from top to bottom, and
    /// Guns is declared further down. Building the bank right here would run the constructor while
    /// Guns is still null. Lazy also lets only one thread run the constructor.
    /// </summary>
    private static readonly Lazy<SoundBank> Shared = new(() => new SoundBank());

    /// <summary>The game's bank, built once per process and read-only afterwards (safe to share between peers).</summary>
    public static SoundBank Default => Shared.Value;

    /// <summary>
    /// Ordinal comparison makes keys case-sensitive, so "swish" is found but "Swish" is not.
    /// </summary>
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    /// <summary>
    /// Each recipe seeds its own noise, so the order of these calls does not affect how a clip
    /// sounds. The cost of synthesizing the whole set is paid here, not at lookup.
    /// </summary>
    public SoundBank()
    {
        foreach (var g in Guns) Add(g.Name, MakeShot(g));
        for (int i = 0; i < Footsteps.Count; i++) Add(Footsteps[i], MakeFootstep(Footsteps[i], i));
        Add(Reload, MakeReload(Reload, empty: false));
        Add(ReloadEmpty, MakeReload(ReloadEmpty, empty: true));
        Add(ImpactConcrete, MakeImpactConcrete());
        Add(ImpactWood, MakeImpactWood());
        Add(ImpactMetal, MakeImpactMetal());
        Add(ImpactFlesh, MakeImpactFlesh());
        Add(Explosion, MakeExplosion());
        Add(Flashbang, MakeFlashbang());
        Add(Emp, MakeEmp());
        Add(GrenadePop, MakeGrenadePop());
        Add(ScanBeep, MakeScanBeep());
        Add(Swish, MakeSweep(Swish, 0.4f, 500f, 3600f, 2.2f, 0.09f, 0.1f, 0.6f));
        Add(Woosh, MakeSweep(Woosh, 0.65f, 220f, 1100f, 1.1f, 0.18f, 0.16f, 0.6f));
        // The loops bypass Add because their recipes return finished clips marked loopable; Add
        // would wrap samples without that flag.
        _clips[GasHiss] = MakeGasHiss();
        _clips[Heli] = MakeHeli();
        _clips[Ambience] = MakeAmbience();
        Add(UiClick, MakeUiClick());
        Add(HitMarker, MakeHitMarker());
        Add(KillMarker, MakeKillMarker());
    }

    public IEnumerable<string> Names => _clips.Keys;

    /// <summary>
    /// A null or unknown name gives false and leaves clip null, despite its non-nullable type, so
    /// callers must check the result before using it.
    /// </summary>
    public bool TryGet(string? name, out AudioClip clip)
    {
        if (name != null && _clips.TryGetValue(name, out var c))
        {
            clip = c;
            return true;
        }
        clip = null!;
        return false;
    }

    /// <summary>
    /// For names that must exist: an unknown name throws KeyNotFoundException, and a null name
    /// throws ArgumentNullException from the dictionary.
    /// </summary>
    public AudioClip Get(string name) =>
        _clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"no sound named '{name}'");

    /// <summary>
    /// Assignment through the indexer means a repeated name silently replaces the earlier clip
    /// instead of throwing.
    /// </summary>
    private void Add(string name, float[] samples) => _clips[name] = new AudioClip(name, Rate, samples);

    /// <summary>
    /// Returns silence for the layers to add onto. The length is cut to whole samples: 0.35 s gives
    /// 7717, not 7717.5.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>
    /// The generator is a struct, so the Synth helpers take it by ref; a copy would replay the same
    /// noise in the next layer.
    /// </summary>
    private static NoiseRng Seed(string name) => new(NoiseRng.Hash(name));

    /// <summary>
    /// Works in place and returns the same array. Levelling comes first, so the fades (17 samples
    /// in, 220 out) can leave a sound slightly under its peak when its loudest sample lies inside
    /// them. They also bring the first and last samples to zero, which hides tails cut off by the
    /// buffer's end.
    /// </summary>
    private static float[] Finish(float[] buf, float peak)
    {
        Synth.Normalize(buf, peak);
        Synth.FadeEdges(buf, Rate);
        return buf;
    }

    // ---- gun shots -------------------------------------------------------------------------------------

    /// <summary>
    /// One gun's voice: a bright crack (supersonic snap), a noisy body (muzzle blast), a low thump that
    /// sweeps down (the chamber), a filtered tail (the room) and the click of the action cycling.
    /// </summary>
    private sealed record GunVoice(
        string Name, float Length,
        float CrackCentre, float CrackDecay, float CrackGain,
        float BodyCutoff, float BodyDecay, float BodyGain,
        float ThumpFrom, float ThumpTo, float ThumpDecay, float ThumpGain,
        float TailCutoff, float TailDecay, float TailGain,
        float ActionAt, float ActionRing, float ActionGain);

    /// <summary>
    /// Values follow the record's parameter order, in seconds for times and hertz for frequencies.
    /// The rifle, for example, lasts 0.9 s, with a 3000 Hz crack decaying over 4 ms, a thump
    /// gliding from 160 to 55 Hz and an action click at 0.05 s. ActionAt must lie below Length, or
    /// the click falls outside the buffer and is not heard.
    /// </summary>
    private static readonly GunVoice[] Guns =
    [
        new(ShotRifle, 0.9f, 3000f, 0.004f, 1.0f, 2500f, 0.035f, 0.9f, 160f, 55f, 0.06f, 0.7f, 900f, 0.18f, 0.25f, 0.05f, 2300f, 0.12f),
        new(ShotCarbine, 0.75f, 3400f, 0.0035f, 0.9f, 3000f, 0.028f, 0.8f, 190f, 70f, 0.045f, 0.55f, 1100f, 0.14f, 0.22f, 0.045f, 2500f, 0.12f),
        new(ShotMarksman, 1.4f, 2600f, 0.006f, 1.1f, 2000f, 0.05f, 1.0f, 130f, 40f, 0.11f, 0.9f, 700f, 0.35f, 0.3f, 0.3f, 1900f, 0.25f),
        new(ShotShotgun, 1.3f, 1800f, 0.006f, 0.5f, 1300f, 0.075f, 1.2f, 110f, 38f, 0.15f, 1.2f, 550f, 0.3f, 0.35f, 0.4f, 1500f, 0.2f),
        new(ShotMachinePistol, 0.4f, 4800f, 0.0025f, 0.9f, 4200f, 0.014f, 0.6f, 280f, 130f, 0.022f, 0.3f, 1800f, 0.06f, 0.15f, 0.03f, 3200f, 0.2f),
        new(ShotSmg, 0.5f, 4400f, 0.003f, 0.85f, 3600f, 0.018f, 0.7f, 230f, 100f, 0.028f, 0.35f, 1300f, 0.09f, 0.18f, 0.035f, 2900f, 0.18f),
        new(ShotPistol, 0.6f, 3600f, 0.004f, 1.0f, 2700f, 0.026f, 0.65f, 240f, 105f, 0.034f, 0.55f, 1500f, 0.12f, 0.2f, 0.04f, 2700f, 0.25f),
        new(ShotLmg, 1.0f, 2900f, 0.0045f, 1.0f, 2200f, 0.042f, 1.0f, 150f, 50f, 0.075f, 0.85f, 800f, 0.22f, 0.28f, 0.05f, 2000f, 0.1f),
    ];

    /// <summary>
    /// The layers draw from one noise source in turn, and each draws one value per sample until its
    /// envelope drops below 0.0001. Lengthening an early layer's decay therefore also changes the
    /// noise in the layers after it.
    /// </summary>
    private static float[] MakeShot(GunVoice g)
    {
        var rng = Seed(g.Name);
        var buf = Buffer(g.Length);
        Synth.AddNoiseBurst(buf, Rate, ref rng, 0f, 0.0003f, g.CrackDecay, g.CrackCentre, 0.8f, g.CrackGain);
        // The cutoff falls to 30 % over the attack plus four decays, so the blast darkens as it
        // fades: for the rifle, from 2500 to 750 Hz in 0.141 s.
        Synth.AddLowNoise(buf, Rate, ref rng, 0f, 0.001f, g.BodyDecay, g.BodyCutoff, g.BodyCutoff * 0.3f, g.BodyGain);
        Synth.AddSweep(buf, Rate, 0f, g.ThumpFrom, g.ThumpTo, 0.05f, g.ThumpDecay, 0.6f * g.ThumpGain);
        // Starts 8 ms late with a 12 ms rise, so the tail swells in behind the crack instead of
        // thickening it.
        Synth.AddLowNoise(buf, Rate, ref rng, 0.008f, 0.012f, g.TailDecay, g.TailCutoff, g.TailCutoff * 0.4f, g.TailGain);
        if (g.ActionGain > 0f) Synth.AddClick(buf, Rate, ref rng, g.ActionAt, g.ActionRing, g.ActionGain);
        // Runs after every layer, so the whole shot is echoed, and before Finish, so the peak
        // takes the echoes into account.
        AddReflections(buf, 0.35f);
        return Finish(buf, 0.95f);
    }

    /// <summary>A few early echoes off nearby walls, so shots sound like they happen somewhere.</summary>
    private static void AddReflections(float[] buf, float gain)
    {
        ReadOnlySpan<float> delays = [0.019f, 0.031f, 0.047f, 0.071f];
        ReadOnlySpan<float> gains = [0.5f, 0.35f, 0.25f, 0.15f];
        // Echoes read from this untouched copy. Reading from buf would feed each echo back into
        // itself and into the later ones, building a ringing feedback.
        var dry = (float[])buf.Clone();
        for (int t = 0; t < delays.Length; t++)
        {
            // The delays come to 418, 683, 1036 and 1565 samples. A buffer shorter than a delay
            // simply gets no echo from it, and echoes running past the end are cut.
            int d = (int)(delays[t] * Rate);
            float g = gains[t] * gain;
            // A fresh filter for each echo, so the state left by the previous echo's end does not
            // leak into the next one's start.
            var lp = new OnePole();
            for (int i = d; i < buf.Length; i++) buf[i] += g * lp.Low(dry[i - d], 2500f, Rate);
        }
    }

    // ---- handling and movement -------------------------------------------------------------------------

    private static float[] MakeFootstep(string name, int variant)
    {
        var rng = Seed(name);
        var buf = Buffer(0.32f);
        // Each variant sits 40 Hz above the last and the random part adds less than 30 Hz, so the
        // ranges never overlap: 150 to 180 Hz for variant 0, 270 to 300 Hz for variant 3.
        float heel = 150f + 40f * variant + 30f * rng.Next01();
        Synth.AddLowNoise(buf, Rate, ref rng, 0f, 0.002f, 0.03f, heel * 2.5f, heel, 1.0f);
        Synth.AddSweep(buf, Rate, 0f, 95f + 10f * variant, 55f, 0.03f, 0.03f, 0.5f);
        // Toe and grit a moment after the heel.
        float toe = 0.035f + 0.015f * rng.Next01();
        // The random centre is drawn while the arguments are evaluated, before the burst takes its
        // own noise. Because rng goes by ref, the burst continues from the advanced state.
        Synth.AddNoiseBurst(buf, Rate, ref rng, toe, 0.004f, 0.035f, 1400f + 500f * rng.Next01(), 1.2f, 0.3f);
        for (int i = 0; i < 4; i++)
            Synth.AddNoiseBurst(buf, Rate, ref rng, toe + 0.09f * rng.Next01(), 0.0005f, 0.004f, 3500f + 2000f * rng.Next01(), 2f, 0.12f);
        return Finish(buf, 0.5f);
    }

    /// <summary>
    /// Both versions share the magazine timings, but their names seed different noise, so even the
    /// common part is not sample-identical.
    /// </summary>
    private static float[] MakeReload(string name, bool empty)
    {
        var rng = Seed(name);
        var buf = Buffer(empty ? 2.0f : 1.35f);
        // Magazine release, slide out.
        Synth.AddClick(buf, Rate, ref rng, 0.05f, 1800f, 0.8f);
        Synth.AddNoiseBurst(buf, Rate, ref rng, 0.1f, 0.05f, 0.06f, 1200f, 2f, 0.35f);
        // New magazine seated.
        Synth.AddLowNoise(buf, Rate, ref rng, 0.75f, 0.002f, 0.03f, 700f, 250f, 0.8f);
        Synth.AddSweep(buf, Rate, 0.75f, 210f, 120f, 0.03f, 0.04f, 0.4f);
        Synth.AddClick(buf, Rate, ref rng, 0.76f, 1400f, 0.9f);
        Synth.AddClick(buf, Rate, ref rng, 0.86f, 2100f, 0.5f);
        // These events start at 1.35 s, exactly where the shorter buffer ends, so they need the 2
        // s length chosen above.
        if (empty)
        {
            // Charging handle back, then forward with a slam.
            Synth.AddClick(buf, Rate, ref rng, 1.35f, 2500f, 0.7f);
            Synth.AddNoiseBurst(buf, Rate, ref rng, 1.36f, 0.04f, 0.05f, 1800f, 2.5f, 0.4f);
            Synth.AddClick(buf, Rate, ref rng, 1.55f, 1600f, 1.0f);
            Synth.AddSweep(buf, Rate, 1.55f, 260f, 140f, 0.03f, 0.05f, 0.35f);
        }
        return Finish(buf, 0.6f);
    }

    /// <summary>
    /// Filters one noise stream through a moving band. The centre rises exponentially for the first
    /// 60 % of the length, then falls to 0.6 of its top: swish goes from 500 to 3600 Hz at 0.24 s
    /// and ends at 2160 Hz. Both from and to must be above zero for the ratio to work.
    /// </summary>
    private static float[] MakeSweep(string name, float length, float from, float to, float q, float attack, float decay, float peak)
    {
        var rng = Seed(name);
        var buf = Buffer(length);
        var svf = new Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float k = t / length;
            // Up and back down a little: air rushing past, then trailing off.
            float centre = k < 0.6f ? from * MathF.Pow(to / from, k / 0.6f) : to * MathF.Pow(0.6f, (k - 0.6f) / 0.4f);
            svf.Process(rng.Next(), centre, q, Rate);
            // The envelope peaks when attack ends, which need not match the pitch peak. Swish is
            // loudest at 0.09 s and has dropped to about 22 % when its centre tops out.
            buf[i] = Synth.AttackDecay(t, attack, decay) * svf.Band;
        }
        return Finish(buf, peak);
    }

    // ---- impacts ---------------------------------------------------------------------------------------

    private static float[] MakeImpactConcrete()
    {
        var rng = Seed(ImpactConcrete);
        var buf = Buffer(0.35f);
        Synth.AddNoiseBurst(buf, Rate, ref rng, 0f, 0.0003f, 0.008f, 2600f, 0.8f, 1.0f);
        Synth.AddLowNoise(buf, Rate, ref rng, 0f, 0.001f, 0.03f, 1500f, 400f, 0.7f);
        // Seven chips land at random between 0.02 and 0.22 s. Each dies within about 47 ms, so the
        // last one still fits in the 0.35 s buffer.
        for (int i = 0; i < 7; i++)
            Synth.AddNoiseBurst(buf, Rate, ref rng, 0.02f + 0.2f * rng.Next01(), 0.0005f, 0.005f, 3000f + 2500f * rng.Next01(), 2f, 0.2f);
        return Finish(buf, 0.7f);
    }

    private static float[] MakeImpactWood()
    {
        var rng = Seed(ImpactWood);
        var buf = Buffer(0.3f);
        Synth.AddNoiseBurst(buf, Rate, ref rng, 0f, 0.0003f, 0.004f, 2000f, 1f, 0.6f);
        // The higher resonance makes this noise ring around 700 Hz, giving the knock a pitch that
        // the broad burst before it lacks.
        Synth.AddNoiseBurst(buf, Rate, ref rng, 0f, 0.001f, 0.04f, 700f, 4f, 1.0f);
        Synth.AddTone(buf, Rate, 0f, 320f, 0.001f, 0.05f, 0.5f);
        Synth.AddTone(buf, Rate, 0f, 515f, 0.001f, 0.03f, 0.3f);
        return Finish(buf, 0.7f);
    }

    private static float[] MakeImpactMetal()
    {
        var rng = Seed(ImpactMetal);
        var buf = Buffer(0.8f);
        Synth.AddClick(buf, Rate, ref rng, 0f, 4200f, 0.8f);
        // Inharmonic partials: a struck plate, not a note.
        ReadOnlySpan<float> freqs = [1150f, 2630f, 3910f, 5270f];
        // Parallel to freqs and gains, and the loop counts by freqs, so all three need the same
        // length. Higher partials die sooner; the lowest is still at about 20 % when the buffer
        // ends, and the closing fade covers that cut.
        ReadOnlySpan<float> decays = [0.5f, 0.35f, 0.25f, 0.15f];
        ReadOnlySpan<float> gains = [0.5f, 0.35f, 0.25f, 0.15f];
        for (int i = 0; i < freqs.Length; i++) Synth.AddTone(buf, Rate, 0f, freqs[i], 0.0005f, decays[i], gains[i]);
        return Finish(buf, 0.7f);
    }

    private static float[] MakeImpactFlesh()
    {
        var rng = Seed(ImpactFlesh);
        var buf = Buffer(0.25f);
        // The low cutoff, 500 falling to 150 Hz, keeps this hit dull, without the sharp opening
        // burst of the harder materials.
        Synth.AddLowNoise(buf, Rate, ref rng, 0f, 0.002f, 0.04f, 500f, 150f, 1.0f);
        Synth.AddSweep(buf, Rate, 0f, 120f, 70f, 0.04f, 0.05f, 0.6f);
        Synth.AddNoiseBurst(buf, Rate, ref rng, 0.003f, 0.003f, 0.02f, 900f, 1f, 0.3f);
        return Finish(buf, 0.7f);
    }

    // ---- gadgets ---------------------------------------------------------------------------------------

    private static float[] MakeExplosion()
    {
        var rng = Seed(Explosion);
        var buf = Buffer(2.5f);
        Synth.AddSweep(buf, Rate, 0f, 80f, 28f, 0.4f, 0.5f, 1.0f);
        Synth.AddLowNoise(buf, Rate, ref rng, 0f, 0.003f, 0.45f, 2000f, 150f, 1.2f);
        Synth.AddNoiseBurst(buf, Rate, ref rng, 0f, 0.0005f, 0.012f, 1500f, 0.7f, 0.8f);
        Synth.AddLowNoise(buf, Rate, ref rng, 0.05f, 0.05f, 0.8f, 200f, 60f, 0.6f);
        // Debris raining down.
        for (int i = 0; i < 24; i++)
        {
            // Drawn into a local because it sets both time and loudness. It stays below 1.5, so
            // the factor 1.6 - at remains positive and the gain falls from 0.375 for the earliest
            // debris to about 0.025 for the latest.
            float at = 0.1f + 1.4f * rng.Next01();
            Synth.AddNoiseBurst(buf, Rate, ref rng, at, 0.0005f, 0.006f, 1800f + 3000f * rng.Next01(), 2f, 0.25f * (1.6f - at));
        }
        AddReflections(buf, 0.4f);
        return Finish(buf, 1.0f);
    }

    private static float[] MakeFlashbang()
    {
        var rng = Seed(Flashbang);
        var buf = Buffer(2.2f);
        Synth.AddNoiseBurst(buf, Rate, ref rng, 0f, 0.0003f, 0.006f, 3000f, 0.5f, 1.5f);
        Synth.AddLowNoise(buf, Rate, ref rng, 0f, 0.001f, 0.12f, 4000f, 300f, 1.0f);
        Synth.AddSweep(buf, Rate, 0f, 140f, 50f, 0.08f, 0.12f, 0.6f);
        Synth.AddLowNoise(buf, Rate, ref rng, 0.01f, 0.01f, 0.4f, 1500f, 300f, 0.3f);
        // A faint ringing whose 0.9 s decay outlasts the noise layers, so it is what remains at
        // the end of the clip.
        Synth.AddTone(buf, Rate, 0.02f, 3800f, 0.05f, 0.9f, 0.05f);
        AddReflections(buf, 0.4f);
        return Finish(buf, 1.0f);
    }

    private static float[] MakeEmp()
    {
        var rng = Seed(Emp);
        var buf = Buffer(1.4f);
        // Phase is summed step by step because the frequency changes on each sample; computing it
        // as frequency times time would bend the pitch. A double keeps rounding errors small over
        // the long sum.
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            // Falls exponentially from 900 to 60 Hz in the first second, passing about 232 Hz at
            // half a second, and then holds at 60 Hz.
            float f = 900f * MathF.Pow(60f / 900f, MathF.Min(t / 1.0f, 1f));
            phase += 2 * Math.PI * f / Rate;
            // A soft square: the electrical buzz of a discharge.
            float s = MathF.Tanh(4f * (float)Math.Sin(phase));
            // This assigns instead of adding, so it has to run before the layers below or it would
            // erase them.
            buf[i] = 0.5f * s * Synth.AttackDecay(t, 0.01f, 0.4f);
        }
        Synth.AddSweep(buf, Rate, 0f, 90f, 40f, 0.1f, 0.15f, 0.6f);
        for (int i = 0; i < 30; i++)
            Synth.AddNoiseBurst(buf, Rate, ref rng, 1.0f * rng.Next01(), 0.0003f, 0.003f, 4000f + 2000f * rng.Next01(), 1.5f, 0.5f);
        return Finish(buf, 0.8f);
    }

    /// <summary>A smoke or gas canister's fuse: a dull pop and the first rush of gas out of it.</summary>
    private static float[] MakeGrenadePop()
    {
        var rng = Seed(GrenadePop);
        var buf = Buffer(0.6f);
        Synth.AddSweep(buf, Rate, 0f, 220f, 90f, 0.03f, 0.05f, 0.8f);
        Synth.AddNoiseBurst(buf, Rate, ref rng, 0f, 0.0005f, 0.02f, 1200f, 0.8f, 0.7f);
        // The darkening is timed over 1.43 s (attack plus four decays) but the buffer ends at 0.6
        // s, so the cutoff only gets down to about 3070 Hz and the gas still hisses at the end.
        Synth.AddLowNoise(buf, Rate, ref rng, 0.02f, 0.03f, 0.35f, 5000f, 1500f, 0.35f);
        return Finish(buf, 0.8f);
    }

    /// <summary>The scan grenade's sweep: two bright electronic beeps, a fifth apart.</summary>
    private static float[] MakeScanBeep()
    {
        // Built from pure tones only, so it needs no noise source and its name does not influence
        // the sound.
        var buf = Buffer(0.35f);
        Synth.AddTone(buf, Rate, 0f, 1760f, 0.003f, 0.06f, 0.6f);
        // Enters while the first beep is still at about 14 % of its level, so the two overlap
        // slightly instead of leaving a gap.
        Synth.AddTone(buf, Rate, 0.12f, 2637f, 0.003f, 0.09f, 0.55f);
        return Finish(buf, 0.6f);
    }

    // ---- loops -----------------------------------------------------------------------------------------

    private static AudioClip MakeGasHiss()
    {
        var rng = Seed(GasHiss);
        // The extra 0.25 s is what MakeLoop folds back. Lengths work out at 49612 - 5512 = 44100
        // samples, exactly 2 s, which the flutter needs to complete its six cycles.
        const float loop = 2f, overlap = 0.25f;
        var buf = Buffer(loop + overlap);
        var hiss = new Svf();
        var air = new Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float n = rng.Next();
            // Both filters get the same noise value, so hiss and air are two views of one stream;
            // drawing twice would make them independent and change the sound.
            hiss.Process(n, 2500f, 0.7f, Rate);
            air.Process(n, 6000f, 1f, Rate);
            // 3 Hz flutter: whole cycles in the loop, so the seam does not show.
            float flutter = 1f + 0.15f * MathF.Sin(2f * MathF.PI * 3f * t);
            buf[i] = flutter * (0.6f * hiss.High + 0.4f * air.Band);
        }
        var samples = Synth.MakeLoop(buf, (int)(overlap * Rate));
        // Loops use Normalize alone. Finish would also fade the edges and put an audible dip at
        // every repeat. It follows the crossfade because blending can alter the peak.
        Synth.Normalize(samples, 0.5f);
        return new AudioClip(GasHiss, Rate, samples, loopable: true);
    }

    private static AudioClip MakeHeli()
    {
        var rng = Seed(Heli);
        const float loop = 2.4f, overlap = 0.3f;
        // The loop is 52920 samples, and the bed, the blade slaps and the whine must all repeat on
        // this length.
        int len = (int)(loop * Rate);
        // Turbine and wash: noise, made seamless by a crossfade.
        var bed = Buffer(loop + overlap);
        var wash = new Svf();
        for (int i = 0; i < bed.Length; i++)
        {
            wash.Process(rng.Next(), 700f, 0.7f, Rate);
            bed[i] = 0.35f * wash.Low;
        }
        // The overlap is taken as the difference in lengths, so the result has exactly len samples
        // however the two durations were rounded. The mixing loop below relies on that.
        var samples = Synth.MakeLoop(bed, bed.Length - len);
        // Blade slaps at 5 per second; each decays past the loop end and wraps round to the start.
        var slaps = new float[len * 2];
        for (int b = 0; b < 12; b++)
        {
            // Twelve slaps 0.2 s apart fill 2.4 s exactly, so the gap from the last slap, at 2.2
            // s, to the first one of the next pass is the same as the others.
            float at = b * 0.2f;
            Synth.AddLowNoise(slaps, Rate, ref rng, at, 0.005f, 0.05f, 450f, 150f, 1.0f);
            Synth.AddSweep(slaps, Rate, at, 70f, 45f, 0.03f, 0.06f, 0.8f);
        }
        for (int i = 0; i < len; i++) samples[i] += slaps[i] + slaps[i + len];
        // Turbine whine: whole cycles in 2.4 s, so it is continuous over the wrap.
        Synth.AddTone(samples, Rate, 0f, 820f, 0f, 1e9f, 0.04f);
        // Zero attack and a huge decay hold the envelope at 1 across the buffer. At 1640 Hz this
        // makes 3936 whole cycles in the loop. The tones go in after MakeLoop, since its crossfade
        // would make a steady sine swell at the start.
        Synth.AddTone(samples, Rate, 0f, 1640f, 0f, 1e9f, 0.02f);
        Synth.Normalize(samples, 0.8f);
        return new AudioClip(Heli, Rate, samples, loopable: true);
    }

    private static AudioClip MakeAmbience()
    {
        var rng = Seed(Ambience);
        const float loop = 8f, overlap = 0.5f;
        var bed = Buffer(loop + overlap);
        var wind = new Svf();
        var rumble = new Svf();
        for (int i = 0; i < bed.Length; i++)
        {
            float t = i / (float)Rate;
            // Gusts: slow modulations with whole cycles in the loop.
            float gust = 0.5f + 0.3f * MathF.Sin(2f * MathF.PI * t / 8f) + 0.2f * MathF.Sin(2f * MathF.PI * t / 2f + 1f);
            float n = rng.Next();
            // gust runs between 0 and 1, moving the wind's centre from 250 to 700 Hz. The same
            // value scales its level, so stronger gusts are both louder and brighter.
            wind.Process(n, 250f + 450f * gust, 1.5f, Rate);
            rumble.Process(n, 80f, 0.7f, Rate);
            // The rumble is not scaled by gust, so it carries on through the lulls where the wind
            // drops away.
            bed[i] = gust * wind.Band + 0.8f * rumble.Low;
        }
        var samples = Synth.MakeLoop(bed, (int)(overlap * Rate));
        // Distant mains hum, 400 whole cycles in the loop.
        Synth.AddTone(samples, Rate, 0f, 50f, 0f, 1e9f, 0.01f);
        Synth.Normalize(samples, 0.45f);
        return new AudioClip(Ambience, Rate, samples, loopable: true);
    }

    private static float[] MakeUiClick()
    {
        var rng = Seed(UiClick);
        var buf = Buffer(0.06f);
        Synth.AddTone(buf, Rate, 0f, 1800f, 0.0005f, 0.008f, 0.6f);
        // The lower tone decays more slowly than the 1800 Hz one, so the click starts bright and
        // ends on a duller body.
        Synth.AddTone(buf, Rate, 0f, 900f, 0.0005f, 0.015f, 0.4f);
        Synth.AddNoiseBurst(buf, Rate, ref rng, 0f, 0.0002f, 0.002f, 4000f, 1f, 0.3f);
        return Finish(buf, 0.5f);
    }

    /// <summary>A short dry tick, high enough to cut through gunfire without masking it.</summary>
    private static float[] MakeHitMarker()
    {
        var rng = Seed(HitMarker);
        var buf = Buffer(0.08f);
        Synth.AddTone(buf, Rate, 0f, 2600f, 0.0005f, 0.012f, 0.55f);
        // One and a half times the main tone and gone twice as fast, it brightens only the onset
        // of the tick.
        Synth.AddTone(buf, Rate, 0f, 3900f, 0.0005f, 0.006f, 0.3f);
        Synth.AddNoiseBurst(buf, Rate, ref rng, 0f, 0.0002f, 0.004f, 5000f, 1.2f, 0.35f);
        return Finish(buf, 0.55f);
    }

    /// <summary>
    /// The kill: the hit's tick followed by a lower, ringing two-note chime, so it reads as a different
    /// event even with the marker off screen.
    /// </summary>
    private static float[] MakeKillMarker()
    {
        var rng = Seed(KillMarker);
        var buf = Buffer(0.45f);
        Synth.AddTone(buf, Rate, 0f, 2600f, 0.0005f, 0.012f, 0.45f);
        Synth.AddNoiseBurst(buf, Rate, ref rng, 0f, 0.0002f, 0.004f, 5000f, 1.2f, 0.3f);
        Synth.AddTone(buf, Rate, 0.03f, 880f, 0.002f, 0.12f, 0.5f);
        Synth.AddTone(buf, Rate, 0.03f, 1760f, 0.002f, 0.06f, 0.2f);
        // The second note is 1.5 times the first and enters 80 ms later, while the first is still
        // at about half its level, so the two ring together as a rising chime.
        Synth.AddTone(buf, Rate, 0.11f, 1320f, 0.002f, 0.16f, 0.5f);
        Synth.AddTone(buf, Rate, 0.11f, 2640f, 0.002f, 0.08f, 0.2f);
        return Finish(buf, 0.7f);
    }
}
