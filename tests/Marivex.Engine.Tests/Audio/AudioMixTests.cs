/*
 * Checks the mixer's output sample by sample with no sound device. Setup joins an AudioSystem to a
 * fresh Runtime over a NullAudioOutput, Source hangs a clip on a new object, and Mix pulls one
 * interleaved stereo block and returns it. By default sound time moves only when a test calls
 * MixInto or Advance, while tests with pumpEachFrame let frames drive it. Pitch and gain changes
 * glide across a block, so several tests mix once to let a change settle and read the next block.
 */
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Engine.Tests.Audio;

public sealed class AudioMixTests
{
    private const int Rate = 48000;

    private static (Runtime rt, AudioSystem audio) Setup(bool pumpEachFrame = false)
    {
        var rt = new Runtime();
        var audio = AudioSystem.Attach(rt, new NullAudioOutput(Rate, pumpEachFrame));
        return (rt, audio);
    }

    /// <summary>
    /// Each sample tells its own place in the clip: in a ramp of 1000 frames, 0.25 can only come
    /// from frame 500. That lets a test read the playback position out of the mix.
    /// </summary>
    private static AudioClip Ramp(int frames, int rate = Rate) =>
        new("ramp", Enumerable.Range(0, frames).Select(i => 0.5f * i / frames).ToArray(), 1, rate);

    private static AudioClip Constant(int frames, float value) =>
        new("dc", Enumerable.Repeat(value, frames).ToArray(), 1, Rate);

