using MotoStunt.Engine;

namespace MotoStunt.Game.Gameplay;

/// <summary>Receiver the intro animation calls at its end.</summary>
public sealed class CutSceneHandler : Component
{
    public Orvo_GameController? gcRef;

    public void onCutSceneCompleteCall() => gcRef?.onCutScenComplete();
}

/// <summary>Receiver the fly-over animation (or its skip button) calls at its end.</summary>
public sealed class StartOverViewHandler : Component
{
    public Orvo_GameController? gcRef;

    public void onOverviewSkip() => gcRef?.onOverViewSkipOrComplete();
}

/// <summary>Receiver the outro animation calls at its end.</summary>
public sealed class EndingCutSceneHandler : Component
{
    public Orvo_GameController? gcRef;

    public void onEndingCutSceneComplete() => gcRef?.startRountineOnCutSceneCom();
}

/// <summary>Builds the GT-mode props at start.</summary>
public sealed class Instaniate_GT_Level : Component
{
    public ObjectTemplate? gt_levelProp;

    protected override void OnStart()
    {
        if (gt_levelProp != null)
        {
            Context.Instantiate(gt_levelProp, Owner);
        }
    }
}
