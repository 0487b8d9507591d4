using System.Collections;
using System.Globalization;
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Gameplay;

// Objectives, time limit and outcome.
public sealed partial class Orvo_GameController
{
    /// <summary>The time left turns red and the warning plays from this many seconds.</summary>
    public const float WarningSeconds = 15f;

    // The time-left texts of the first hour, made once each: the clock ticks every second of the ride.
    private static readonly string?[] ClockTexts = new string?[3600];

    private int _shownTimeSeconds = int.MinValue;
    private Routine? _levelStatus;

    /// <summary>The win or loss sequence has started (the result panel follows).</summary>
    public bool IsLevelOver { get; internal set; }

    /// <summary>The result panel of a won level (or the final panel) is showing.</summary>
    public bool IsResultShown { get; private set; }

    protected override void OnFrame()
    {
        var gm = GameManager.Instance;
        if (!TimerPaused && gm.currentGameMode == GameMode.TIME_TRIAL && gm.GameStatus != GameManager.LooseStatus)
        {
            levelElapsedTime += Context.Clock.FrameDeltaTime;
        }
        if (async != null && Game_Elements.loadingBar != null)
        {
            Game_Elements.loadingBar.FillAmount = LoadingBarFill(async.Progress);
        }
    }

    /// <summary>What the loading bar shows for a load's progress: the progress, and full from 0.9 on.</summary>
    /// <remarks>A loader that adds up its steps in floats reports 0.9 as 0.8999999: that counts as 0.9.</remarks>
    public static float LoadingBarFill(float progress) => progress >= 0.9f - 1e-4f ? 1f : MathX.Clamp01(progress);

    /// <summary>One tick of the time limit (every second of game time while the level has one).</summary>
    public void GameTimer()
    {
        if (TimerPaused)
        {
            return;
        }
        var gm = GameManager.Instance;
        bool lost = gm.GameStatus == GameManager.LooseStatus;
        if (LevelTime >= 0 && !lost && gm.Objectives >= 1)
        {
            LevelTime -= 1f;
        }
        int s = (int)LevelTime;
        minutes = s / 60;
        seconds = s % 60;
        if (s != _shownTimeSeconds)
        {
            _shownTimeSeconds = s;
            time = s >= 0 && s < ClockTexts.Length ? ClockTexts[s] ??= FormatClock(minutes, seconds) : FormatClock(minutes, seconds);
            if (Game_Elements.Timer_txt != null)
            {
                Game_Elements.Timer_txt.Content = time;
            }
        }
        var warning = SFX_Elements.CountDown;
        if (LevelTime > 0 && LevelTime <= WarningSeconds)
        {
            if (Game_Elements.Timer_txt != null)
            {
                Game_Elements.Timer_txt.Color = Color.Red;
            }
            warning?.SetActive(true);
            if (gm.Objectives <= 0)
            {
                warning?.SetActive(false);
            }
        }
        else if (LevelTime == 0 && !lost)
        {
            warning?.SetActive(false);
            gm.GameLoose(0);
        }
    }

