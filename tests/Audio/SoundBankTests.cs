/*
 * Checks the synthesised sound bank, both as stored clips and as sound played through the audio
 * system. The clip tests read SoundBank.Default directly; the playback tests render a sound with
 * AudioSystem.RenderSound and measure the samples with Signal. Limits are mostly relative to the
 * sound under test, so they hold for loud and quiet sounds alike.
 */
using Breachline.Engine.Audio;
using Xunit.Abstractions;

namespace Breachline.Tests.Audio;

public class SoundBankTests
{
    private readonly ITestOutputHelper _out;

    public SoundBankTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Takes the names from the bank itself, so a sound added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> AllSounds()
    {
        var data = new TheoryData<string>();
        foreach (var n in SoundBank.Default.Names) data.Add(n);
        return data;
    }

    [Fact]
    public void Bank_holds_every_sound_the_game_names()
    {
        string[] expected =
        [
            .. SoundBank.GunShots, .. SoundBank.Footsteps, .. SoundBank.Impacts,
            "Reload", "ReloadEmpty", "Explosion", "Flashbang", "EMP", "GasHiss", "swish", "woosh", "heli", "Ambience", "UIClick",
        ];
        foreach (var name in expected) Assert.True(SoundBank.Default.TryGet(name, out _), name);
        // Counts distinct names, so two guns sharing one sound name would fail here.
        Assert.Equal(8, SoundBank.GunShots.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sound_is_audible_finite_and_unclipped(string name)
    {
        var clip = SoundBank.Default.Get(name);
        Assert.Equal(SoundBank.Rate, clip.SampleRate);
        // Checked ahead of the levels, so a NaN or infinite sample is reported as such and not as
        // a wrong peak.
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
        float peak = Signal.Peak(clip.Samples);
        // A peak of at most 1 also keeps the 16-bit conversion within range, since samples are
        // scaled by short.MaxValue.
        Assert.InRange(peak, 0.2f, 1f);
        // The peak alone would accept a single spike in an otherwise silent clip; the RMS does
        // not.
        Assert.True(Signal.Rms(clip.Samples) > 0.01f, $"{name} is nearly silent");
        // The 16-bit copy is the same sound.
        Assert.Equal((short)Math.Round(clip.Samples[clip.SampleCount / 3] * short.MaxValue), clip.Pcm16[clip.SampleCount / 3]);
    }

    [Fact]
    public void Gun_shots_differ_in_body_and_tail()
    {
        var figures = new List<(string Name, float Rms, float Centroid, float Length)>();
        foreach (var name in SoundBank.GunShots)
        {
            // Rendered for exactly the clip's own length, so silence after the end does not lower
            // the RMS.
            var x = AudioSystem.RenderSound(name, SoundBank.Default.Get(name).Length);
            figures.Add((name, Signal.Rms(x), Signal.SpectralCentroid(x, AudioSystem.OutputRate), x.Length / (float)AudioSystem.OutputRate));
            _out.WriteLine($"{name,-20} rms {figures[^1].Rms:0.0000}  centroid {figures[^1].Centroid,6:0} Hz  length {figures[^1].Length:0.00} s");
        }

        // Single also fails the test if the name is missing from the list or occurs twice.
        var pistol = figures.Single(f => f.Name == SoundBank.ShotPistol);
        var shotgun = figures.Single(f => f.Name == SoundBank.ShotShotgun);
        // The shotgun is the deep, heavy boom; the pistol a brighter, shorter snap.
        Assert.True(pistol.Centroid > shotgun.Centroid * 1.3f, $"pistol {pistol.Centroid} Hz vs shotgun {shotgun.Centroid} Hz");
        // Either gun may be the louder one; the gap must exceed a tenth of the greater level.
        // Levels of 0.20 and 0.17 pass, as 0.03 is more than 0.02.
        Assert.True(MathF.Abs(pistol.Rms - shotgun.Rms) > 0.1f * MathF.Max(pistol.Rms, shotgun.Rms));
        Assert.True(shotgun.Length > pistol.Length);

        // No two guns share a voice: each pair differs clearly in brightness or loudness.
        for (int i = 0; i < figures.Count; i++)
            for (int j = i + 1; j < figures.Count; j++)
            {
                var a = figures[i];
                var b = figures[j];
                // The threshold is 5 percent of the larger value. Centroids of 1000 and 960 Hz are
                // only 40 apart where more than 50 is needed, so such a pair must differ in
                // loudness instead.
                bool brightness = MathF.Abs(a.Centroid - b.Centroid) > 0.05f * MathF.Max(a.Centroid, b.Centroid);
                bool loudness = MathF.Abs(a.Rms - b.Rms) > 0.05f * MathF.Max(a.Rms, b.Rms);
                Assert.True(brightness || loudness, $"{a.Name} and {b.Name} sound alike");
            }
    }

    [Theory]
    [InlineData("UIClick", 1f)]
    [InlineData("Shot_Shotgun", 1f)]
    [InlineData("Shot_Shotgun", 2f)] // twice as fast: over in half the time
    [InlineData("Reload", 0.5f)]
    public void A_one_off_sound_plays_for_its_length_at_its_pitch_then_stops(string name, float pitch)
    {
        var clip = SoundBank.Default.Get(name);
        // Renders half as much again as the sound should last, to leave room for the silence
        // check. A one-second clip at pitch 2 lasts 0.5 s and is rendered for 0.75 s.
        var x = AudioSystem.RenderSound(name, clip.Length / pitch * 1.5f, pitch);
        int end = (int)(clip.Length / pitch * AudioSystem.OutputRate);
        // The last tenth before the end still sounds (faded), everything after is silence.
        Assert.True(Signal.Peak(x.AsSpan(0, end)) > 0.2f);
        // The window runs from 80 to 90 percent of the playing time, and one nonzero sample in it
        // is enough.
        Assert.True(Signal.Peak(x.AsSpan(end * 8 / 10, end / 10)) > 0f);
        // Leaves two samples of tolerance for rounding at the end; after them the output must be
        // exactly zero.
        Assert.Equal(0f, Signal.Peak(x.AsSpan(end + 2)));
    }

    [Fact]
    public void Synthesis_is_deterministic()
    {
        // A second bank is built from scratch and compared sample by sample without tolerance, so
        // any unseeded randomness in the synthesis would show up here.
        var again = new SoundBank();
        foreach (var name in SoundBank.Default.Names)
            Assert.True(SoundBank.Default.Get(name).Samples.AsSpan().SequenceEqual(again.Get(name).Samples), name);
    }

    [Theory]
    [InlineData("Ambience")]
    [InlineData("heli")]
    [InlineData("GasHiss")]
    public void A_looping_bed_plays_on_without_gaps_or_a_seam(string name)
    {
        var clip = SoundBank.Default.Get(name);
        Assert.True(clip.Loopable);
        // Two and a half lengths put two wraps inside the render, with half a length left after
        // the second for the comparison window.
        float seconds = clip.Length * 2.5f;
        var x = AudioSystem.RenderSound(name, seconds);

        // Never drops out: every 50 ms window carries sound.
        int win = AudioSystem.OutputRate / 20;
        // The dropout limit follows the sound's own level, so a quiet bed is not failed for being
        // quiet.
        float overall = Signal.Rms(x);
        for (int i = 0; i + win <= x.Length; i += win)
            Assert.True(Signal.Rms(x.AsSpan(i, win)) > 0.1f * overall, $"{name} drops out at {i / (float)AudioSystem.OutputRate:0.00} s");

        // No click where it wraps: the step across each seam is in line with the steps around it.
        int seamEvery = (int)Math.Round(clip.Length * AudioSystem.OutputRate);
        // Seams fall at one and two clip lengths, counted in output samples and not in clip
        // samples.
        for (int seam = seamEvery; seam < x.Length; seam += seamEvery)
        {
            // Interpolation spreads the wrap over the two steps ending at seam - 1 and seam.
            float around = 0f;
            // The two steps of the wrap are left out, so a click cannot raise the limit it is
            // measured against. If the largest step nearby is 0.04, the seam may reach 0.06.
            for (int i = seam - 20; i <= seam + 20; i++)
                if (i < seam - 1 || i > seam) around = MathF.Max(around, MathF.Abs(x[i] - x[i - 1]));
            float stepAtSeam = MathF.Max(MathF.Abs(x[seam] - x[seam - 1]), MathF.Abs(x[seam - 1] - x[seam - 2]));
            Assert.True(stepAtSeam <= around * 1.5f, $"{name} clicks at the seam ({stepAtSeam} vs {around} around it)");
            // The wrap lands on the clip's start again.
            Assert.Equal(clip.Samples[0], x[seam], 2);
        }
    }
}