    private static AudioSource Source(Runtime rt, AudioClip clip, bool loop = false, string name = "src")
    {
        var s = rt.CreateObject(name).AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    private static float[] Mix(AudioSystem a, int frames)
    {
        var buf = new float[frames * 2];
        a.MixInto(buf);
        return buf;
    }

    /// <summary>
    /// The last value is how many clip frames 300 output frames use up: 300 x clip rate / 48000 x
    /// pitch, so a 24000 clip at pitch 2 gives 300.
    /// </summary>
    [Theory]
    [InlineData(48000, 1f, 300)]
    [InlineData(48000, 2f, 600)]
    [InlineData(48000, 0.5f, 150)]
    [InlineData(24000, 1f, 150)]
    [InlineData(24000, 2f, 300)]
    public void Pitch_and_clip_rate_set_how_fast_the_clip_plays(int clipRate, float pitch, int advance)
    {
        var (rt, audio) = Setup();
        var s = Source(rt, Ramp(1000, clipRate), loop: true);
        s.pitch = pitch;
        s.Play();

        var buf = Mix(audio, 300);
        Assert.Equal(advance, s.timeSamples);
        // The mix holds the clip read at that speed (exact at whole-sample positions).
        for (int k = 0; k < 300; k++)
        {
            double p = k * (double)advance / 300;
            if (p != Math.Floor(p)) continue;
            Assert.Equal(0.5f * (int)p / 1000, buf[2 * k], 5);
            Assert.Equal(buf[2 * k], buf[2 * k + 1]);
        }

        // Four blocks more run past the end and wrap: a loop goes on.
        for (int i = 0; i < 4; i++) Mix(audio, 300);
        // An advance of 300 ends at 1500 - 1000 = 500 and one of 600 exactly back at 0, while 150
        // only reaches 750.
        Assert.Equal(5 * advance % 1000, s.timeSamples);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void A_pitch_change_glides_over_one_block()
    {
        var (rt, audio) = Setup();
        var s = Source(rt, Ramp(48000), loop: true);
        s.Play();
        Mix(audio, 300);
        s.pitch = 2f;
        Mix(audio, 300);
        // The block's total is 300 + (0 + 1 + ... + 299) / 300 = 300 + 149.5 clip frames, on top
        // of the 300 from the first block. Position keeps the fraction, which a whole frame count
        // could not show.
        Assert.Equal(300 + 449.5, s.Position, 6); // speeds 1, 1 + 1/300, ... : on average half way
        Mix(audio, 300);
        Assert.Equal(300 + 449.5 + 600, s.Position, 6);
    }

    [Fact]
    public void A_clip_played_once_ends_and_stops_playing()
    {
        var (rt, audio) = Setup();
        var s = Source(rt, Constant(1000, 0.25f));
        s.pitch = 2f;
        s.Play();
        var buf = Mix(audio, 600);
        // At pitch 2 the 1000 clip frames last 500 output frames, so frame 499 is the last with
        // sound and frame 500 must be exact silence.
        Assert.Equal(0.25f, buf[2 * 499], 5);
        Assert.Equal(0f, buf[2 * 500]);
        Assert.False(s.isPlaying);
        Assert.Equal(0, audio.ActiveSourceCount);
    }

    [Fact]
    public void Master_volume_zero_silences_the_mix_and_one_brings_it_back()
    {
        var (rt, audio) = Setup();
        Source(rt, Constant(4800, 0.3f), loop: true).Play();
        Mix(audio, 1024);
        Assert.Equal(0.3f, audio.LastPeak, 4);

        audio.masterVolume = 0f;
        var fade = Mix(audio, 1024);
        // The volume change may take the first 256 frames to fade; from there the samples must be
        // exactly zero. LastPeak covers a whole block, so it is read only after another one.
        Assert.All(fade[(2 * 256)..], x => Assert.Equal(0f, x));
        Mix(audio, 1024);
        Assert.Equal(0f, audio.LastPeak);
        Assert.Equal(0f, audio.LastRms);

        audio.masterVolume = 1f;
        Mix(audio, 1024);
        Mix(audio, 1024);
        Assert.Equal(0.3f, audio.LastPeak, 4);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_clip()
    {
        var (rt, audio) = Setup();
        var shot = Constant(1000, 0.1f);
        var s = Source(rt, Constant(100, 0.05f), loop: true);
        s.PlayOneShot(shot);
        // A one-shot alone makes the source count as playing but does not start its clip: the mix
        // holds 0.1 without the loop's 0.05.
        Assert.True(s.isPlaying);
        Assert.Equal(0.1f, Mix(audio, 500)[0], 5);

        s.PlayOneShot(shot, 2f);
        s.Play();
        Assert.Equal(2, audio.OneShotsPlaying);
        // The first shot is halfway through its 1000 frames, the second is scaled by 2 with no cap
        // at 1, and the loop joins them: 0.35 in all.
        Assert.Equal(0.1f + 0.2f + 0.05f, Mix(audio, 500)[0], 5);

        // The first one-shot is over; the second and the loop go on.
        Assert.Equal(1, audio.OneShotsPlaying);
        Assert.Equal(0.2f + 0.05f, Mix(audio, 500)[0], 5);
        Assert.Equal(0, audio.OneShotsPlaying);
        Assert.Equal(0.05f, Mix(audio, 500)[0], 5);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void Stop_silences_the_clip_and_its_one_shots()
    {
        var (rt, audio) = Setup();
        var s = Source(rt, Constant(100, 0.2f), loop: true);
        s.Play();
        s.PlayOneShot(Constant(5000, 0.1f));
        Mix(audio, 256);
        Assert.True(audio.LastPeak > 0.25f);

        s.Stop();
        Assert.False(s.isPlaying);
        Mix(audio, 256);
        // Stop leaves no tail in the next block, though the one-shot had thousands of frames left.
        Assert.Equal(0f, audio.LastPeak);
        Assert.Equal(0, audio.OneShotsPlaying);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("disable")]
    public void A_source_whose_object_goes_away_stops(string how)
    {
        var (rt, audio) = Setup(pumpEachFrame: true);
        var s = Source(rt, Constant(100, 0.2f), loop: true);
        s.Play();
        s.PlayOneShot(Constant(100_000, 0.1f));
        rt.Frame(1f / 60f);
        Assert.True(audio.LastPeak > 0.25f);

        if (how == "destroy") rt.Destroy(s.gameObject);
        else if (how == "deactivate") s.gameObject.SetActive(false);
        else s.enabled = false;
        rt.Frame(1f / 60f);
        rt.Frame(1f / 60f);

        Assert.False(s.isPlaying);
        Assert.Equal(0f, audio.LastPeak);
        Assert.Equal(0, audio.ActiveSourceCount);
        Assert.Equal(0, audio.OneShotsPlaying);
    }

    [Fact]
    public void Frames_drive_the_mix_in_real_time_without_a_device()
    {
        var (rt, audio) = Setup(pumpEachFrame: true);
        var s = Source(rt, Constant(Rate / 2, 0.2f));
        s.Play();
        rt.Time.timeScale = 0f; // the pause freezes game time, not sound
        // 15 frames of 1/60 second are 12,000 sample frames, half of the clip; 15 more reach its
        // 24,000 and end it.
        rt.RunFrames(15, 1f / 60f);
        Assert.True(s.isPlaying);
        rt.RunFrames(15, 1f / 60f);
        Assert.False(s.isPlaying);
        Assert.Equal(Rate / 2, audio.FramesMixed);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_once_the_source_runs()
    {
        var (rt, _) = Setup(pumpEachFrame: true);
        var s = Source(rt, Constant(100, 0.2f), loop: true);
        s.playOnAwake = true;
        rt.Frame(1f / 60f);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void A_3D_source_fades_with_distance_and_pans_to_its_side()
    {
        var (rt, audio) = Setup();
        var ear = rt.CreateObject("ear").AddComponent<AudioListener>();
        var s = Source(rt, Constant(100, 0.5f), loop: true);
        s.spatialBlend = 1f;
        s.minDistance = 2f;
        s.maxDistance = 100f;
        s.Play();

        // Mixes twice at the new place: the first block takes up the glide to the new gains, and
        // the second is read at a steady level, index 0 being the left channel and 1 the right.
        float Left(Vector3 pos) { s.transform.position = pos; Mix(audio, 64); return Mix(audio, 64)[0]; }
        float Right(Vector3 pos) { s.transform.position = pos; Mix(audio, 64); return Mix(audio, 64)[1]; }

        Assert.Equal(0.5f, Left(new Vector3(0, 0, 1)), 4);          // within min distance, ahead
        Assert.Equal(0.25f, Left(new Vector3(0, 0, 4)), 4);         // twice min distance: half
        Assert.Equal(0f, Left(new Vector3(0, 0, 150)), 4);          // beyond max distance
        // At 1.5 the source is inside the minimum distance, so only the pan separates the two
        // ears.
        Assert.True(Right(new Vector3(1.5f, 0, 0)) > 2 * Left(new Vector3(1.5f, 0, 0)));

        // The listener turned round: the same point is now on its left.
        ear.transform.rotation = Rotation.Euler(new Vector3(0, 180, 0));
        Assert.True(Left(new Vector3(1.5f, 0, 0)) > 2 * Right(new Vector3(1.5f, 0, 0)));

        // A 2D source ignores all of it.
        s.spatialBlend = 0f;
        Assert.Equal(0.5f, Left(new Vector3(0, 0, 150)), 4);
    }

    [Fact]
    public void Mixing_allocates_nothing()
    {
        var (rt, audio) = Setup();
        rt.CreateObject("ear").AddComponent<AudioListener>();
        for (int i = 0; i < 8; i++)
        {
            var s = Source(rt, Constant(4800, 0.01f), loop: true);
            s.spatialBlend = 1f;
            s.pitch = 0.7f + i * 0.1f;
            s.Play();
            s.PlayOneShot(Constant(48000, 0.01f));
        }
        var buf = new float[1600];
        // One mix before measuring keeps first-use work out of the count. The 100 measured mixes
        // cover 80,000 frames, so the 48,000-frame one-shots also end and the loops wrap inside
        // the measured part.
        audio.MixInto(buf);
        Assert.Equal(0, Marivex.Tests.SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 100; i++) audio.MixInto(buf);
        }));
    }

    // An output nobody hears only moves the sources on: they must stand where a real mix leaves them and
    // end on the same block, whatever the pitch does (steady, gliding, backwards, turning round).
    [Theory]
    [InlineData(1f, 1f, false)]
    [InlineData(1f, 2.5f, false)]
    [InlineData(0.8f, 1.7f, true)]
    [InlineData(-1f, -1.5f, false)]
    [InlineData(0.6f, -0.4f, true)]
    public void Advancing_without_mixing_keeps_time_with_the_mix(float pitch0, float pitch1, bool loop)
    {
        // Twin runtimes get the same clips, pitches and block sizes; only the way of moving on
        // differs. In the first row the clip of 9000 frames ends inside the twelfth block of 800,
        // so the ending is compared too.
        var (rtMix, mixed) = Setup();
        var (rtSkip, skipped) = Setup();
        var a = Source(rtMix, Ramp(9000), loop);
        var b = Source(rtSkip, Ramp(9000), loop);
        foreach (var s in new[] { a, b }) { s.pitch = pitch0; s.Play(); s.PlayOneShot(Constant(5000, 0.1f)); }
        for (int block = 0; block < 12; block++)
        {
            if (block == 3) a.pitch = b.pitch = pitch1;
            // 1600 floats are 800 stereo frames, the same step as the Advance call, which counts
            // frames.
            mixed.MixInto(new float[1600]);
            skipped.Advance(800);
            Assert.Equal(a.isPlaying, b.isPlaying);
            Assert.Equal(mixed.OneShotsPlaying, skipped.OneShotsPlaying);
            Assert.Equal(a.timeSamples, b.timeSamples);
        }
        Assert.Equal(0f, skipped.LastPeak);
        Assert.Equal(mixed.FramesMixed, skipped.FramesMixed);
    }

    // Advancing takes no gains; the first mix after it starts each voice at its gain of the moment, then
    // glides from there as always.
    [Fact]
    public void A_mix_after_advancing_starts_at_the_gain_of_the_moment()
    {
        var (rt, audio) = Setup();
        var s = Source(rt, Constant(48000, 0.5f), loop: true);
        s.Play();
        s.PlayOneShot(Constant(48000, 0.5f), 0.5f);
        audio.Advance(800);
        s.volume = 0.5f;
        var first = Mix(audio, 400);
        // The clip gives 0.5 x 0.5 = 0.25 and the one-shot 0.5 x 0.5 x 0.5 = 0.125. Every sample
        // must be 0.375 from the first on: the volume set after Advance applies with no glide from
        // 1.
        Assert.All(first, v => Assert.Equal(0.5f * 0.5f + 0.5f * 0.5f * 0.5f, v, 5));
        s.volume = 1f;
        var second = Mix(audio, 400);
        // A mixed block now lies behind, so this change does glide, reaching about 0.75 only at
        // the block's end.
        Assert.True(second[0] < second[^1]);
        Assert.Equal(0.5f + 0.25f, second[^1], 2);
    }

    [Fact]
    public void A_silent_output_moves_sources_on_each_frame_without_mixing()
    {
        var rt = new Runtime();
        var audio = AudioSystem.Attach(rt, new NullAudioOutput(Rate, pumpEachFrame: true, mix: false));
        // A deferred clip: its length is all a silent output needs, so its samples are never made.
        int made = 0;
        var clip = AudioClip.Deferred("later", Rate / 2, 1, Rate, () => { made++; return new float[Rate / 2]; });
        var s = Source(rt, clip);
        s.Play();
        for (int i = 0; i < 20; i++) rt.Frame(1f / 60f);
        Assert.True(s.isPlaying);
        Assert.Equal(0f, audio.LastPeak);
        for (int i = 0; i < 20; i++) rt.Frame(1f / 60f);
        Assert.False(s.isPlaying); // half a second of clip, two thirds of a second gone
        // 40 frames of 1/60 second at 48 kHz make 32,000 sample frames; the 60 either way leave
        // room for rounding of frame times.
        Assert.InRange(audio.FramesMixed, 40 * Rate / 60 - 60, 40 * Rate / 60 + 60);
        Assert.Equal(0, made);
        Assert.False(clip.samplesMade);
    }

    [Fact]
    public void A_deferred_clip_is_made_once_when_first_mixed_and_must_be_as_long_as_declared()
    {
        var (rt, audio) = Setup();
        int made = 0;
        var clip = AudioClip.Deferred("later", 4800, 1, Rate, () => { Interlocked.Increment(ref made); return Enumerable.Repeat(0.5f, 4800).ToArray(); });
        Assert.Equal(0.1f, clip.length, 5);
        var s = Source(rt, clip);
        s.Play();
        rt.Frame(0f);
        // Eight threads ask for the samples together and must share one making, hence the
        // interlocked count in the maker.
        Parallel.For(0, 8, _ => Assert.Equal(4800, clip.samples.Length));
        var mixed = Mix(audio, 256);
        Assert.Equal(1, made);
        Assert.Contains(mixed, v => v > 0.1f);

        // The length is checked when the samples are read, not in Deferred: 99 made against 100
        // declared throws, and the message names the clip.
        var wrong = AudioClip.Deferred("short one", 100, 1, Rate, () => new float[99]);
        var e = Assert.Throws<InvalidOperationException>(() => wrong.samples);
        Assert.Contains("short one", e.Message);
    }
}
