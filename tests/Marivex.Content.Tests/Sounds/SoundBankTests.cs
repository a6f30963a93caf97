/*
 * Checks the clips of the shared sound bank as raw sample data: level, loop joins and quiet ends.
 * The theories carry clip names and look each clip up again through Named, so names have to be
 * unique in the bank. The last tests make a second bank to compare samples, and play the engine
 * loop through a mixer with no device behind it.
 */
using Marivex.Content;
using Marivex.Engine;

namespace Marivex.Content.Tests.Sounds;

public sealed class SoundBankTests
{
    private static readonly SoundBank Bank = SoundBank.Shared;

    public static TheoryData<string> Clips => new(Bank.All.Select(c => c.name));
    /// <summary>
    /// The split between loops and one-time sounds hangs on these names: a listed clip gets the
    /// join test, and a bank clip not listed must start and end near zero. A new loop therefore has
    /// to be added here.
    /// </summary>
    private static readonly string[] LoopNames = { "engine loop", "skid loop", "grass skid loop", "nitro loop", "music loop" };
    public static TheoryData<string> Loops => new(LoopNames);

    private static AudioClip Named(string name) => Bank.All.Single(c => c.name == name);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_finite_audible_and_within_full_scale(string name)
    {
        var c = Named(name);
        Assert.Equal(SoundBank.SampleRate, c.frequency);
        Assert.All(c.samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        double rms = Math.Sqrt(c.samples.Average(v => (double)v * v));
        Assert.InRange(rms, 0.03, 0.6);
    }

    [Fact]
    public void The_crate_break_is_as_long_as_it_says_and_audible()
    {
        var c = DeviceSounds.Break;
        Assert.Equal(1.6f, c.length, 3);
        Assert.Equal(c.frameCount, c.samples.Length);
        Assert.All(c.samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        Assert.InRange(Math.Sqrt(c.samples.Average(v => (double)v * v)), 0.03, 0.6);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_join_without_a_click(string name)
    {
        // The step across the join is no bigger than the steps inside the clip.
        var c = Named(name);
        var s = c.samples;
        int ch = c.channels, n = c.frameCount;
        for (int k = 0; k < ch; k++)
        {
            // Sorting the step sizes makes the limit a high percentile: with 48,000 steps it is
            // the one at index 47,995, so four larger steps lie above it and a few sharp
            // transients cannot raise the limit.
            var steps = Enumerable.Range(1, n - 1).Select(i => MathF.Abs(s[i * ch + k] - s[(i - 1) * ch + k])).OrderBy(v => v).ToArray();
            float join = MathF.Abs(s[k] - s[(n - 1) * ch + k]);
            Assert.True(join <= steps[(int)(steps.Length * 0.9999)], $"{name} channel {k}: join step {join}");
        }
    }

    [Fact]
    public void One_time_sounds_start_and_end_at_rest()
    {
        foreach (var c in Bank.All.Where(c => !LoopNames.Contains(c.name)))
        {
            Assert.True(MathF.Abs(c.samples[0]) < 0.02f, c.name);
            Assert.True(MathF.Abs(c.samples[^1]) < 0.02f, c.name);
        }
    }

    [Fact]
    public void The_same_sounds_come_out_every_time_and_are_made_once()
    {
        var fresh = new SoundBank();
        Assert.Equal(Bank.EngineLoop.samples, fresh.EngineLoop.samples);
        Assert.Equal(Bank.Crash.samples, fresh.Crash.samples);
        Assert.Same(fresh.SkidLoop, fresh.SkidLoop);
    }

    [Fact]
    public void The_engine_loop_plays_through_the_mixer_at_any_pitch()
    {
        var rt = new Runtime();
        var audio = AudioSystem.Attach(rt, new NullAudioOutput(48000, pumpEachFrame: false));
        var s = rt.CreateObject("car").AddComponent<AudioSource>();
        s.clip = Bank.EngineLoop;
        s.loop = true;
        s.Play();
        // A tenth of a second at 48 kHz, two floats to a frame. The source plays on between
        // pitches, so each block starts where the last one ended.
        var buf = new float[2 * 4800];
        foreach (var pitch in new[] { 0.43f, 1f, 1.2f, 2.4f })
        {
            s.pitch = pitch;
            audio.MixInto(buf);
            Assert.True(audio.LastRms > 0.1f, $"pitch {pitch}");
            Assert.True(s.isPlaying);
        }
    }
}
