using MotoStunt.Engine;

namespace MotoStunt.Game.Gameplay;

/// <summary>A checkpoint volume: riding through it remembers where the bike is put back after a fall.</summary>
public sealed class CheckPoint : Component
{
    /// <summary>Tag the root of the entering collider must carry.</summary>
    public string playerTag = "Player";

    /// <summary>Where the bike is put back after passing this checkpoint (a marker object).</summary>
    public Transform? playerSpawnPosition;

    /// <summary>Marker shown briefly when the checkpoint is passed.</summary>
    public SceneObject? checkpointIndicator;

    /// <summary>Sound played when the checkpoint is passed.</summary>
    public AudioClip? catchFx;

    /// <summary>Voice lines, one chosen at random by <see cref="PlayVoiceOver"/>.</summary>
    public List<AudioClip> voiceOverFx = new();

    // Made with the component, not at the first pass, so that passing a checkpoint allocates nothing.
    private readonly Action _hideIndicator;

    public CheckPoint()
    {
        _hideIndicator = DisableCheckpointIndicator;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Root.Tag != playerTag)
        {
            return;
        }
        if (checkpointIndicator != null)
        {
            checkpointIndicator.SetActive(true);
            Invoke(_hideIndicator, 1.5f);
        }
        if (catchFx != null)
        {
            SoundManager.Instance?.PlayCheckPointClip(catchFx);
        }
        if (playerSpawnPosition != null)
        {
            Orvo_GameController.lastSpawnPoint = playerSpawnPosition;
        }
    }

    /// <summary>Hides the pass marker.</summary>
    public void DisableCheckpointIndicator() => checkpointIndicator?.SetActive(false);

    /// <summary>Plays one random voice line on the voice-over channel.</summary>
    public void PlayVoiceOver()
    {
        if (voiceOverFx.Count == 0)
        {
            return;
        }
        SoundManager.Instance?.PlayVoiceOverClip(voiceOverFx[Context.Random.Range(0, voiceOverFx.Count)]);
    }
}
