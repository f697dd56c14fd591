using System.Numerics;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Paths;

/// <summary>
/// An ordered list of waypoint transforms. Scene data either lists them, or lets the path take
/// its own children in child order (the default when none are listed), or builds it from
/// points with <see cref="Create"/>. Waypoints are read where they are each frame, so moving the
/// path object moves the whole path.
/// </summary>
public sealed class WaypointPath : Component
{
    readonly List<Transform> waypoints = new();
    bool listed;

    public IReadOnlyList<Transform> Waypoints { get { Ensure(); return waypoints; } }
    public int Count { get { Ensure(); return waypoints.Count; } }

    /// <summary>World position of waypoint <paramref name="index"/>.</summary>
    public Vector3 GetPosition(int index) { Ensure(); return waypoints[index].Position; }

    public void SetWaypoints(IEnumerable<Transform> points)
    {
        waypoints.Clear();
        waypoints.AddRange(points);
        listed = true;
    }

    // Scene data may add the children after the component: read them when first asked.
    void Ensure()
    {
        if (!listed) UseChildren();
    }

    /// <summary>Takes the path object's children, in child order, as the waypoints.</summary>
    public void UseChildren()
    {
        waypoints.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) waypoints.Add(t.GetChild(i));
        listed = waypoints.Count > 0;
    }

    /// <summary>Adds a child waypoint object at each point (local to the path object).</summary>
    public void AddPoints(params Vector3[] localPoints)
    {
        Ensure();
        foreach (var p in localPoints)
        {
            var wp = new SceneObject("Waypoint " + waypoints.Count, Transform);
            wp.Transform.LocalPosition = p;
            waypoints.Add(wp.Transform);
        }
        listed = true;
    }

    /// <summary>A new path object at <paramref name="position"/> whose waypoints are children at the given local points.</summary>
    public static WaypointPath Create(string name, Vector3 position, Transform? parent, params Vector3[] localPoints)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        var path = o.AddComponent<WaypointPath>();
        path.AddPoints(localPoints);
        return path;
    }
}
