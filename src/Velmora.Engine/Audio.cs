namespace Velmora.Engine;

/// <summary>Sounds are played by name; the window maps names to real sounds, tests and the simulator play nothing.</summary>
public interface IAudio
{
    float Volume { get; set; }
    void Play(string sound);
    void Vibrate();

    /// <summary>Loops the named music until other music or none (null) is asked for; its loudness follows <see cref="Volume"/>.</summary>
    void SetMusic(string? music) { }
}

public sealed class SilentAudio : IAudio
{
    public float Volume { get; set; } = 1f;
    public List<string> Played { get; } = new();
    public bool KeepHistory { get; init; }

    public void Play(string sound)
    {
        if (KeepHistory) Played.Add(sound);
    }

    public void Vibrate() { }

    /// <summary>The music looping now, if any.</summary>
    public string? Music { get; private set; }

    public void SetMusic(string? music) => Music = music;
}
