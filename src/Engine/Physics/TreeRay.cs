using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The nearest hit of a ray among the solver tree's shapes, walking the tree as the solver's own
/// ray query does — the same boxes tested with the same arithmetic, children visited nearer entry
/// first, a hit kept only when strictly nearer — so it returns the same shape, normal and distance,
/// bit for bit. It keeps its stack between calls and tests shapes without a delegate: the solver's
/// walk (a heap stack, a call per box side) was most of a wheel ray's cost, and every vehicle casts
/// one per wheel per step.
/// </summary>
internal sealed class TreeRay
{
    // Matches the solver's threshold below which a ray counts as parallel to a box's slab.
    private const float ParallelEpsilon = 1e-12f;

    private int[] _stack = new int[256];

    /// <summary>
    /// The nearest shape that <paramref name="accepts"/> lets through whose hit lies within
    /// <paramref name="maxLambda"/> units of <paramref name="direction"/> from <paramref name="origin"/>.
    /// </summary>
    public bool Cast<TFilter>(DynamicTree tree, in JVector origin, in JVector direction, float maxLambda, ref TFilter accepts,
        out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
        where TFilter : struct, IProxyFilter
    {
        proxy = null;
        normal = default;
        lambda = maxLambda;
        var root = tree.Root;
        if (root < 0) return false;
        var nodes = tree.Nodes;
        var stack = _stack;
        var count = 0;
        stack[count++] = root;
        var found = false;
        while (count > 0)
        {
            ref readonly var node = ref nodes[stack[--count]];
            if (node.IsLeaf)
            {
                if (node.Proxy is not IRayCastable castable || !accepts.Accepts(node.Proxy)) continue;
                if (castable.RayCast(origin, direction, out var n, out var l) && l < lambda)
                {
                    proxy = node.Proxy;
                    normal = n;
                    lambda = l;
                    found = true;
                }
                continue;
            }
            var left = node.Left;
            var right = node.Right;
            var leftHit = Enters(nodes[left].ExpandedBox, origin, direction, out var leftEnter) && !(leftEnter > lambda);
            var rightHit = Enters(nodes[right].ExpandedBox, origin, direction, out var rightEnter) && !(rightEnter > lambda);
            if (count + 2 > stack.Length) Array.Resize(ref _stack, stack.Length * 2);
            stack = _stack;
            // The child entered first is popped first.
            if (leftHit && rightHit)
            {
                var (first, second) = leftEnter < rightEnter ? (left, right) : (right, left);
                stack[count++] = second;
                stack[count++] = first;
            }
            else if (leftHit) stack[count++] = left;
            else if (rightHit) stack[count++] = right;
        }
        return found;
    }

    /// <summary>Whether the ray meets the box; <paramref name="enter"/> is where, in units of the direction (0 when it starts inside).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Enters(in TreeBox box, in JVector origin, in JVector direction, out float enter)
    {
        enter = 0f;
        var exit = float.MaxValue;
        return Slab(origin.X, direction.X, box.Min.X, box.Max.X, ref enter, ref exit)
            && Slab(origin.Y, direction.Y, box.Min.Y, box.Max.Y, ref enter, ref exit)
            && Slab(origin.Z, direction.Z, box.Min.Z, box.Max.Z, ref enter, ref exit);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float start, float dir, float min, float max, ref float enter, ref float exit)
    {
        if (dir * dir < ParallelEpsilon * ParallelEpsilon) return start >= min && start <= max;
        var t0 = (min - start) / dir;
        var t1 = (max - start) / dir;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > exit || t1 < enter) return false;
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
        return true;
    }
}

/// <summary>Which tree proxies a query considers; a struct so the walk calls it without a delegate.</summary>
internal interface IProxyFilter
{
    bool Accepts(IDynamicTreeProxy proxy);
}
