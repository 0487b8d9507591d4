namespace MotoStunt.Engine;

/// <summary>
/// Advances the enabled animators and clip players each frame (<c>Update</c>), then, after the components'
/// IK hooks, solves the animators' humanoid goals and the full-body biped solvers (<c>SolveIk</c>).
/// Callbacks that throw are logged; the frame goes on. Steady-state frames allocate nothing.
/// </summary>
public sealed class AnimationSystem
{
    private readonly EngineContext _context;
    // Room for a scene's animated things from the start: one switched on mid-ride (a bike's stunt animator, a
    // flag, a flock) must not grow a list on that frame.
    private readonly List<Animator> _animators = new(64);
    private readonly List<ClipPlayer> _players = new(64);
    private readonly List<BipedIk> _bipeds = new(16);

    internal AnimationSystem(EngineContext context)
    {
        _context = context;
    }

    /// <summary>Enabled animators, in the order they were enabled.</summary>
    public IReadOnlyList<Animator> Animators => _animators;

    internal void Register(Animator a) => AddOnce(_animators, a);

    internal void Unregister(Animator a) => RemoveOnce(_animators, a);

    internal void Register(ClipPlayer p) => AddOnce(_players, p);

    internal void Unregister(ClipPlayer p) => RemoveOnce(_players, p);

    internal void Register(BipedIk b) => AddOnce(_bipeds, b);

    internal void Unregister(BipedIk b) => RemoveOnce(_bipeds, b);

    internal void Update(float dt)
    {
        float real = _context.Clock.UnscaledDeltaTime;
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (!a.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                a.Tick(dt, real);
            }
            catch (Exception e)
            {
                _context.Log.Error($"Animator on '{a.Owner.Name}' failed: {e}");
            }
        }
        for (int i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            if (!p.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                p.Tick(dt, real);
            }
            catch (Exception e)
            {
                _context.Log.Error($"Clip player on '{p.Owner.Name}' failed: {e}");
            }
        }
    }

    internal void SolveIk()
    {
        long frame = _context.Clock.FrameCount;
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            var rig = a.Rig;
            if (rig == null || !a.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                rig.BeginSolve(frame);
                SolveGoals(a, rig);
                rig.EndSolve();
            }
            catch (Exception e)
            {
                _context.Log.Error($"IK of '{a.Owner.Name}' failed: {e}");
            }
        }
        for (int i = 0; i < _bipeds.Count; i++)
        {
            var b = _bipeds[i];
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                var rig = b.ResolveRig();
                rig.BeginSolve(frame);
                if (b.AnyWeight())
                {
                    b.Solve(rig);
                }
                rig.EndSolve();
            }
            catch (Exception e)
            {
                _context.Log.Error($"Biped IK of '{b.Owner.Name}' failed: {e}");
            }
        }
    }

    private static void SolveGoals(Animator a, HumanoidRig rig)
    {
        var fwd = rig.Forward;
        for (int g = 0; g < 4; g++)
        {
            var goal = a.Goals[g];
            if (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f)
            {
                continue;
            }
            var (u, l, e) = rig.Limb((IkGoal)g);
            if (u == null || l == null || e == null)
            {
                continue;
            }
            bool leg = g >= (int)IkGoal.LeftFoot;
            TwoBoneIk.Solve(u, l, e, goal.Position, goal.Rotation, goal.PositionWeight, goal.RotationWeight,
                goal.Hint, goal.HintWeight, leg ? fwd : -fwd - System.Numerics.Vector3.UnitY * 0.5f);
        }
    }

    private static void RemoveOnce<T>(List<T> list, T item)
        where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    private static void AddOnce<T>(List<T> list, T item)
        where T : class
    {
        // By reference, in a loop: a list's own search makes the type's equality comparer on its first use, and
        // the first animator switched on mid-ride (a stunt's) would allocate it on that frame.
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                return;
            }
        }
        list.Add(item);
    }
}
