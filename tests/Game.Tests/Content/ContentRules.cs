using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Content;

/// <summary>
/// What a stage or character template must hold for the game's code to play it; each check returns the
/// problems it finds, naming the object, so a failing test says what to fix.
/// </summary>
internal static class ContentRules
{
    private const float PLAYER_RADIUS = 1f;

    // The longest step a body of the player takes: a long lunge on top of a full run, over one physics step. A wall
    // at least twice that thick keeps the body's centre from ever passing its middle, so contacts push it back in.
    private static readonly float ms_LongestStep = (Player.LUNGE_SLIDE + Player.FULL_SPEED) * 0.02f;
    public static float MinWallThickness => 2f * ms_LongestStep;
    // pieces of cut enemies stay on the ground and are solid to the player: a pile of them can lift it a few units,
    // and a contact with a piece has thrown it up fourteen
    public const float MIN_WALL_HEIGHT = 16f;

    public static List<string> CheckStage(StageBase stage)
    {
        var problems = new List<string>();
        string name = stage.Entity.Name;
        if (stage.m_WaveList.Count == 0) problems.Add($"{name}: no wave");
        if (stage.m_PlayerPosList.Count != stage.m_WaveList.Count)
            problems.Add($"{name}: {stage.m_WaveList.Count} waves but {stage.m_PlayerPosList.Count} spawn points");
        for (int i = 0; i < stage.m_WaveList.Count; i++)
        {
            var wave = stage.m_WaveList[i];
            if (wave == null) { problems.Add($"{name}: wave {i} is unset"); continue; }
            if (!stage.m_IsBonusStage && wave.GetComponentsInChildren<Enemy>(true).Length == 0) problems.Add($"{name}: wave {i} ({wave.Name}) has no enemy");
        }

        var grounds = stage.Entity.GetComponentsInChildren<Collider>(true).Where(c => !c.IsTrigger && c.Entity.CompareTag(Character.GROUND_TAG)).ToList();
        if (grounds.Count == 0) problems.Add($"{name}: no collider tagged \"{Character.GROUND_TAG}\"");
        foreach (var spawn in stage.m_PlayerPosList)
        {
            if (spawn == null) { problems.Add($"{name}: a spawn point is unset"); continue; }
            var p = spawn.Transform.Position;
            if (p.Y <= Definition.PLAYER_DEAD_LINE_Y) problems.Add($"{name}: spawn {spawn.Name} is below the dead line");
            if (!grounds.Any(g => IsAbove(p, g.Bounds))) problems.Add($"{name}: spawn {spawn.Name} at {p} has no ground below it");
        }

        if (grounds.Count > 0)
        {
            problems.AddRange(CheckWalls(stage, grounds));
            problems.AddRange(CheckHazards(stage, grounds));
        }

        if (stage.m_ClearType == E_STAGE_CLEAR_TYPE.ArrivedGoal)
        {
            var goals = stage.Entity.GetComponentsInChildren<Collider>(true).Where(c => c.IsTrigger && c.Entity.CompareTag(Player.GOAL_TAG)).ToList();
            if (goals.Count == 0) problems.Add($"{name}: an ArrivedGoal stage without a trigger tagged \"{Player.GOAL_TAG}\"");
            foreach (var goal in goals)
            {
                var reach = goal.Bounds;
                foreach (var spawn in stage.m_PlayerPosList.Where(s => s != null))
                {
                    if (Near(reach, spawn.Transform.Position, PLAYER_RADIUS)) problems.Add($"{name}: the goal touches spawn {spawn.Name}, so its one-shot is spent before the battle");
                }
            }
        }

        if (stage.m_IsBonusStage)
        {
            if (stage.m_ClearType != E_STAGE_CLEAR_TYPE.Extermination) problems.Add($"{name}: a bonus stage must be Extermination");
            var target = stage.m_IsBonusTarget;
            if (target == null) problems.Add($"{name}: a bonus stage without a target");
            else
            {
                if (target.Entity.GetComponent<Rigidbody>() == null) problems.Add($"{name}: bonus target {target.Entity.Name} has no body");
                var size = target.Entity.GetComponent<MeshRenderer>()?.Bounds.Size ?? Vector3.Zero;
                if (size.X <= CuttableMesh.MIN_PIECE_SIZE || size.Y <= CuttableMesh.MIN_PIECE_SIZE || size.Z <= CuttableMesh.MIN_PIECE_SIZE)
                    problems.Add($"{name}: bonus target {target.Entity.Name} is too thin to fall as a piece");
                var at = target.Transform.Position;
                if (stage.Entity.GetComponentsInChildren<Collider>(true).Any(c => !c.IsTrigger && c.Entity != target.Entity && !IsPartOf(c.Entity, target.Entity) && Covers(c.Bounds, at)))
                    problems.Add($"{name}: bonus target {target.Entity.Name} has something under it and cannot fall below {CuttableMesh.FALL_HEIGHT}");
            }
        }

        foreach (var cuttable in stage.Entity.GetComponentsInChildren<CuttableMesh>(true))
        {
            if (cuttable.Entity.GetComponentInParent<Enemy>() != null) continue;
            problems.AddRange(CheckCuttable(cuttable.Entity, $"{name}/{cuttable.Entity.Name}"));
            // the pieces of a prop keep its layer: on any other than the cut pieces' they would shove the player about
            // (a bullet stays on the enemies' layer, where it can hit the player)
            if (cuttable.Entity.GetComponentInParent<Bullet>() == null && Layers.LayerToName(cuttable.Entity.Layer) != "CutPiece")
                problems.Add($"{name}/{cuttable.Entity.Name}: a cuttable prop on the {Layers.LayerToName(cuttable.Entity.Layer)} layer, not CutPiece");
        }
        foreach (var renderer in stage.Entity.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (renderer.Entity.CompareTag(Definition.CUTTABLE_MESH_TAG) && renderer.Entity.GetComponent<CuttableMesh>() == null && renderer.Entity.GetComponentInParent<Enemy>() == null)
                problems.Add($"{name}/{renderer.Entity.Name}: tagged cuttable without a CuttableMesh");
        }
        return problems;
    }

