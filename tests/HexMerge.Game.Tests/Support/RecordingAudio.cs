/*
 * Stands in for a real audio device so that tests can check which clips were started and what
 * became of them. Play adds an entry to Played and returns the very voice it stored there, so
 * later calls made by the game on that voice show up in the list.
 */
using HexMerge.Engine.Audio;

namespace HexMerge.Game.Tests.Support;

/// <summary>An audio backend that remembers what was played and lets a test see pauses and stops.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public List<(AudioClip Clip, bool Loop, Voice Voice)> Played { get; } = new();

    /// <summary>
    /// Evaluated afresh at each read, so it follows later plays.
    /// </summary>
    public IEnumerable<string> Names => Played.Select(p => p.Clip.Name);

    public IAudioVoice? Play(AudioClip clip, bool loop, float volume)
    {
        var voice = new Voice();
        Played.Add((clip, loop, voice));
        return voice;
    }

    /// <summary>A short silent clip.</summary>
    public static AudioClip Clip(string name, double seconds = 0.2) => new(name, new short[(int)(44100 * seconds)]);

    public sealed class Voice : IAudioVoice
    {
        public bool Stopped { get; private set; }

        public bool Paused { get; private set; }

        /// <summary>
        /// Nothing runs out by itself: a voice counts as playing until Stop, even while paused or
        /// after its clip's length has passed.
        /// </summary>
        public bool IsPlaying => !Stopped;

        public float Volume { get; set; }

        public void Stop() => Stopped = true;

        public void Pause() => Paused = true;

        public void Resume() => Paused = false;
    }
}
