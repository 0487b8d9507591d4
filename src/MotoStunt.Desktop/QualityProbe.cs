using MotoStunt.Engine;

namespace MotoStunt.Desktop;

/// <summary>
/// The desktop's first-run quality measurement: the host hands it the work time of every frame and whether
/// that frame drew the world (frames of a 2D screen say nothing of the 3D cost and are not counted). It
/// tries the levels from high down, each for an equal share of the measured time, drops the first frames
/// after each switch (targets are rebuilt), and keeps the first level whose median frame fits 60 fps with
/// some headroom (<see cref="BudgetMs"/>); when none does, low. Fixed arrays: measuring allocates nothing.
/// </summary>
internal sealed class QualityProbe : IQualityProbe
{
    /// <summary>A level holds 60 fps when its median frame takes at most this (1/60 s less 15 % for the rest of the machine).</summary>
    public const double BudgetMs = 1000.0 / 60.0 * 0.85;

    public const string SettingKey = "GRAPHICS_QUALITY";

    private const int SettleFrames = 3;

    private readonly EngineContext _ctx;
    private readonly float[] _ms = new float[1024];
    private readonly double[] _medians = { double.NaN, double.NaN, double.NaN };
    private int _count;
    private int _settle;
    private int _level;
    private double _share;
    private double _measured;

    public QualityProbe(EngineContext ctx)
    {
        _ctx = ctx;
    }

    public bool IsRunning { get; private set; }

    public int? Chosen { get; private set; }

    /// <summary>The median frame measured at each level (NaN where it was not measured).</summary>
    public IReadOnlyList<double> Medians => _medians;

    public void Start(double seconds = 2.0)
    {
        if (IsRunning || _ctx.Settings.HasKey(SettingKey))
        {
            return;
        }
        IsRunning = true;
        _share = Math.Max(0.2, seconds) / 3.0;
        Switch(2);
    }

    /// <summary>One frame of <paramref name="workMs"/>; <paramref name="drewWorld"/> tells whether it drew any 3D mesh.</summary>
    public void AddFrame(double workMs, bool drewWorld)
    {
        if (!IsRunning || !drewWorld)
        {
            return;
        }
        if (_settle > 0)
        {
            _settle--;
            return;
        }
        if (_count < _ms.Length)
        {
            _ms[_count++] = (float)workMs;
        }
        _measured += workMs / 1000.0;
        // A level's share is spent in measured time, or earlier on a machine so slow that its frames are few.
        if (_measured < _share && _count < _ms.Length)
        {
            return;
        }
        double median = Median();
        _medians[_level] = median;
        if (median <= BudgetMs || _level == 0)
        {
            Finish(median <= BudgetMs ? _level : 0);
            return;
        }
        Switch(_level - 1);
    }

    private void Switch(int level)
    {
        _level = level;
        _count = 0;
        _measured = 0;
        _settle = SettleFrames;
        _ctx.Rendering.Quality.SetLevel(level, applyExpensiveChanges: true);
    }

    private void Finish(int level)
    {
        IsRunning = false;
        Chosen = level;
        var q = _ctx.Rendering.Quality;
        q.SetLevel(level, applyExpensiveChanges: true);
        _ctx.Settings.SetInt(SettingKey, level);
        _ctx.Log.Info($"Graphics quality set to {q.Name} ({level}) for this machine: {_medians[level]:0.0} ms per frame there (the budget is {BudgetMs:0.0} ms); change it in the settings.");
    }

    private double Median()
    {
        Array.Sort(_ms, 0, _count);
        return _count == 0 ? 0 : _ms[(_count - 1) / 2];
    }
}
