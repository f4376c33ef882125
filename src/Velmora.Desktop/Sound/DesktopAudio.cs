using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Audio;
using Velmora.Engine;

namespace Velmora.Desktop.Sound;

/// <summary>
/// Plays the game's named sounds, synthesised when the window starts. Without a working audio device (or when
/// any sound cannot be made) it stays silent: the game never fails for want of sound.
/// </summary>
internal sealed class DesktopAudio : IAudio, IDisposable
{
    private readonly Dictionary<string, SoundEffect> sounds = new(StringComparer.Ordinal);
    private readonly ILogger logger;
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);

    /// <param name="pcm">every sound's samples, as <see cref="Synthesise"/> makes them</param>
    public DesktopAudio(ILogger logger, IReadOnlyDictionary<string, byte[]> pcm)
    {
        this.logger = logger;
        try
        {
            foreach (var (name, samples) in pcm)
                sounds[name] = new SoundEffect(samples, SoundSynth.SampleRate, AudioChannels.Mono);
        }
        catch (Exception e)
        {
            // NoAudioHardwareException is the usual cause; any other failure of the sound system is treated the same.
            foreach (var s in sounds.Values) s.Dispose();
            sounds.Clear();
            IsSilent = true;
            logger.LogWarning("Sound is off: {Reason}", e.Message);
        }
    }

    /// <summary>The samples of every sound, made off the window's thread while the window opens.</summary>
    public static IReadOnlyDictionary<string, byte[]> Synthesise() =>
        SoundSynth.Names.Concat(SoundSynth.MusicNames).ToDictionary(name => name, name => SoundSynth.ToPcm16(SoundSynth.Make(name)), StringComparer.Ordinal);

    public bool IsSilent { get; private set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = value;
            if (music is not null) music.Volume = MusicVolume;
        }
    }

    private float volume = 1f;
    private SoundEffectInstance? music;
    private string? musicName;
    // The music sits under the game's sounds.
    private float MusicVolume => Math.Clamp(volume, 0f, 1f) * 0.35f;

    public void SetMusic(string? name)
    {
        if (name == musicName) return;
        musicName = name;
        music?.Stop();
        music?.Dispose();
        music = null;
        if (name is null || IsSilent || !sounds.TryGetValue(name, out var effect)) return;
        try
        {
            music = effect.CreateInstance();
            music.IsLooped = true;
            music.Volume = MusicVolume;
            music.Play();
        }
        catch (Exception e)
        {
            IsSilent = true;
            music = null;
            logger.LogWarning("Sound is off: {Reason}", e.Message);
        }
    }

    public void Play(string sound)
    {
        if (IsSilent || Volume <= 0) return;
        if (!sounds.TryGetValue(sound, out var effect))
        {
            if (reportedUnknown.Add(sound)) logger.LogWarning("No sound named '{Sound}'", sound);
            return;
        }
        try
        {
            effect.Play(Math.Clamp(Volume, 0f, 1f), 0f, 0f);
        }
        catch (Exception e)
        {
            IsSilent = true;
            logger.LogWarning("Sound is off: {Reason}", e.Message);
        }
    }

    /// <summary>A desktop has nothing to vibrate.</summary>
    public void Vibrate() { }

    public void Dispose()
    {
        music?.Dispose();
        music = null;
        foreach (var s in sounds.Values) s.Dispose();
        sounds.Clear();
    }
}
