using HexMerge.Engine;
using HexMerge.Engine.Audio;

namespace HexMerge.Game.Art;

/// <summary>
/// The game's sounds, synthesized on first request and kept for the life of the world: 44.1 kHz mono
/// 16-bit clips, deterministic to the sample. Because of that, a clip once made is shared by every world
/// of the process; clips are never changed after synthesis, and callers must not change them either.
/// </summary>
public sealed class SoundBank
{
    /// <summary>The looping background music.</summary>
    public const string Music = "bgm";

    /// <summary>
    /// Every effect name, in the order of the board's clip list: positions 5 to 9 are the combine sounds
    /// for one to five merges, which the combine player picks by position.
    /// </summary>
    public static readonly IReadOnlyList<string> EffectNames =
    [
        "button", "block_pick", "block_put", "block_back", "clear",
        "efx_combine_1", "efx_combine_2", "efx_combine_3", "efx_combine_4", "efx_combine_5",
        "efx_combine_6", "new", "level_lock", "drop", "level_up",
        "clickButton", "getReward", "redWheelitem", "redComing",
    ];

    private static readonly Dictionary<string, AudioClip> SharedClips = new();
    private static readonly Lock SharedLock = new();
    private static readonly SoundBank SharedBank = new(shared: true);

    private readonly Dictionary<string, AudioClip> _clips;
    private readonly Lock _lock;

    private SoundBank(bool shared)
    {
        _clips = shared ? SharedClips : new();
        _lock = shared ? SharedLock : new();
    }

    /// <summary>A bank that synthesizes everything itself rather than reusing what other worlds made.</summary>
    internal static SoundBank Unshared() => new(shared: false);

    public static SoundBank For(World world)
    {
        lock (world.Statics)
        {
            if (!world.Statics.TryGetValue(typeof(SoundBank), out var bank))
            {
                bank = SharedBank;
                world.Statics[typeof(SoundBank)] = bank;
            }

            return (SoundBank)bank;
        }
    }

    public static SoundBank Current => For(World.Current);

    /// <summary>The bank every world of the process shares (what <see cref="For"/> hands out).</summary>
    public static SoundBank Shared => SharedBank;

    /// <summary>Every name <see cref="Get"/> answers, effects first and the music last.</summary>
    public static IReadOnlyList<string> AllNames { get; } = [.. EffectNames, Music];

    /// <summary>Every effect clip in <see cref="EffectNames"/> order: the board's clip list as it expects it.</summary>
    public IReadOnlyList<AudioClip> Effects() => [.. EffectNames.Select(name => Get(name)!)];

    /// <summary>
    /// Synthesizes every clip now, spread over the machine's cores, so none is made in the middle of play.
    /// Each clip is made on its own, so the samples are the same as when made on demand.
    /// </summary>
    public void Prewarm() => Parallel.ForEach(PrewarmJobs(), job => job());

    /// <summary>What <see cref="Prewarm"/> does, one job per clip, the longest (the music) first.</summary>
    public IReadOnlyList<Action> PrewarmJobs() => [.. AllNames.Reverse().Select(name => (Action)(() => Get(name)))];

    /// <summary>
    /// The clip of that name, or null when there is none. A packaged-folder prefix ("Sounds/clickButton")
    /// is accepted, as the reward windows ask for their sounds that way.
    /// </summary>
    public AudioClip? Get(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (name.StartsWith("Sounds/", StringComparison.Ordinal))
        {
            name = name["Sounds/".Length..];
        }

        lock (_lock)
        {
            if (_clips.TryGetValue(name, out var found))
            {
                return found;
            }
        }

        // Made outside the lock so a prewarm synthesizes in parallel; a race makes identical clips and
        // the first one stored is the one everybody gets.
        if (Sounds.Make(name) is not { } made)
        {
            return null;
        }

        // Synthesis is deterministic, so a player that keeps its own copy may let the samples go: should
        // anyone read them later, they are synthesized again, the same to the sample.
        var clip = new AudioClip(made.Name, made.Samples, made.SampleRate, made.Channels, () => Sounds.Make(name)!.Samples);

        lock (_lock)
        {
            return _clips.TryAdd(name, clip) ? clip : _clips[name];
        }
    }
}
