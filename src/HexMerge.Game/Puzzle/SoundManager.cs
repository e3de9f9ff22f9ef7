using HexMerge.Engine.Audio;
using HexMerge.Engine.Logging;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Puzzle;

/// <summary>
/// Plays the puzzle's sound effects by name through a small pool of players. Effects are heard only once the
/// player has switched sound on ("sound_state" = 1); a fresh install is silent.
/// </summary>
public sealed partial class SoundManager : SingletonBehaviour<SoundManager>
{
    /// <summary>Players made when the manager starts; the pool grows past this when sounds overlap.</summary>
    public int initialSize = 4;

    /// <summary>The clips, in list order (their positions matter to the combine sounds).</summary>
    public readonly List<AudioClip> sounds = new();

    public readonly Dictionary<string, AudioClip> nameToSound = new(StringComparer.Ordinal);

    /// <summary>Where a name not in <see cref="sounds"/> is looked up (the game's synthesized bank), made once on first use.</summary>
    public Func<string, AudioClip?>? clipSource;

    private readonly List<SoundPlayer> _players = new();
    private readonly Stack<SoundPlayer> _idle = new();
    private bool _indexed;

    /// <summary>Players currently playing.</summary>
    public int playingCount => _players.Count - _idle.Count;

    /// <summary>Every player the pool has made.</summary>
    public int poolSize => _players.Count;

    protected override void Start()
    {
        IndexSounds();
        while (_players.Count < initialSize)
        {
            var player = new SoundPlayer();
            _players.Add(player);
            _idle.Push(player);
        }
    }

    public void PlaySound(string name, bool loop)
    {
        if (World.Settings.GetInt("sound_state") == 0)
        {
            return;
        }

        IndexSounds();
        if (!nameToSound.TryGetValue(name, out var clip) && clipSource?.Invoke(name) is { } made)
        {
            clip = made;
            nameToSound[name] = made;
        }

        if (clip is null)
        {
            Log.Error($"SoundManager: no sound named \"{name}\"");
            return;
        }

        Play(clip, loop);
    }

    public void PlaySound(AudioClip? clip, bool loop)
    {
        if (clip is not null && World.Settings.GetInt("sound_state") == 1)
        {
            Play(clip, loop);
        }
    }

    /// <summary>Returns every player of the named clip to the pool at once.</summary>
    public void StopSound(string name)
    {
        foreach (var player in _players)
        {
            if (player.active && player.clip?.Name == name)
            {
                Return(player);
            }
        }
    }

    /// <summary>Adds clips (the game's sound bank) after the scene set the manager up.</summary>
    public void AddSounds(IEnumerable<AudioClip> clips)
    {
        sounds.AddRange(clips);
        _indexed = false;
    }

    protected override void Update()
    {
        var now = World.Time.Time;
        foreach (var player in _players)
        {
            if (player.active && now >= player.returnAt)
            {
                Return(player);
            }
        }
    }

    private void IndexSounds()
    {
        if (_indexed)
        {
            return;
        }

        // The first clip of a name in the list answers for it, ahead of anything made on demand.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var clip in sounds)
        {
            if (seen.Add(clip.Name))
            {
                nameToSound[clip.Name] = clip;
            }
        }

        _indexed = true;
    }

    private void Play(AudioClip clip, bool loop)
    {
        var player = _idle.Count > 0 ? _idle.Pop() : NewPlayer();
        player.active = true;
        player.clip = clip;
        player.voice = World.Audio.Play(clip, loop);

        // Looped or not, a player goes back to the pool shortly after one length of its clip.
        player.returnAt = World.Time.Time + clip.LengthSeconds + 0.1;
    }

    private SoundPlayer NewPlayer()
    {
        var player = new SoundPlayer();
        _players.Add(player);
        return player;
    }

    private void Return(SoundPlayer player)
    {
        if (!player.active)
        {
            return;
        }

        player.voice?.Stop();
        player.voice = null;
        player.clip = null;
        player.active = false;
        _idle.Push(player);
    }

    private sealed class SoundPlayer
    {
        public bool active;
        public AudioClip? clip;
        public AudioHandle? voice;
        public double returnAt;
    }
}