    /// <summary>
    /// Walls close every side of the ground the player stands on (a bonus stage may leave its front edge open, for its
    /// target to fall from): solid colliders against the edge, along its whole length, tall and thick enough that no
    /// step of the player's body passes their middle.
    /// </summary>
    public static List<string> CheckWalls(StageBase stage, IReadOnlyList<Collider> grounds)
    {
        var problems = new List<string>();
        string name = stage.Entity.Name;
        var min = new Vector3(grounds.Min(g => g.Bounds.Min.X), 0f, grounds.Min(g => g.Bounds.Min.Z));
        var max = new Vector3(grounds.Max(g => g.Bounds.Max.X), 0f, grounds.Max(g => g.Bounds.Max.Z));
        var solids = stage.Entity.GetComponentsInChildren<Collider>(true)
            .Where(c => !c.IsTrigger && !c.Entity.CompareTag(Character.GROUND_TAG) && c.Entity.GetComponentInParent<CuttableMesh>() == null && c.Bounds.Max.Y >= MIN_WALL_HEIGHT)
            .Select(c => c.Bounds).ToList();
        float thick = MinWallThickness;
        // for each side: the walls that stand against it and reach far enough out, as spans along the side
        var sides = new (string Side, Func<Bounds, bool> Stands, Func<Bounds, (float, float)> Span, float From, float To)[]
        {
            ("left", b => b.Max.X >= min.X - 0.05f && b.Min.X <= min.X - thick, b => (b.Min.Z, b.Max.Z), min.Z, max.Z),
            ("right", b => b.Min.X <= max.X + 0.05f && b.Max.X >= max.X + thick, b => (b.Min.Z, b.Max.Z), min.Z, max.Z),
            ("back", b => b.Max.Z >= min.Z - 0.05f && b.Min.Z <= min.Z - thick, b => (b.Min.X, b.Max.X), min.X, max.X),
            ("front", b => b.Min.Z <= max.Z + 0.05f && b.Max.Z >= max.Z + thick, b => (b.Min.X, b.Max.X), min.X, max.X),
        };
        foreach (var (side, stands, span, from, to) in sides)
        {
            if (side == "front" && stage.m_IsBonusStage) continue;
            float reached = from;
            foreach (var (a, b) in solids.Where(stands).Select(span).OrderBy(s => s.Item1))
            {
                if (a > reached + 0.05f) break;
                reached = MathF.Max(reached, b);
            }
            if (reached < to - 0.05f)
                problems.Add($"{name}: the {side} side is not closed by a wall {thick:0.##} thick and {MIN_WALL_HEIGHT:0.#} high from {from:0.#} to {to:0.#} (walled up to {reached:0.#})");
        }
        return problems;
    }

