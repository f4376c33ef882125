/*
 * Checks the samples SoundSynth makes for each named sound and for the menu music, then their
 * conversion to 16-bit PCM bytes. Length, peak and edge values are measured on the float samples,
 * where 1 is full scale.
 */
using Velmora.Desktop.Sound;

namespace Velmora.Desktop.Tests;

public class SoundSynthTests
{
    /// <summary>
    /// One theory case per name, so a name added to SoundSynth.Names is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Names => new(SoundSynth.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_named_sound_is_short_audible_within_range_and_starts_and_ends_silent(string name)
    {
        var samples = SoundSynth.Make(name);
        var seconds = samples.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.02, 1.5);
        var peak = samples.Max(Math.Abs);
        Assert.InRange(peak, 0.2f, 1f);
        Assert.True(Math.Abs(samples[0]) < 0.05 && Math.Abs(samples[^1]) < 0.05, "no click at the edges");
        Assert.Equal(samples.Length * 2, SoundSynth.ToPcm16(samples).Length);
    }

    [Fact]
    public void The_game_sound_names_are_all_there_and_an_unknown_name_is_refused()
    {
        Assert.Equal(["roll", "step", "capture", "home", "your_turn", "clock_warning", "win", "click", "player_left", "player_joined"], SoundSynth.Names);
        Assert.Throws<ArgumentException>(() => SoundSynth.Make("trumpet"));
    }

    [Fact]
    public void The_menu_music_loops_without_a_seam()
    {
        var samples = SoundSynth.Make(SoundSynth.MenuMusic);
        Assert.InRange(samples.Length / (double)SoundSynth.SampleRate, 5, 20);
        Assert.InRange(samples.Max(Math.Abs), 0.2f, 1f);
        // On repeat the last sample is followed by the first, so a large step between them would
        // click.
        Assert.True(Math.Abs(samples[0] - samples[^1]) < 0.05, "the end runs into the start");
    }

    [Fact]
    public void Pcm_is_little_endian_and_clipped_to_sixteen_bits()
    {
        var pcm = SoundSynth.ToPcm16([0f, 2f, -2f], gain: 1f);
        // Low byte first: 2 is clipped to 32767 (FF 7F) and -2 to -32768 (00 80).
        Assert.Equal(new byte[] { 0, 0, 0xFF, 0x7F, 0x00, 0x80 }, pcm);
    }
}
