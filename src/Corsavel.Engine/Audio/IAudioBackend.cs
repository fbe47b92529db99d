namespace Corsavel.Engine.Audio;

/// <summary>
/// Plays clips. The desktop uses raylib's audio device when there is one; <see cref="NullAudioBackend"/>
/// stands in on machines without a sound device and in tests, and keeps track of what would be playing.
/// </summary>
public interface IAudioBackend
{
    bool HasDevice { get; }
    /// <summary>Starts a voice for a clip and returns its handle.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    bool IsPlaying(int voice);
    /// <summary>Called once per frame (streams refill, finished voices are collected).</summary>
    void Update(float deltaSeconds);
}
