using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Gameplay;

/// <summary>The gameplay scene's five sound channels, through which pickups, checkpoints and triggers play.</summary>
public sealed class SoundManager : Component
{
    private static SoundManager? _instance;

    static SoundManager() => GameSingletons.Register(() => _instance = null);

    public Orvo_GameController? gcRef;

    public AudioSource? bgGamePlay;

    public AudioSource? checkPointSource;

    public AudioSource? VoiceOverSource;

    public AudioSource? CoinSource;

    public AudioSource? GeneralFxSource;

    /// <summary>The scene's sound manager; searched for again when the cached one is gone.</summary>
    public static SoundManager? Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed || !(_instance.Owner.Scene?.IsAlive ?? false))
            {
                _instance = GameHost.Context?.FindObjectOfType<SoundManager>(includeHidden: true);
            }
            return _instance;
        }
    }

    protected override void OnStart() => _instance = this;

    public void PlayCoinClip(AudioClip clip) => CoinSource?.PlayOneShot(clip);

    public void PlayCheckPointClip(AudioClip clip) => checkPointSource?.PlayOneShot(clip);

    public void PlayVoiceOverClip(AudioClip clip) => VoiceOverSource?.PlayOneShot(clip);

    public void anyClip(AudioClip clip) => GeneralFxSource?.PlayOneShot(clip);

    /// <summary>Mutes or unmutes the gameplay music.</summary>
    public void muteGameplayBg(bool condition)
    {
        if (bgGamePlay != null)
        {
            bgGamePlay.Mute = condition;
        }
    }

    /// <summary>A coin was picked up.</summary>
    public void onCoinPick(int amount) => gcRef?.OnCoinCatched(amount);
}

/// <summary>Makes an outro prop play its sound when the bike hits it.</summary>
public sealed class EndingObjectsSound : Component
{
    public AudioSource? drumSound;

    protected override void OnStart() => drumSound = GetComponent<AudioSource>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!IsPlayer(collision.Other))
        {
            return;
        }
        if (drumSound != null)
        {
            drumSound.Stop();
            drumSound.Play();
        }
    }

    /// <summary>The object hit is the bike or a part of it (in the outro the bike rides on the cut-scene's mount, so its root is the cut-scene).</summary>
    private static bool IsPlayer(SceneObject hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            if (o.Tag == "Player")
            {
                return true;
            }
        }
        return false;
    }
}
