using HexMerge.Engine.Audio;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Puzzle;

/// <summary>
/// Plays the puzzle's sound effects by name through a pool of player objects, and the background music.
/// Effects are heard only once the player has switched sound on ("sound_state" = 1): a fresh install is
/// silent. The music switch ("bgm_state") pauses and resumes the one music loop.
/// </summary>
public sealed partial class SoundManager : SingletonBehaviour<SoundManager>
{
    public const string SoundStateKey = "sound_state";
    public const string BgmStateKey = "bgm_state";

    /// <summary>How loud the music sits under the effects.</summary>
    public const float MusicVolume = 0.45f;

    /// <summary>The clips, in list order (their positions matter to the combine sounds).</summary>
    public readonly List<AudioClip> sounds = new();

    public readonly Dictionary<string, AudioClip> nameToSound = new(StringComparer.Ordinal);

    /// <summary>Where a name not in <see cref="sounds"/> is looked up (the game's synthesized bank), made once on first use.</summary>
    public Func<string, AudioClip?>? clipSource;

    /// <summary>The name of the background music clip.</summary>
    public string musicName = "bgm";

    private ObjectPool? _pool;
    private bool _indexed;
    private AudioHandle? _music;
    private bool _musicStarted;
    private bool _musicWanted;

    /// <summary>The pool of sound players on this object.</summary>
    public ObjectPool soundPool => _pool ??= GetComponent<ObjectPool>() ?? CreatePool();

    /// <summary>Players made when the manager starts; the pool grows past this when sounds overlap.</summary>
    public int initialSize
    {
        get => soundPool.initialSize;
        set => soundPool.initialSize = value;
    }

    /// <summary>Players currently playing.</summary>
    public int playingCount => soundPool.activeCount;

    /// <summary>Every player the pool has made.</summary>
    public int poolSize => soundPool.createdCount;

    /// <summary>True while the music loop is audible (started and not paused).</summary>
    public bool isMusicPlaying => _music is { IsPlaying: true };

    /// <summary>The music's handle once it has been started; null before.</summary>
    public AudioHandle? music => _music;

    protected override void OnAcceptedValidly() => _ = soundPool;

    protected override void Start() => IndexSounds();

    public void PlaySound(string name, bool loop)
    {
        if (World.Settings.GetInt(SoundStateKey) == 0)
        {
            return;
        }

        var clip = FindClip(name);
        if (clip is null)
        {
            Log.Error($"SoundManager: no sound named \"{name}\"");
            return;
        }

        Play(clip, loop);
    }

    public void PlaySound(AudioClip? clip, bool loop)
    {
        if (clip is not null && World.Settings.GetInt(SoundStateKey) == 1)
        {
            Play(clip, loop);
        }
    }

    /// <summary>Returns every player of the named clip to the pool at once.</summary>
    public void StopSound(string name)
    {
        foreach (var go in soundPool.activeObjects())
        {
            var player = go.GetComponent<SoundPlayer>();
            if (player?.clip?.Name == name)
            {
                soundPool.ReturnObject(go);
            }
        }
    }

    /// <summary>Adds clips (the game's sound bank) after the scene set the manager up.</summary>
    public void AddSounds(IEnumerable<AudioClip> clips)
    {
        sounds.AddRange(clips);
        _indexed = false;
    }

    // ---- Music ----

    /// <summary>
    /// Starts the music loop with the game scene. It starts paused when the stored music switch is off, so
    /// what the switch shows and what is heard always agree; a silent loop is made only when first resumed.
    /// </summary>
    public void StartMusic()
    {
        if (_musicStarted)
        {
            return;
        }

        _musicStarted = true;
        _musicWanted = World.Settings.GetInt(BgmStateKey) == 1;
        if (_musicWanted)
        {
            PlayMusicLoop();
        }
    }

    public void PauseMusic()
    {
        _musicWanted = false;
        _music?.Pause();
    }

    public void ResumeMusic()
    {
        _musicWanted = true;
        if (!_musicStarted)
        {
            return;
        }

        if (_music is { IsValid: true })
        {
            _music.Resume();
        }
        else
        {
            PlayMusicLoop();
        }
    }

    private void PlayMusicLoop()
    {
        var clip = FindClip(musicName);
        if (clip is null)
        {
            Log.Error($"SoundManager: no music named \"{musicName}\"");
            return;
        }

        _music = World.Audio.Play(clip, loop: true, volume: MusicVolume);
    }

    protected override void OnDestroy()
    {
        _music?.Stop();
        base.OnDestroy();
    }

    // ---- Clips and players ----

