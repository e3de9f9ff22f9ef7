using HexMerge.Engine.Audio;
using HexMerge.Engine.Logging;
using HexMerge.Game.Art;
using HexMerge.Game.Reward;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Features.RewardFx;

/// <summary>
/// The reward windows' sounds: a pool of players that grows when every player is busy, clips loaded once
/// by name from the packaged folder "Sounds/", silent while the game's sound setting is off.
/// </summary>
public sealed class RedPacketSoundManager : SingletonBehaviour<RedPacketSoundManager>
{
    public const string clickBtn = "clickButton";
    public const string getDiamondReward = "getReward";
    public const string wheelItem = "redWheelitem";
    public const string redComing = "redComing";

    public const string SoundsFolder = "Sounds/";

    private readonly List<AudioHandle?> _players = new();
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);

    /// <summary>Loads a clip by its packaged path; the game's synthesized bank unless a test brings its own.</summary>
    public Func<string, AudioClip?>? clipSource;

    /// <summary>Players in the pool (busy or idle).</summary>
    public int PoolSize => _players.Count;

    /// <summary>The click of every reward window's buttons.</summary>
    public static void PlayClick() => Instance.PlaySound(clickBtn, 1f);

    public void PlaySound(string name, float volume)
    {
        var slot = -1;
        for (var i = _players.Count - 1; i >= 0; i--)
        {
            if (_players[i] is not { IsPlaying: true })
            {
                slot = i;
                break;
            }
        }

        if (slot < 0)
        {
            _players.Add(null);
            slot = _players.Count - 1;
        }

        var clip = Clip(name);
        if (clip is null)
        {
            return;
        }

        var muted = Abroad2Manager.redPacketListener?.isGameSoundMute() ?? false;
        _players[slot] = World.Audio.Play(clip, loop: false, volume: muted ? 0f : volume);
    }

    private AudioClip? Clip(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            var source = clipSource ?? SoundBank.For(World).Get;
            clip = source(SoundsFolder + name);
            if (clip is null)
            {
                Log.Warning("音频未找到" + name);
            }

            _clips[name] = clip;
        }

        return clip;
    }
}
