/*
 * Checks the sound that AudioSystem mixes, and how it behaves with and without a device. Scene
 * builds a listener and one looping source, RenderLevels renders a block and measures each
 * channel, and Reference gives the full-gain level that others are divided by. Those scenes render
 * from the start of the same clip without stepping the world first, which is what makes their
 * levels comparable. Rendering and world time are separate: Render fills a buffer, while stepping
 * the world ends voices.
 */
using Breachline.Tests.Support;
using System.Numerics;
using Breachline.Engine;
using Breachline.Engine.Audio;
using Breachline.Engine.Render;
using Breachline.Tests.Engine;
using Xunit.Abstractions;

namespace Breachline.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// Counted in stereo frames at 44.1 kHz, so a buffer for one block holds twice as many floats.
    /// </summary>
    private const int BlockFrames = 4410; // 0.1 s

    private readonly ITestOutputHelper _out;

    public MixerTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Between the two distances the gain is (max - distance) / (max - min). For 25.5 with limits 1
    /// and 50 that is 24.5 / 49 = 0.5. A distance that is not a number must give silence, since it
    /// would otherwise spread through the mix.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 50f, 1f)]
    [InlineData(1f, 1f, 50f, 1f)]
    [InlineData(25.5f, 1f, 50f, 0.5f)]
    [InlineData(50f, 1f, 50f, 0f)]
    [InlineData(80f, 1f, 50f, 0f)]
    [InlineData(3f, 5f, 5f, 1f)] // max not above min: full inside, nothing outside
    [InlineData(6f, 5f, 5f, 0f)]
    [InlineData(float.NaN, 1f, 50f, 0f)]
    public void Attenuation_is_linear_from_min_to_max_distance(float distance, float min, float max, float expected)
    {
        Assert.Equal(expected, AudioSystem.Attenuation(distance, min, max), 4);
    }

    /// <summary>A scene with a listener at the origin facing +X (its right is +Z) and one looping bed.</summary>
    private static (TestWorld World, AudioSystem Audio, AudioSource Source) Scene(Vector3 sourceAt, bool listenerOnCamera = false,
        float spatialBlend = 1f, string group = AudioGroups.Sfx)
    {
        var world = new TestWorld();
        var ears = world.Create("ears");
        // Turns the default forward of -Z by -90 degrees about Y, which makes it +X and moves
        // right from +X to +Z. The panning tests depend on this.
        ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        // Only one of the two is added, so the camera case really has no listener to fall back on.
        if (listenerOnCamera) ears.AddComponent<Camera>();
        else ears.AddComponent<AudioListener>();
        var go = world.Create("speaker");
        go.Transform.Position = sourceAt;
        var src = go.AddComponent<AudioSource>(s =>
        {
            s.Clip = "Ambience";
            s.Loop = true;
            s.MinDistance = 1f;
            s.MaxDistance = 50f;
            s.SpatialBlend = spatialBlend;
            s.OutputGroup = group;
        });
        src.Play();
        return (world, AudioSystem.Attach(world.Runtime), src);
    }

    /// <summary>
    /// The block is interleaved, left at 2i and right at 2i + 1, so it is split before taking the
    /// level of each side.
    /// </summary>
    private static (float Left, float Right) RenderLevels(AudioSystem audio)
    {
        var block = new float[BlockFrames * 2];
        audio.Render(block);
        var left = new float[BlockFrames];
        var right = new float[BlockFrames];
        for (int i = 0; i < BlockFrames; i++)
        {
            left[i] = block[2 * i];
            right[i] = block[2 * i + 1];
        }
        return (Signal.Rms(left), Signal.Rms(right));
    }

    /// <summary>
    /// The source sits on the listener, inside MinDistance, with group volumes untouched, so
    /// nothing lowers its gain. Left alone is enough because a centred sound is equal on both
    /// sides.
    /// </summary>
    private static float Reference()
    {
        var (_, audio, _) = Scene(Vector3.Zero);
        return RenderLevels(audio).Left;
    }

    [Theory]
    [InlineData(0.5f, 1f, 1f)] // inside MinDistance: full
    [InlineData(25.5f, 1f, 0.5f)] // halfway: half
    [InlineData(49f, 1f, 0.02f)]
    [InlineData(60f, 1f, 0f)] // beyond MaxDistance: silent
    [InlineData(60f, 0f, 1f)] // a flat (2D) sound ignores distance
    [InlineData(60f, 0.5f, 0.5f)]
    public void Loudness_falls_with_distance_to_the_listener(float distance, float blend, float expectedGain)
    {
        float full = Reference();
        // Straight ahead of the listener, so panning plays no part.
        var (_, audio, _) = Scene(new Vector3(distance, 0f, 0f), spatialBlend: blend);
        var (l, r) = RenderLevels(audio);
        // At 49 the gain is 1 / 49, or 0.02. With a blend of 0.5 the result lies halfway between
        // the flat gain of 1 and the distance gain of 0, so a source out of range still plays at
        // half level.
        Assert.Equal(expectedGain, l / full, 2);
        Assert.Equal(l, r, 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // without a listener the main camera hears
    public void Sources_pan_by_their_side_as_the_listener_faces(bool listenerOnCamera)
    {
        // The listener faces +X, so +Z is on its right and -Z on its left; +X is ahead.
        var (_, rightAudio, _) = Scene(new Vector3(0f, 0f, 5f), listenerOnCamera);
        var right = RenderLevels(rightAudio);
        // A factor of three demands clear panning, not just a slight difference, yet does not tie
        // the test to one pan law.
        Assert.True(right.Right > 3f * right.Left, $"right {right.Right} left {right.Left}");

        var (_, leftAudio, _) = Scene(new Vector3(0f, 0f, -5f), listenerOnCamera);
        var left = RenderLevels(leftAudio);
        Assert.True(left.Left > 3f * left.Right, $"right {left.Right} left {left.Left}");

        var (_, aheadAudio, _) = Scene(new Vector3(5f, 0f, 0f), listenerOnCamera);
        var ahead = RenderLevels(aheadAudio);
        Assert.Equal(ahead.Left, ahead.Right, 4);
    }

    [Theory]
    [InlineData(AudioGroups.Sfx, 1f, 0f, 1f, 0f)]
    [InlineData(AudioGroups.Sfx, 0.5f, 1f, 1f, 0.5f)]
    [InlineData(AudioGroups.Sfx, 1f, 1f, 0f, 1f)] // muting music leaves effects alone
    [InlineData(AudioGroups.Music, 0.5f, 1f, 0.5f, 0.25f)]
    [InlineData("Nobody", 0.5f, 0f, 0f, 0.5f)] // an unnamed group follows only the master
    public void Group_and_master_volumes_scale_the_mix(string group, float master, float sfx, float music, float expectedGain)
    {
        float full = Reference();
        var (_, audio, _) = Scene(Vector3.Zero, group: group);
        audio.Groups.SetVolume(AudioGroups.Master, master);
        audio.Groups.SetVolume(AudioGroups.Sfx, sfx);
        audio.Groups.SetVolume(AudioGroups.Music, music);
        // Gains multiply: music at 0.5 under a master of 0.5 gives 0.25. Dividing by the reference
        // removes the loudness of the clip itself.
        Assert.Equal(expectedGain, RenderLevels(audio).Left / full, 2);
    }

    [Fact]
    public void Group_volumes_are_clamped_and_ignore_non_numbers()
    {
        var groups = new AudioGroups();
        Assert.Equal(["Master", "SFX", "Music", "UI"], groups.Names);
        groups.SetVolume(AudioGroups.Music, 1.7f);
        Assert.Equal(1f, groups.GetVolume(AudioGroups.Music));
        groups.SetVolume(AudioGroups.Ui, -2f);
        Assert.Equal(0f, groups.GetVolume(AudioGroups.Ui));
        groups.SetVolume(AudioGroups.Sfx, 0.3f);
        // A value that is not a number cannot be clamped to a sensible volume, so the earlier 0.3
        // has to stay.
        groups.SetVolume(AudioGroups.Sfx, float.NaN);
        Assert.Equal(0.3f, groups.GetVolume(AudioGroups.Sfx));
    }

    [Fact]
    public void A_one_shot_is_heard_until_it_ends_and_the_main_clip_is_not_disturbed()
    {
        var (world, audio, src) = Scene(Vector3.Zero);
        src.Stop();
        // Compared exactly, because with no voice active the block must be pure zeros and not
        // merely quiet.
        Assert.Equal((0f, 0f), RenderLevels(audio));

        src.PlayOneShot("Shot_Rifle");
        Assert.True(RenderLevels(audio).Left > 0.01f);
        // Rendering took only 0.1 s of the shot; it is the world's clock that ends the voice.
        world.Run(1f); // the 0.9 s shot has ended
        Assert.False(src.IsPlaying);
        Assert.Equal((0f, 0f), RenderLevels(audio));

        // The mixer reads the 22 kHz clip at its own pace: a 0.06 s click fills 0.06 s of the 44.1 kHz block.
        src.PlayOneShot("UIClick");
        var block = new float[BlockFrames * 2];
        audio.Render(block);
        // Turns the clip length into an index in the interleaved block: 0.06 s is about 2646
        // frames, or 5292 floats. Doubling after the cast keeps the index even, on a left sample.
        int end = (int)(SoundBank.Default.Get("UIClick").Length * AudioSystem.OutputRate) * 2;
        // Looks at 100 frames shortly before the end, which would be silent if the clip were read
        // too fast. The next check allows two frames of slack, then demands silence, which catches
        // reading too slowly.
        Assert.True(Signal.Peak(block.AsSpan(end - 400, 200)) > 0f);
        Assert.Equal(0f, Signal.Peak(block.AsSpan(end + 4)));
    }

    [Fact]
    public void Mixing_a_busy_scene_allocates_nothing()
    {
        var world = new TestWorld();
        world.Create("ears").AddComponent<AudioListener>();
        var sources = new List<AudioSource>();
        for (int i = 0; i < 20; i++)
        {
            var go = world.Create("speaker");
            go.Transform.Position = new Vector3(i - 10, 0, -i);
            // Varies the load: eight different shots, every third source looping, and pitches from
            // 0.8 to 1.18, so that resampling and voice endings are both covered.
            sources.Add(go.AddComponent<AudioSource>(s =>
            {
                s.Clip = SoundBank.GunShots[i % 8];
                s.Loop = i % 3 == 0;
                s.Pitch = 0.8f + 0.02f * i;
            }));
        }
        var audio = AudioSystem.Attach(world.Runtime);
        var block = new float[AudioSystem.BlockFrames * 2];
        foreach (var s in sources) s.Play();
        // One render before counting keeps first-use work out of the measurement.
        audio.Render(block);

        long allocated = Allocations.Steady(() =>
        {
            for (int frame = 0; frame < 120; frame++)
            {
                // The index goes round the 20 sources, so each gets six one-shots in 120 frames,
                // and every seventh frame also restarts a main clip.
                var s = sources[frame % sources.Count];
                s.PlayOneShot(SoundBank.Impacts[frame % 4]);
                if (frame % 7 == 0) s.Play();
                audio.Render(block);
                audio.Update();
            }
        });
        Assert.Equal(0, allocated);
        Assert.True(Signal.Rms(block) > 0f);
        Assert.All(block, v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void The_silent_backend_takes_anything_without_failing()
    {
        // A bare runtime is used in place of TestWorld, because this test needs one with no scene
        // loaded.
        var rt = new Runtime(new SceneCatalog(), new TemplateRegistry());
        var audio = AudioSystem.Attach(rt);
        // Attach may be called again on the same runtime and must return the existing system, or
        // two mixers would serve one game.
        Assert.Same(audio, AudioSystem.Attach(rt));
        Assert.Same(audio, rt.GetService<AudioSystem>());
        Assert.False(audio.HasDevice);
        Assert.Equal("silent", audio.BackendName);

        var block = new float[64];
        // Filled with a non-zero value first, so the zeros afterwards prove that Render overwrites
        // the buffer even when there is nothing to play.
        block.AsSpan().Fill(0.5f);
        audio.Render(block); // no scene loaded: silence, not stale data
        Assert.All(block, v => Assert.Equal(0f, v));
        audio.Render(Span<float>.Empty);
        audio.Update();
        audio.Dispose();
        // Shutdown may reach the system twice, and a late Update may follow it; neither may throw.
        audio.Dispose();
        audio.Update();
    }

    [Fact]
    public void Opening_the_device_never_throws_and_falls_back_to_silence()
    {
        // This machine may have no sound device at all; either way the game must carry on.
        var world = new TestWorld();
        var audio = AudioSystem.CreateForWindow(world.Runtime);
        Assert.Same(audio, world.Runtime.GetService<AudioSystem>());
        // The outcome depends on the machine, so the backend and log are written to the test
        // output to show which path ran.
        _out.WriteLine($"backend {audio.BackendName}; log: {string.Join(" / ", world.Log.Lines)}");
        // Falling back to silence must leave a log line that tells why there is no sound; with a
        // device, none is required.
        if (!audio.HasDevice) Assert.Contains(world.Log.Lines, l => l.StartsWith("Audio: ", StringComparison.Ordinal));
        for (int i = 0; i < 5; i++) audio.Update();
        audio.Dispose();
        Assert.False(audio.HasDevice);
        audio.Update();
    }
}
