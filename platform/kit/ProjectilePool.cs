using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Platform.Kit;

/// <summary>
/// Keeps spent projectiles parked and hands them out again, so a firefight does not build and
/// destroy objects (and their physics bodies) for every shot; impact effects likewise.
/// </summary>
public sealed class ProjectilePool : EngineSystem
{
    static readonly Vector3 parking = new(0f, -5000f, 0f);
    readonly Dictionary<Prefab, Stack<ProjectileControl>> idle = new();
    readonly Dictionary<Prefab, Stack<SceneObject>> idleEffects = new();
    readonly List<(SceneObject fx, Prefab key, double until)> liveEffects = new(256);
    readonly List<ParticleSystem> scratch = new();

    /// <summary>Projectiles handed out and not yet back.</summary>
    public int Active { get; private set; }

    /// <summary>A projectile of <paramref name="prefab"/> at the muzzle: a parked one when there is one, else a new copy.</summary>
    public ProjectileControl? Spawn(Prefab prefab, Vector3 position, Quaternion rotation)
    {
        if (idle.TryGetValue(prefab, out var stack))
        {
            while (stack.Count > 0)
            {
                var p = stack.Pop();
                if (!p.Exists) continue;
                p.Unpark(position, rotation);
                Active++;
                return p;
            }
        }
        var o = prefab.Instantiate(position, rotation);
        var c = o.GetComponent<ProjectileControl>();
        if (c is null) return null;
        c.pool = this;
        c.poolKey = prefab;
        Active++;
        return c;
    }

    /// <summary>
    /// Makes parked rounds of <paramref name="prefab"/> until <paramref name="count"/> wait idle, so a
    /// first burst (a shotgun's pellets) takes them from the pool instead of building them in play.
    /// </summary>
    public void Prepare(Prefab prefab, int count)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        if (!idle.TryGetValue(prefab, out var stack)) idle[prefab] = stack = new Stack<ProjectileControl>();
        // Left over from an earlier scene: gone.
        if (stack.Count > 0 && !stack.Peek().Exists) stack.Clear();
        while (stack.Count < count)
        {
            var o = prefab.Instantiate(parking, Quaternion.Identity);
            var c = o.GetComponent<ProjectileControl>();
            if (c is null) { EngineObject.Destroy(o); return; }
            c.pool = this;
            c.poolKey = prefab;
            Active++;
            Return(c);
        }
    }

    internal void Return(ProjectileControl p)
    {
        if (p.pooledIdle || p.poolKey is null) return;
        if (!idle.TryGetValue(p.poolKey, out var stack)) idle[p.poolKey] = stack = new Stack<ProjectileControl>();
        // Away from the level, each in its own spot so parked bodies never touch.
        p.Park(parking + new Vector3(stack.Count * 3f, 0f, 0f));
        stack.Push(p);
        Active--;
    }

    /// <summary>Shows an effect (an impact's sparks) for <paramref name="lifetime"/> seconds, reusing a finished copy when there is one.</summary>
    public SceneObject SpawnEffect(Prefab prefab, Vector3 position, Quaternion rotation, float lifetime)
    {
        SceneObject? fx = null;
        if (idleEffects.TryGetValue(prefab, out var stack))
            while (stack.Count > 0 && fx is null)
            {
                var o = stack.Pop();
                if (o.Exists) fx = o;
            }
        if (fx is null)
        {
            fx = prefab.Instantiate(position, rotation);
            // More of these at once than ever before: build as many spares as are showing now, so
            // the pool grows by doubling and a long fight soon stops building effects at all.
            int showing = 0;
            for (int i = 0; i < liveEffects.Count; i++) if (liveEffects[i].key == prefab) showing++;
            if (showing > 0)
            {
                if (stack is null) idleEffects[prefab] = stack = new Stack<SceneObject>(showing * 2);
                for (int i = 0; i < showing; i++) stack.Push(Parked(prefab.Instantiate(effectParking, Quaternion.Identity)));
            }
        }
        else
        {
            fx.Transform.SetPositionAndRotation(position, rotation);
            scratch.Clear();
            fx.GetComponentsInChildren(scratch);
            foreach (var ps in scratch) ps.Play();
            scratch.Clear();
        }
        liveEffects.Add((fx, prefab, Engine.Time.Time + lifetime));
        return fx;
    }

    static readonly Vector3 effectParking = parking + new Vector3(0f, -50f, 0f);

    /// <summary>Stops an effect's particles and puts it out of the way.</summary>
    SceneObject Parked(SceneObject fx)
    {
        scratch.Clear();
        fx.GetComponentsInChildren(scratch);
        foreach (var ps in scratch) ps.Stop(clear: true);
        scratch.Clear();
        fx.Transform.Position = effectParking;
        return fx;
    }

    protected internal override void EndFrame()
    {
        double now = Engine.Time.Time;
        for (int i = liveEffects.Count - 1; i >= 0; i--)
        {
            var (fx, key, until) = liveEffects[i];
            if (fx.Exists && until > now) continue;
            liveEffects.RemoveAt(i);
            if (!fx.Exists) continue;
            if (!idleEffects.TryGetValue(key, out var stack)) idleEffects[key] = stack = new Stack<SceneObject>();
            stack.Push(Parked(fx));
        }
        // Pools hold objects of the current scene: a scene change leaves only destroyed ones behind.
        foreach (var s in idle.Values)
            if (s.Count > 0 && !s.Peek().Exists) s.Clear();
        foreach (var s in idleEffects.Values)
            if (s.Count > 0 && !s.Peek().Exists) s.Clear();
    }
}