    private AudioClip? FindClip(string name)
    {
        IndexSounds();
        if (nameToSound.TryGetValue(name, out var clip))
        {
            return clip;
        }

        if (clipSource?.Invoke(name) is { } made)
        {
            nameToSound[name] = made;
            return made;
        }

        return null;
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
        var go = soundPool.GetObject();
        var player = go.GetComponent<SoundPlayer>() ?? go.AddComponent<SoundPlayer>();
        player.Play(clip, loop);
    }

    private ObjectPool CreatePool()
    {
        var pool = GameObject.AddComponent<ObjectPool>();
        pool.template = static (world, parent) =>
        {
            var go = new GameObject(world, "sound player", parent);
            go.AddComponent<SoundPlayer>();
            return go;
        };
        return pool;
    }
}

/// <summary>
/// One pooled sound player. Looped or not, it goes back to its pool a tenth of a second after one length
/// of its clip, which also cuts a loop there.
/// </summary>
public sealed class SoundPlayer : Behaviour
{
    public AudioClip? clip { get; private set; }

    public AudioHandle? voice { get; private set; }

    /// <summary>World time at which the player returns to its pool.</summary>
    public double returnAt { get; private set; }

    public void Play(AudioClip clip, bool loop)
    {
        this.clip = clip;
        voice = World.Audio.Play(clip, loop);
        returnAt = World.Time.Time + clip.LengthSeconds + 0.1;
    }

    protected override void Update()
    {
        if (clip is not null && World.Time.Time >= returnAt)
        {
            if (GetComponent<PooledObject>()?.pool is { } pool)
            {
                pool.ReturnObject(GameObject);
            }
            else
            {
                GameObject.SetActive(false);
            }
        }
    }

    protected override void OnDisable()
    {
        voice?.Stop();
        voice = null;
        clip = null;
    }
}

/// <summary>Marks an object made by a pool with the pool it goes back to.</summary>
public sealed class PooledObject : Component
{
    public ObjectPool? pool;
}

/// <summary>
/// A pool of objects made from one template: idle objects wait inactive under the pool and the most recently
/// returned one is handed out first. The pool grows as needed and never shrinks.
/// </summary>
public sealed class ObjectPool : Behaviour
{
    /// <summary>Makes one object of the pool under the given parent.</summary>
    public Func<HexMerge.Engine.World, Transform, GameObject>? template;

    public int initialSize = 4;

    /// <summary>Idle objects, the most recently returned on top.</summary>
    public readonly Stack<GameObject> instances = new();

    private readonly List<GameObject> _all = new();
    private readonly HashSet<GameObject> _idle = new();
    private bool _filled;

    /// <summary>Every object the pool has made.</summary>
    public int createdCount => _all.Count;

    /// <summary>Objects handed out and not yet returned.</summary>
    public int activeCount => _all.Count - _idle.Count;

    protected override void Start() => Fill();

    public GameObject GetObject()
    {
        Fill();
        while (instances.Count > 0)
        {
            var idle = instances.Pop();
            _idle.Remove(idle);
            if (!idle.IsDestroyed)
            {
                idle.SetActive(true);
                return idle;
            }

            _all.Remove(idle);
        }

        var made = Create();
        made.SetActive(true);
        return made;
    }

    public void ReturnObject(GameObject obj)
    {
        if (obj is null || _idle.Contains(obj))
        {
            return;
        }

        obj.SetActive(false);
        if (!obj.IsDestroyed)
        {
            instances.Push(obj);
            _idle.Add(obj);
        }
    }

    /// <summary>Returns every object handed out.</summary>
    public void Reset()
    {
        foreach (var obj in activeObjects())
        {
            ReturnObject(obj);
        }
    }

    /// <summary>A snapshot of the objects handed out.</summary>
    public List<GameObject> activeObjects()
    {
        var list = new List<GameObject>();
        foreach (var obj in _all)
        {
            if (!_idle.Contains(obj) && !obj.IsDestroyed)
            {
                list.Add(obj);
            }
        }

        return list;
    }

    private void Fill()
    {
        if (_filled)
        {
            return;
        }

        _filled = true;
        while (_all.Count < initialSize)
        {
            var obj = Create();
            obj.SetActive(false);
            instances.Push(obj);
            _idle.Add(obj);
        }
    }

    private GameObject Create()
    {
        var obj = template?.Invoke(World, Transform) ?? new GameObject(World, "pooled", Transform);
        if (obj.Transform.Parent != Transform)
        {
            obj.Transform.SetParent(Transform);
        }

        var mark = obj.GetComponent<PooledObject>() ?? obj.AddComponent<PooledObject>();
        mark.pool = this;
        _all.Add(obj);
        return obj;
    }
}
