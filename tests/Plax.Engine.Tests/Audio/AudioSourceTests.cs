/*
 * Checks when an audio source counts as playing and how often it was started. Each test runs its
 * own TestRuntime and sets the source up in AddComponent's callback, because play-on-awake acts
 * before that call returns.
 */
using Plax.Engine.Audio;
using Plax.Engine.Core;

namespace Plax.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Theory]
    [InlineData(false, 5, true)]
    [InlineData(false, 7, false)]
    [InlineData(true, 40, true)]
    public void A_clip_plays_on_unscaled_time_until_its_end_unless_looped(bool loop, int frames, bool playing)
    {
        using var t = new TestRuntime();
        // With scaled time stopped, the 0.2 s clip can end only if the source counts unscaled
        // time; its end falls after frame 5 and by frame 7.
        t.Runtime.Time.TimeScale = 0f;
        var source = new SceneObject("shutter").AddComponent<AudioSource>(s =>
        {
            s.clip = new AudioClip("shutter", 0.2f);
            s.playOnAwake = false;
            s.loop = loop;
        });
        t.Runtime.StepFrames(1);
        source.Play();

        t.Runtime.StepFrames(frames);

        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(1, source.PlayCount);
    }

    [Fact]
    public void Play_on_awake_plays_on_each_enable_and_a_disable_stops()
    {
        using var t = new TestRuntime();
        var source = new SceneObject("crowd").AddComponent<AudioSource>(s => s.clip = new AudioClip("crowd", 10f));
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Enabled = true;
        // The disable stops playback but keeps the count, so the second enable makes it 2.
        Assert.Equal(2, source.PlayCount);
        // Without a clip, play-on-awake starts nothing.
        Assert.False(new SceneObject("silent").AddComponent<AudioSource>().IsPlaying);
    }

    [Fact]
    public void A_type_derived_from_the_source_gets_its_update_while_nothing_plays()
    {
        using var t = new TestRuntime();
        var source = new SceneObject("ticker").AddComponent<CountingSource>(s => s.playOnAwake = false);

        t.Runtime.StepFrames(3);

        Assert.False(source.IsPlaying);
        Assert.Equal(3, source.Updates);
    }

    private sealed class CountingSource : AudioSource
    {
        public int Updates;

        protected internal override void OnUpdate()
        {
            Updates++;
            base.OnUpdate();
        }
    }
}
