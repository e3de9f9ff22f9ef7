using HexMerge.Engine.Audio;

namespace HexMerge.Game.Tests.Support;

/// <summary>An audio backend that keeps the names of the clips played, in order, and plays nothing.</summary>
public sealed class SoundLog : IAudioBackend
{
    public List<string> Names { get; } = new();

    public IAudioVoice? Play(AudioClip clip, bool loop, float volume)
    {
        Names.Add(clip.Name);
        return null;
    }
}
