/*
 * Checks when an AudioSource counts as playing, using world time alone and no mixer. MakeSource
 * adds a configured but unstarted source to a test world; the tests then call Play, PlayOneShot or
 * Stop, run the world for a known time and read IsPlaying, PlaybackTime or the voices. A source
 * has one main clip plus a limited number of one-shot voices, and IsPlaying covers both.
 */
using Breachline.Engine.Audio;
using Breachline.Tests.Engine;

namespace Breachline.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Clip, loop and pitch are set in the AddComponent callback, and playback is left to the test.
    /// A null clip gives a source that can only sound through one-shots.
    /// </summary>
    private static AudioSource MakeSource(TestWorld world, string? clip, bool loop = false, float pitch = 1f)
    {
        var go = world.Create("speaker");
        return go.AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Loop = loop;
            s.Pitch = pitch;
        });
    }

    [Theory]
    [InlineData("UIClick", false, 1f, 0.03f, true)] // a 0.06 s clip halfway through
    [InlineData("UIClick", false, 1f, 0.1f, false)]
    [InlineData("Shot_Pistol", false, 2f, 0.4f, false)] // 0.6 s at double speed is over by 0.3 s
    [InlineData("Shot_Pistol", false, 0.5f, 0.9f, true)] // half speed lasts 1.2 s
    [InlineData("Shot_Pistol", true, 1f, 2.5f, true)] // a loop never ends by itself
    [InlineData("Shot_Pistol", false, 0f, 30f, false)] // zero pitch must not hang a one-off sound forever
    [InlineData("Shot_Pistol", false, -3f, 30f, false)]
    [InlineData("NoSuchSound", false, 1f, 0f, false)]
    [InlineData(null, false, 1f, 0f, false)]
    public void Play_lasts_for_the_clip_at_its_pitch(string? clip, bool loop, float pitch, float seconds, bool playing)
    {
        var world = new TestWorld();
        var src = MakeSource(world, clip, loop, pitch);
        src.Play();
        // A clip lasts its length divided by its pitch. The rows with zero seconds check that a
        // missing or null clip does not count as playing even right after Play.
        world.Run(seconds);
        Assert.Equal(playing, src.IsPlaying);
    }

    [Fact]
    public void Playback_time_follows_the_clip_and_wraps_when_looping()
    {
        var world = new TestWorld();
        var once = MakeSource(world, "Shot_Marksman");
        var looped = MakeSource(world, "Shot_Pistol", loop: true);
        once.Play();
        looped.Play();
        world.Run(0.5f);
        Assert.InRange(once.PlaybackTime, 0.45f, 0.52f);
        world.Run(0.5f); // 1.0 s into a 0.6 s loop
        // 1.0 s into a 0.6 s loop is 0.4 s into the second pass; the range leaves room for frame
        // rounding.
        Assert.InRange(looped.PlaybackTime, 0.35f, 0.42f);
        Assert.True(looped.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_the_main_clip_and_end_on_their_own()
    {
        var world = new TestWorld();
        var src = MakeSource(world, "Ambience", loop: true);
        src.Play();
        for (int i = 0; i < AudioSource.MaxOneShots + 3; i++) src.PlayOneShot("Shot_SMG", 0.8f); // more than the slots: the oldest give way
        Assert.Equal("Ambience", src.Clip);
        // The three extra shots take over slots already in use, so the count stays at the limit
        // plus one for the looping main clip.
        Assert.Equal(1 + AudioSource.MaxOneShots, src.Voices.Count(v => v.Active));

        world.Run(0.6f);
        Assert.Equal(1, src.Voices.Count(v => v.Active));
        Assert.True(src.IsPlaying);

        var lone = MakeSource(world, null);
        lone.PlayOneShot("UIClick");
        Assert.True(lone.IsPlaying);
        world.Run(0.1f);
        Assert.False(lone.IsPlaying);
    }

    [Fact]
    public void Stop_disable_and_an_inactive_object_silence_the_source()
    {
        var world = new TestWorld();
        var src = MakeSource(world, "heli", loop: true);
        src.Play();
        src.PlayOneShot("Explosion");
        // One Stop must end both the looping clip and the one-shot, as either would keep IsPlaying
        // true.
        src.Stop();
        Assert.False(src.IsPlaying);

        src.Play();
        src.GameObject.SetActive(false);
        Assert.False(src.IsPlaying);
        src.Play(); // an inactive source cannot play
        src.PlayOneShot("Explosion");
        Assert.False(src.IsPlaying);
        Assert.DoesNotContain(src, AudioWorld.Of(world.Scene).Sources);

        // Set while the object is inactive, so activating it is the only thing that can start
        // playback here. It must also put the source back in the scene's list.
        src.PlayOnEnable = true;
        src.GameObject.SetActive(true);
        Assert.True(src.IsPlaying);
        Assert.Contains(src, AudioWorld.Of(world.Scene).Sources);
    }
}
