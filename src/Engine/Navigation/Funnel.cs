using System.Numerics;

namespace Engine;

/// <summary>
/// String-pulling: the shortest line (seen from above) through a corridor of polygons, as its
/// corner points. A funnel is kept from the last corner (its apex) to the left and right ends
/// of the portals crossed so far; each portal narrows it, and when one side would cross the
/// other, that side's end becomes the next corner and the funnel starts again from there.
/// </summary>
internal static class Funnel
{
    const float Same = 1e-6f;

    public static void Pull(NavigationGraph graph, ReadOnlySpan<int> corridor, Vector3 start, Vector3 end, NavigationPath path)
    {
        path.AddCorner(start);
        var apex = start;
        var left = start;
        var right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        // Portal i lies between corridor[i − 1] and corridor[i]; portal 0 is the start, the
        // portal after the last polygon is the end point.
        int portals = corridor.Length + 1;
        for (int i = 1; i < portals; i++)
        {
            Vector3 l, r;
            if (i < corridor.Length) graph.Portal(corridor[i - 1], corridor[i], out l, out r);
            else l = r = end;

            if (NavigationGeometry.Cross(apex, right, r) >= 0)
            {
                if (Vector3.DistanceSquared(apex, right) < Same || NavigationGeometry.Cross(apex, left, r) < 0)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // The right side would cross the left one: the left end is a corner.
                    apex = left;
                    apexIndex = leftIndex;
                    path.AddCorner(apex);
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (NavigationGeometry.Cross(apex, left, l) <= 0)
            {
                if (Vector3.DistanceSquared(apex, left) < Same || NavigationGeometry.Cross(apex, right, l) > 0)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    path.AddCorner(apex);
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        path.AddEnd(end);
    }
}
