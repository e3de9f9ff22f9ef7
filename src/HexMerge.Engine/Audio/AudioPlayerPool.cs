using HexMerge.Engine.Logging;

namespace HexMerge.Engine.Audio;

/// <summary>Where sound goes: the desktop's audio device, or nowhere.</summary>
public interface IAudioBackend
{
}

/// <summary>Plays nothing; for tests and machines without a sound device.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
}

/// <summary>Named clips played through a pool of players.</summary>
public sealed class AudioPlayerPool
{
    private readonly IAudioBackend _backend;
    private readonly Logger _log;

    public AudioPlayerPool(IAudioBackend backend, Logger log)
    {
        _backend = backend;
        _log = log;
    }

    public IAudioBackend Backend => _backend;

    internal Logger Log => _log;
}
