using System.Numerics;

namespace Engine;

/// <summary>
/// The navigation mesh of the process: the navigation data added to it, queried as one world.
/// Pieces of data added together are joined where they share an edge (the same two end
/// points, met from opposite sides) and stay apart everywhere else.
/// <para>Queries run on the main thread and allocate nothing: the search's node arrays are made
/// when data is added or removed, and a path object keeps its corner buffer.</para>
/// </summary>
public static class NavigationWorld
{
    /// <summary>The area mask that lets every area through.</summary>
    public const int AllAreas = -1;

    /// <summary>The default of <see cref="PathEndDistance"/>.</summary>
    public const float DefaultPathEndDistance = 4f;

    static readonly List<(int Id, NavigationData Data)> s_instances = new();

    [NotProcessState("handles are never reused, across resets too: an old handle must not remove new data")]
    static int s_lastId;
    static NavigationGraph s_graph = NavigationGraph.Empty;
    static PathSearch s_search = new(NavigationGraph.Empty);

    /// <summary>
    /// How far (in 3D) the start and the goal of <see cref="CalculatePath"/> may lie from the
    /// mesh: each is moved to the nearest point of the mesh within this distance, and a path
    /// whose start or goal has none is invalid.
    /// </summary>
    public static float PathEndDistance { get; set; } = DefaultPathEndDistance;

    /// <summary>The pieces of data in the world now.</summary>
    public static int InstanceCount => s_instances.Count;

    /// <summary>The polygons of all pieces together.</summary>
    public static int PolygonCount => s_graph.PolygonCount;

    /// <summary>Adds the data to the world; the handle removes it again. The same data may be added more than once.</summary>
    public static NavigationInstance AddData(NavigationData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.IsDestroyed) throw new ArgumentException($"The navigation data {data.Name} has been destroyed.", nameof(data));
        var instance = new NavigationInstance(++s_lastId);
        s_instances.Add((instance.Id, data));
        Rebuild();
        return instance;
    }

    /// <summary>Removes one piece; false (and nothing changes) when the handle names none in the world.</summary>
    public static bool RemoveData(NavigationInstance instance)
    {
        int index = s_instances.FindIndex(i => i.Id == instance.Id);
        if (index < 0) return false;
        s_instances.RemoveAt(index);
        Rebuild();
        return true;
    }

    /// <summary>Removes every piece of data.</summary>
    public static void RemoveAllData()
    {
        if (s_instances.Count == 0) return;
        s_instances.Clear();
        Rebuild();
    }

    /// <summary>
    /// The nearest point (in 3D) of the mesh to <paramref name="point"/>, on a polygon whose area
    /// is in <paramref name="areaMask"/>, within <paramref name="maxDistance"/>. False when
    /// there is none (a negative or NaN distance finds nothing).
    /// </summary>
    public static bool SampleNearest(Vector3 point, float maxDistance, int areaMask, out NavigationSample sample) =>
        s_graph.Sample(point, maxDistance, areaMask, out sample);

    /// <summary>
    /// Calculates a path over polygons whose area is in <paramref name="areaMask"/> into
    /// <paramref name="path"/>, replacing what it held. The start and the goal are first moved
    /// onto the mesh (within <see cref="PathEndDistance"/>); the path is then the shortest way
    /// between them seen from above, as corners: the first at the start, then the corners of the
    /// mesh's border it bends round, the last at the goal. Corner heights are the mesh's.
    /// <para>True for a path: <see cref="NavigationPathStatus.Complete"/>, or
    /// <see cref="NavigationPathStatus.Partial"/> when the goal cannot be reached, in which case the
    /// path leads to the point nearest the goal of all that can be reached from the start. False,
    /// with an invalid and empty path, when the start or the goal is not near the mesh.</para>
    /// </summary>
    public static bool CalculatePath(Vector3 start, Vector3 end, int areaMask, NavigationPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        float reach = PathEndDistance;
        if (!s_graph.Sample(start, reach, areaMask, out var from) || !s_graph.Sample(end, reach, areaMask, out var to)) return false;
        if (from.Polygon == to.Polygon)
        {
            path.AddCorner(from.Position);
            path.AddEnd(to.Position);
            path.Finish(NavigationPathStatus.Complete);
            return true;
        }
        bool reached = s_search.Run(from.Polygon, from.Position, to.Polygon, to.Position, areaMask, path);
        path.Finish(reached ? NavigationPathStatus.Complete : NavigationPathStatus.Partial);
        return true;
    }

    static void Rebuild()
    {
        var pieces = new NavigationData[s_instances.Count];
        for (int i = 0; i < pieces.Length; i++) pieces[i] = s_instances[i].Data;
        s_graph = pieces.Length == 0 ? NavigationGraph.Empty : new NavigationGraph(pieces);
        s_search = new PathSearch(s_graph);
    }

    /// <summary>An empty world with the default settings; handles given out before stay unused.</summary>
    [ProcessReset]
    static void Reset()
    {
        s_instances.Clear();
        s_graph = NavigationGraph.Empty;
        s_search = new PathSearch(NavigationGraph.Empty);
        PathEndDistance = DefaultPathEndDistance;
    }
}
