using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Gameplay;

// The staged parts of a level: end of the intro, the fly-over, the outro.
public sealed partial class Orvo_GameController
{
    /// <summary>The intro has finished: the level is activated, the bike put on its spawn point and released; then the fly-over or the countdown.</summary>
    public void onCutScenComplete()
    {
        ScreenFader.Instance?.FadeOut(1f, null, true);
        // The bike leaves the intro mount before the intro is hidden, so it never goes inactive with it
        // (a body switched off and on again by its parents would drop out of the physics).
        player?.SetParent(null, keepWorldPose: true);
        currentStartCutSceneObj?.SetActive(false);
        var level = CurrentLevelData;
        if (level?.OverViewAnimator != null)
        {
            Game_Elements.OverViewSkipButton?.SetActive(true);
            if (OverviewAimatorObj != null)
            {
                OverviewAimatorObj.SetActive(true);
                var animator = OverviewAimatorObj.GetComponent<Animator>() ?? OverviewAimatorObj.AddComponent<Animator>();
                animator.Controller = level.OverViewAnimator;
            }
        }
        else
        {
            Game_Elements.OverViewSkipButton?.SetActive(false);
            countDownRef?.startCountDown();
        }
        ActivateLevel();
        if (player == null || level == null)
        {
            return;
        }
        PlaceBike(level.playerSpawnPoint.Position, level.playerSpawnPoint.Rotation);
        if (playerBikeScript != null)
        {
            playerBikeScript.Enabled = true;
        }
        var config = player.GetComponent<BikeCameraConfig>();
        if (config != null)
        {
            config.Enabled = true;
        }
        var body = player.GetComponent<RigidBody>();
        if (body != null)
        {
            body.UseGravity = true;
        }
    }

    /// <summary>The fly-over ended or was skipped: reveal the scene and start the countdown.</summary>
    public void onOverViewSkipOrComplete()
    {
        ScreenFader.Instance?.FadeOut(1f, null, true);
        Game_Elements.OverViewSkipButton?.SetActive(false);
        countDownRef?.startCountDown();
    }

    /// <summary>After the last objective: the bike leaves the physics and rides in the outro cut-scene.</summary>
    public void playEndingCutscene()
    {
        IsLevelOver = true;
        var camera = bikeCamRef?.GetComponentInChildren<Camera>(includeHidden: true);
        if (camera != null)
        {
            camera.Enabled = false;
        }
        var level = CurrentLevelData;
        if (player != null)
        {
            if (playerBikeScript != null)
            {
                playerBikeScript.Enabled = false;
            }
            var config = player.GetComponent<BikeCameraConfig>();
            if (config != null)
            {
                config.Enabled = false;
            }
            var body = player.GetComponent<RigidBody>();
            if (body != null)
            {
                Context.Destroy(body);
            }
            var mount = IntroMount(level?.endCutSceneObj);
            if (mount != null)
            {
                player.SetParent(mount, keepWorldPose: false);
                player.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            }
        }
        level?.LevelObject?.SetActive(false);
        level?.endCutSceneObj?.SetActive(true);
    }

    /// <summary>The outro has finished: the result sequence starts.</summary>
    public void startRountineOnCutSceneCom()
    {
        // The result sequence pays out: it runs once per level, however often the outro reports its end.
        if (_levelStatus != null)
        {
            return;
        }
        _levelStatus = StartRoutine(OnLevelStatus());
    }
}