    /// <summary>Minutes and seconds with at least two digits each, joined by ":" (a negative part keeps its sign: "00:-01").</summary>
    public static string FormatClock(int minutes, int seconds) =>
        minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);

    /// <inheritdoc />
    public void OnLevelCheck(int reasonIndex)
    {
        var gm = GameManager.Instance;
        ObjectivesLeft = gm.Objectives;
        bool lost = gm.GameStatus == GameManager.LooseStatus;
        var level = CurrentLevelData;
        bool nextObjective = false;
        if (gm.Objectives >= 1 && !lost)
        {
            NextObjectiveStep(level);
            nextObjective = true;
        }
        else if (gm.Objectives == 0)
        {
            NextObjectiveStep(level);
            DisableAudio();
            playEndingCutscene();
        }
        else if (lost)
        {
            DisableAudio();
            if (ReasonBased)
            {
                SetGameOverReason(reasonIndex);
            }
            PlayOnce(FX_AudioSource, SFX_Elements.LevelFailedSFX);
            IsLevelOver = true;
            _levelStatus = StartRoutine(OnLevelStatus());
        }
        gm.PauseTimer();
        SFX_Elements.CountDown?.SetActive(false);
        Game_Elements.hud?.SetActive(false);
        MuteBike(true);
        if (nextObjective)
        {
            ResumeRideAfterObjective();
        }
    }

    /// <summary>
    /// After an objective that is not the last one the ride goes on: the finish point stopped the bike and
    /// struck the finish pose, and the check above paused the clocks, hid the HUD and muted the bike, which
    /// would leave the level stuck.
    /// </summary>
    private void ResumeRideAfterObjective()
    {
        GameManager.Instance.ResumeTimer();
        Game_Elements.hud?.SetActive(true);
        MuteBike(false);
        SoundManager.Instance?.muteGameplayBg(false);
        if (playerBikeScript != null)
        {
            playerBikeScript.activeControl = true;
            playerBikeScript.brake = false;
        }
        var body = player?.GetComponent<RigidBody>();
        if (body != null)
        {
            body.IsKinematic = false;
        }
        // The finish point raised the rider's arms: back to the riding pose, hands and feet on the bike.
        var rider = player?.GetComponentInChildren<BikeAnimation>(includeHidden: true);
        if (rider != null)
        {
            rider.reverseToDefault();
            var animator = rider.animator;
            if (animator?.Controller != null)
            {
                animator.Play(animator.Controller.DefaultState);
            }
        }
    }

    private void NextObjectiveStep(Level_Data? level)
    {
        if (level != null && level.Objectives.Count > 0)
        {
            ActivateFinishPoint();
        }
        else
        {
            Context.Log.Warning("No Objectives have been defined in the inspector !");
        }
    }

    private void MuteBike(bool mute)
    {
        if (player == null)
        {
            return;
        }
        foreach (var o in player.Descendants(includeHidden: true, includeSelf: true))
        {
            var source = o.GetComponent<AudioSource>();
            if (source != null)
            {
                source.Mute = mute;
            }
        }
    }

    /// <summary>Shows the failure reason of <paramref name="reasonIndex"/> on the failure panel.</summary>
    public void SetGameOverReason(int reasonIndex)
    {
        if (States.Count > 0 && reasonIndex >= 0 && reasonIndex < States.Count)
        {
            if (Game_Elements.GameOverText != null)
            {
                Game_Elements.GameOverText.Content = States[reasonIndex].Reason;
            }
        }
        else
        {
            Context.Log.Error("Game over reason for index " + reasonIndex.ToString(CultureInfo.InvariantCulture) + " does not exist !");
        }
    }

    /// <summary>Every sound of the scene stops looping; what plays finishes its pass.</summary>
    public void DisableAudio()
    {
        foreach (var source in allAudioSources)
        {
            if (source != null)
            {
                source.Loop = false;
            }
        }
    }

    /// <summary>After the mode's delay: the result or failure panel, the analytics event, the payout and the unlock.</summary>
    public IEnumerator OnLevelStatus()
    {
        IsLevelOver = true;
        var gm = GameManager.Instance;
        var mode = gm.currentGameMode;
        bool lost = gm.GameStatus == GameManager.LooseStatus;
        float delay = lost ? GameLooseDelay : mode == GameMode.FREE ? 1f : GameWinDelay;
        yield return Wait.Seconds(delay);
        string n = currentLevel.ToString(CultureInfo.InvariantCulture);
        if (lost)
        {
            Game_Elements.LevelFailed?.SetActive(true);
            switch (mode)
            {
                case GameMode.CAREER:
                    SendEvent("career_lvl_failed_" + n, "failed");
                    break;
                case GameMode.GT_MODE:
                    SendEvent("gtmode_lvl_failed_" + n, "failed");
                    break;
                case GameMode.TIME_TRIAL:
                    SendEvent("time_trial_lvl_failed_" + n, "failed");
                    break;
                case GameMode.FREE:
                    SendEvent("free_lvl_failed_" + n, "failed");
                    break;
            }
            yield break;
        }
        PlayOnce(FX_AudioSource, SFX_Elements.LevelCompleteSFX);
        IsResultShown = true;
        var level = CurrentLevelData;
        if (currentLevel == PlayableLevels)
        {
            Game_Elements.FinalComplete?.SetActive(true);
            switch (mode)
            {
                case GameMode.CAREER:
                    SendEvent("career_mode_complete", "complete");
                    break;
                case GameMode.GT_MODE:
                    SendEvent("gt_mode_complete", "complete");
                    break;
                case GameMode.TIME_TRIAL:
                    SendEvent("time_mode_complete", "complete");
                    break;
            }
            GiveRewards();
            yield break;
        }
        switch (mode)
        {
            case GameMode.CAREER:
                Game_Elements.careerMode_LevelComplete?.SetActive(true);
                SendEvent("career_lvl_complete" + n, "win");
                break;
            case GameMode.TIME_TRIAL:
                UpdateBestTime();
                Game_Elements.timeTrialMode_LevelComplete?.SetActive(true);
                SendEvent("time_trial_lvl_complete" + n, "win");
                break;
            case GameMode.GT_MODE:
                Game_Elements.gtMode_LevelComplete?.SetActive(true);
                SendEvent("gtmode_lvl_complete_" + n, "win");
                break;
            case GameMode.FREE:
                Game_Elements.freeMode_LevelComplete?.SetActive(true);
                SendEvent("free_lvl_complete_" + n, "completed");
                break;
        }
        if (level != null && level.GiveReward)
        {
            GiveRewards();
        }
        UpdateLevel();
    }

    private static void SendEvent(string name, string value) => VantorAnalytics.Event(name, name, value);

    /// <summary>Keeps the faster of the stored best time and this ride's time (TIME_TRIAL).</summary>
    internal void UpdateBestTime()
    {
        var save = SaveData.Instance;
        if (save == null)
        {
            return;
        }
        save.careerLevelBestTime ??= new List<float>();
        int index = currentLevel - 1;
        if (index < 0)
        {
            return;
        }
        // A save written when there were fewer levels has a shorter list: grow it instead of failing.
        while (save.careerLevelBestTime.Count <= index)
        {
            save.careerLevelBestTime.Add(0f);
        }
        float b = save.careerLevelBestTime[index];
        if (b <= 0f || b > levelElapsedTime)
        {
            save.careerLevelBestTime[index] = levelElapsedTime;
        }
    }

    private static void PlayOnce(SceneObject? holder, AudioClip? clip)
    {
        if (clip == null)
        {
            return;
        }
        holder?.GetComponent<AudioSource>()?.PlayOneShot(clip);
    }
}