    public const float HAZARD_CLEARANCE = 3f;
    public const float TURRET_CLEARANCE = 10f;

    /// <summary>
    /// Hazards leave the stage winnable: no spike trap near a spawn point or the goal, a way past every trap at least
    /// as wide as <see cref="HAZARD_CLEARANCE"/>, and turrets inside the walls (a player can reach one to cut it down)
    /// and well away from the spawn points.
    /// </summary>
    public static List<string> CheckHazards(StageBase stage, IReadOnlyList<Collider> grounds)
    {
        var problems = new List<string>();
        string name = stage.Entity.Name;
        float minX = grounds.Min(g => g.Bounds.Min.X), maxX = grounds.Max(g => g.Bounds.Max.X);
        float minZ = grounds.Min(g => g.Bounds.Min.Z), maxZ = grounds.Max(g => g.Bounds.Max.Z);
        var spawns = stage.m_PlayerPosList.Where(s => s != null).Select(s => s.Transform.Position).ToList();
        var goals = stage.Entity.GetComponentsInChildren<Collider>(true).Where(c => c.IsTrigger && c.Entity.CompareTag(Player.GOAL_TAG)).Select(c => c.Bounds).ToList();
        var traps = stage.Entity.GetComponentsInChildren<HitPlayerKillObject>(true)
            .Where(k => k.m_IsEnable && k.GetComponentInParent<Bullet>() == null)
            .Select(k => (k.Entity.Name, Bounds: k.GetComponent<Collider>()?.Bounds ?? new Bounds(k.Transform.Position, Vector3.One))).ToList();
        foreach (var (trap, b) in traps)
        {
            foreach (var spawn in spawns)
            {
                if (Flat(b, spawn) < HAZARD_CLEARANCE) problems.Add($"{name}/{trap}: a spike trap within {HAZARD_CLEARANCE} of the spawn point at {spawn}");
            }
            foreach (var goal in goals)
            {
                if (Flat(b, goal.Center) < HAZARD_CLEARANCE + goal.Extents.Z) problems.Add($"{name}/{trap}: a spike trap in front of the goal");
            }
            // the widest free lane beside the traps that share this one's stretch of the track
            var blocked = traps.Where(t => t.Bounds.Max.Z > b.Min.Z && t.Bounds.Min.Z < b.Max.Z).Select(t => (t.Bounds.Min.X, t.Bounds.Max.X)).OrderBy(x => x.Item1).ToList();
            float widest = 0f, from = minX;
            foreach (var (a, z) in blocked)
            {
                widest = MathF.Max(widest, a - from);
                from = MathF.Max(from, z);
            }
            widest = MathF.Max(widest, maxX - from);
            if (widest < HAZARD_CLEARANCE) problems.Add($"{name}/{trap}: leaves no way past {HAZARD_CLEARANCE} wide (widest {widest:0.#})");
        }
        foreach (var turret in stage.Entity.GetComponentsInChildren<ShootMachine>(true))
        {
            var p = turret.Transform.Position;
            if (p.X < minX || p.X > maxX || p.Z < minZ || p.Z > maxZ) problems.Add($"{name}/{turret.Entity.Name}: a turret out of the player's reach, outside the walls");
            foreach (var spawn in spawns)
            {
                if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(spawn.X, spawn.Z)) < TURRET_CLEARANCE) problems.Add($"{name}/{turret.Entity.Name}: a turret within {TURRET_CLEARANCE} of the spawn point at {spawn}");
            }
        }
        return problems;
    }

    private static float Flat(Bounds b, Vector3 p)
    {
        float dx = MathF.Max(0f, MathF.Max(b.Min.X - p.X, p.X - b.Max.X));
        float dz = MathF.Max(0f, MathF.Max(b.Min.Z - p.Z, p.Z - b.Max.Z));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>A cuttable prop: tag, body (kinematic until cut), convex collider, and one material per submesh.</summary>
    public static List<string> CheckCuttable(Entity e, string where)
    {
        var problems = new List<string>();
        if (!e.CompareTag(Definition.CUTTABLE_MESH_TAG)) problems.Add($"{where}: not tagged \"{Definition.CUTTABLE_MESH_TAG}\"");
        var body = e.GetComponent<Rigidbody>();
        if (body == null) problems.Add($"{where}: no physics body");
        else if (!body.IsKinematic) problems.Add($"{where}: its body should stay kinematic until the first cut");
        problems.AddRange(CheckMeshPart(e, where));
        return problems;
    }

    /// <summary>A part the cutter can split and the physics can carry: mesh, materials per submesh, convex collider.</summary>
    public static List<string> CheckMeshPart(Entity e, string where)
    {
        var problems = new List<string>();
        var mesh = e.GetComponent<MeshFilter>()?.SharedMesh;
        var renderer = e.GetComponent<MeshRenderer>();
        if (mesh == null || renderer == null) { problems.Add($"{where}: needs a mesh filter with a mesh and a mesh renderer"); return problems; }
        if (renderer.SharedMaterials.Length != mesh.SubMeshCount) problems.Add($"{where}: {renderer.SharedMaterials.Length} materials for {mesh.SubMeshCount} submeshes");
        if (renderer.SharedMaterials.Any(m => m == null)) problems.Add($"{where}: a material slot is empty");
        var collider = e.GetComponent<MeshCollider>();
        if (collider == null || !collider.Convex || collider.SharedMesh == null) problems.Add($"{where}: needs a convex mesh collider over its mesh");
        return problems;
    }

    /// <summary>The first state a transition with all these conditions leads to, from any state or from a state of the layer.</summary>
    public static AnimatorState? StateReachedBy(AnimatorController controller, params (string Parameter, AnimatorConditionMode Mode, float Threshold)[] conditions)
    {
        foreach (var layer in controller.Layers)
        {
            var transitions = layer.AnyStateTransitions.Concat(layer.States.SelectMany(s => s.Transitions));
            foreach (var t in transitions)
            {
                bool all = conditions.All(c => t.Conditions.Any(x => x.Parameter == c.Parameter && x.Mode == c.Mode && (c.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot || x.Threshold == c.Threshold)));
                if (all) return layer.FindState(t.To);
            }
        }
        return null;
    }

    /// <summary>Whether the state's clip calls <paramref name="function"/> at its end.</summary>
    public static bool EndsWith(AnimatorState? state, string function)
    {
        var clip = state?.Clip;
        return clip != null && clip.Events.Any(e => e.FunctionName == function && e.Time >= clip.Duration - 1e-4f);
    }

    /// <summary>Whether a behaviour of <paramref name="entity"/> has the method an animation event names.</summary>
    public static bool Receives(Entity entity, string function)
        => entity.Components.OfType<Behaviour>().Any(b => b.GetType().GetMethod(function, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);

    public static bool HasParameter(AnimatorController controller, string name, AnimatorParameterType type)
        => controller.Parameters.Any(p => p.Name == name && p.Type == type);

    private static bool IsAbove(Vector3 p, Bounds ground)
        => p.X >= ground.Min.X && p.X <= ground.Max.X && p.Z >= ground.Min.Z && p.Z <= ground.Max.Z && p.Y >= ground.Max.Y - 0.01f && p.Y <= ground.Max.Y + 1f;

    private static bool Covers(Bounds b, Vector3 p) => p.X >= b.Min.X && p.X <= b.Max.X && p.Z >= b.Min.Z && p.Z <= b.Max.Z && b.Max.Y <= p.Y;

    private static bool Near(Bounds b, Vector3 p, float margin)
        => p.X >= b.Min.X - margin && p.X <= b.Max.X + margin && p.Y >= b.Min.Y - margin && p.Y <= b.Max.Y + margin && p.Z >= b.Min.Z - margin && p.Z <= b.Max.Z + margin;

    private static bool IsPartOf(Entity e, Entity root)
    {
        for (var t = e.Transform; t != null; t = t.Parent) if (t.Entity == root) return true;
        return false;
    }
}
