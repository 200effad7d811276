using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Ridgeline.Core;

/// <summary>What a tree walk calls for each leaf whose box the query touches.</summary>
internal interface ITreeVisitor
{
    /// <summary>False stops the walk.</summary>
    bool Visit(int item, ref TreeRay ray);
}

/// <summary>A ray (or a sphere swept along it) as the tree walk sees it; MaxT may shrink as hits come in.</summary>
internal struct TreeRay
{
    public Vec3 Origin;
    public Vec3 Direction;
    public Vec3 InvDirection;
    public float MaxT;
    public float Radius;

    public TreeRay(Vec3 origin, Vec3 direction, float maxT, float radius)
    {
        Origin = origin;
        Direction = direction;
        MaxT = maxT;
        Radius = radius;
        InvDirection = new Vec3(Inv(direction.X), Inv(direction.Y), Inv(direction.Z));
    }

    // A zero component would give 0 × ∞ = NaN in the slab test; a huge finite inverse does not.
    private static float Inv(float d) => MathF.Abs(d) < 1e-20f ? (d < 0f ? -1e20f : 1e20f) : 1f / d;
}

/// <summary>
/// A bounding-volume tree over collider bounds (a dynamic AABB tree). Leaves go in and out
/// one at a time, kept balanced by rotations; a leaf may carry a fattened box so that small
/// moves change nothing. <see cref="Rebuild"/> rebuilds the whole tree top-down by surface
/// area, which is what the static tree gets once a level has loaded. Each node keeps the
/// union of its leaves' layer bits and kinds, so a masked query skips whole subtrees.
/// </summary>
internal sealed class AabbTree
{
    internal struct Node
    {
        // An inner node keeps its children's boxes as one pair of 8-wide rows (x, y, z and a
        // neutral fourth lane, for each child) with their filters, so a walk tests both children
        // at once from the parent alone. What a walk reads comes first; the node is 128 bytes.
        public Vector256<float> ChildLo;
        public Vector256<float> ChildHi;
        public uint Layers1;
        public uint Layers2;
        public int Child1;     // -1 for a leaf
        public int Child2;
        public int Item;
        public byte Kinds1;
        public byte Kinds2;
        public byte Kinds;
        public short Height;   // 0 for a leaf, -1 while free
        public uint Layers;
        public int Parent;     // next free node while free
        public Aabb Box;
    }

    private Node[] _nodes = new Node[16];
    private int _root = -1;
    private int _free = -1;
    private int _nodeCount;
    private int[] _scratchLeaves = [];
    private Vec3[] _scratchCentres = [];

    public AabbTree()
    {
        FreeFrom(0);
    }

    /// <summary>Walk with 8-wide vectors where the machine has them; tests switch it off to check the plain walk.</summary>
    internal static bool Wide = Vector256.IsHardwareAccelerated;

    public int LeafCount { get; private set; }
    public int Height => _root < 0 ? 0 : _nodes[_root].Height;

    /// <summary>Edits since the last rebuild: the static tree rebuilds when they pile up.</summary>
    public int EditsSinceRebuild { get; private set; }

    public ref readonly Aabb BoxOf(int proxy) => ref _nodes[proxy].Box;

    public int Add(in Aabb box, int item, uint layers, int kinds)
    {
        int id = Allocate();
        ref Node n = ref _nodes[id];
        n.Box = box;
        n.Item = item;
        n.Layers = layers;
        n.Kinds = (byte)kinds;
        n.Child1 = n.Child2 = -1;
        n.Height = 0;
        InsertLeaf(id);
        LeafCount++;
        EditsSinceRebuild++;
        return id;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Release(proxy);
        LeafCount--;
        EditsSinceRebuild++;
    }

    /// <summary>Sets a leaf's exact box (the static tree).</summary>
    public void Update(int proxy, in Aabb box)
    {
        RemoveLeaf(proxy);
        _nodes[proxy].Box = box;
        InsertLeaf(proxy);
        EditsSinceRebuild++;
    }

    /// <summary>
    /// Moves a leaf of the dynamic tree: nothing happens while the box stays inside the fat
    /// box; otherwise the leaf goes back in with a margin, stretched along the displacement.
    /// </summary>
    public bool Move(int proxy, in Aabb box, Vec3 displacement, float margin)
    {
        ref Node n = ref _nodes[proxy];
        if (n.Box.Encloses(box))
        {
            // Still shrink a box left huge by a fast move.
            Aabb loose = box.Expanded(4f * margin).Swept(displacement * 4f);
            if (loose.Encloses(n.Box))
                return false;
        }
        Aabb fat = box.Expanded(margin).Swept(displacement * 2f);
        RemoveLeaf(proxy);
        _nodes[proxy].Box = fat;
        InsertLeaf(proxy);
        return true;
    }

    /// <summary>A leaf's layer bits and kinds changed: refresh them and its ancestors'.</summary>
    public void SetFilter(int proxy, uint layers, int kinds)
    {
        _nodes[proxy].Layers = layers;
        _nodes[proxy].Kinds = (byte)kinds;
        for (int p = _nodes[proxy].Parent; p >= 0; p = _nodes[p].Parent)
            Refresh(p);
    }

    // ---------------------------------------------------------------- queries

    /// <summary>Calls the visitor for every leaf whose box the ray (widened by its radius) passes, nearest subtree first.</summary>
    /// <remarks>False when the visitor stopped the walk.</remarks>
    // Compiled fully at once: a level's light bake casts a million rays as it loads, long before the runtime would warm these up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Cast<T>(ref TreeRay ray, uint layers, int kinds, ref T visitor) where T : ITreeVisitor, allows ref struct
    {
        if (_root < 0)
            return true;
        ref Node root = ref _nodes[_root];
        if ((root.Layers & layers) == 0 || (root.Kinds & kinds) == 0 || !Hit(root.Box, ray, out _))
            return true;
        int depth = root.Height + 2;
        Span<int> stack = depth <= 64 ? stackalloc int[64] : new int[depth];
        int sp = 0;
        stack[sp++] = _root;
        Node[] nodes = _nodes;
        if (Wide)
            return CastWide(ref ray, layers, kinds, ref visitor, stack, nodes);
        while (sp > 0)
        {
            ref Node n = ref nodes[stack[--sp]];
            if (n.Child1 < 0)
            {
                if (!visitor.Visit(n.Item, ref ray))
                    return false;
                continue;
            }
            ref Node c1 = ref nodes[n.Child1];
            ref Node c2 = ref nodes[n.Child2];
            float t1 = 0f, t2 = 0f;
            bool h1 = (c1.Layers & layers) != 0 && (c1.Kinds & kinds) != 0 && Hit(c1.Box, ray, out t1);
            bool h2 = (c2.Layers & layers) != 0 && (c2.Kinds & kinds) != 0 && Hit(c2.Box, ray, out t2);
            if (h1 && h2)
            {
                if (t1 <= t2)
                {
                    stack[sp++] = n.Child2;
                    stack[sp++] = n.Child1;
                }
                else
                {
                    stack[sp++] = n.Child1;
                    stack[sp++] = n.Child2;
                }
            }
            else if (h1)
            {
                stack[sp++] = n.Child1;
            }
            else if (h2)
            {
                stack[sp++] = n.Child2;
            }
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool CastWide<T>(ref TreeRay ray, uint layers, int kinds, ref T visitor, scoped Span<int> stack, Node[] nodes)
        where T : ITreeVisitor, allows ref struct
    {
        Vector256<float> o = Vector256.Create(ray.Origin.X, ray.Origin.Y, ray.Origin.Z, 0f, ray.Origin.X, ray.Origin.Y, ray.Origin.Z, 0f);
        Vector256<float> inv = Vector256.Create(ray.InvDirection.X, ray.InvDirection.Y, ray.InvDirection.Z, 1f,
            ray.InvDirection.X, ray.InvDirection.Y, ray.InvDirection.Z, 1f);
        float r = ray.Radius;
        Vector256<float> grow = Vector256.Create(r, r, r, 0f, r, r, r, 0f);
        Vector256<int> swapPairs = Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6);
        Vector256<int> swapHalves = Vector256.Create(2, 3, 0, 1, 6, 7, 4, 5);
        int sp = 1;
        while (sp > 0)
        {
            ref Node n = ref nodes[stack[--sp]];
            if (n.Child1 < 0)
            {
                if (!visitor.Visit(n.Item, ref ray))
                    return false;
                continue;
            }
            // Bitwise, not short-circuit: which child passes is as good as random, so no branches.
            bool ok1 = ((n.Layers1 & layers) != 0) & ((n.Kinds1 & kinds) != 0);
            bool ok2 = ((n.Layers2 & layers) != 0) & ((n.Kinds2 & kinds) != 0);
            if (!(ok1 | ok2))
                continue;
            Vector256<float> t1 = (n.ChildLo - grow - o) * inv;
            Vector256<float> t2 = (n.ChildHi + grow - o) * inv;
            Vector256<float> near = Vector256.MinNative(t1, t2);
            Vector256<float> far = Vector256.MaxNative(t1, t2);
            // Within each half: the latest entry and the earliest exit over the three axes.
            near = Vector256.MaxNative(near, Vector256.Shuffle(near, swapPairs));
            near = Vector256.MaxNative(near, Vector256.Shuffle(near, swapHalves));
            far = Vector256.MinNative(far, Vector256.Shuffle(far, swapPairs));
            far = Vector256.MinNative(far, Vector256.Shuffle(far, swapHalves));
            Vector256<float> ok = Vector256.GreaterThanOrEqual(far, Vector256.MaxNative(near, Vector256<float>.Zero))
                & Vector256.LessThanOrEqual(near, Vector256.Create(ray.MaxT));
            uint bits = ok.ExtractMostSignificantBits();
            bool h1 = ok1 & ((bits & 1u) != 0);
            bool h2 = ok2 & ((bits & 0x10u) != 0);
            if (h1 && h2)
            {
                if (near.GetElement(0) <= near.GetElement(4))
                {
                    stack[sp++] = n.Child2;
                    stack[sp++] = n.Child1;
                }
                else
                {
                    stack[sp++] = n.Child1;
                    stack[sp++] = n.Child2;
                }
            }
            else if (h1)
            {
                stack[sp++] = n.Child1;
            }
            else if (h2)
            {
                stack[sp++] = n.Child2;
            }
        }
        return true;
    }

    /// <summary>Adds to results the items of every leaf whose box meets the given box.</summary>
    public void Query(in Aabb box, uint layers, int kinds, List<int> results)
    {
        if (_root < 0)
            return;
        int depth = _nodes[_root].Height + 2;
        Span<int> stack = depth <= 64 ? stackalloc int[64] : new int[depth];
        int sp = 0;
        stack[sp++] = _root;
        while (sp > 0)
        {
            ref Node n = ref _nodes[stack[--sp]];
            if ((n.Layers & layers) == 0 || (n.Kinds & kinds) == 0 || !n.Box.Intersects(box))
                continue;
            if (n.Child1 < 0)
            {
                results.Add(n.Item);
                continue;
            }
            stack[sp++] = n.Child1;
            stack[sp++] = n.Child2;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Hit(in Aabb b, in TreeRay ray, out float tEnter)
    {
        float r = ray.Radius;
        float tx1 = (b.Min.X - r - ray.Origin.X) * ray.InvDirection.X;
        float tx2 = (b.Max.X + r - ray.Origin.X) * ray.InvDirection.X;
        float ty1 = (b.Min.Y - r - ray.Origin.Y) * ray.InvDirection.Y;
        float ty2 = (b.Max.Y + r - ray.Origin.Y) * ray.InvDirection.Y;
        float tz1 = (b.Min.Z - r - ray.Origin.Z) * ray.InvDirection.Z;
        float tz2 = (b.Max.Z + r - ray.Origin.Z) * ray.InvDirection.Z;
        // The inputs are never NaN (see TreeRay), so the native min and max (one instruction, no
        // branch) give the same answer as MathF's, which pay for NaN rules and mispredict.
        float tmin = float.MaxNative(float.MaxNative(float.MinNative(tx1, tx2), float.MinNative(ty1, ty2)), float.MinNative(tz1, tz2));
        float tmax = float.MinNative(float.MinNative(float.MaxNative(tx1, tx2), float.MaxNative(ty1, ty2)), float.MaxNative(tz1, tz2));
        tEnter = tmin;
        return tmax >= float.MaxNative(tmin, 0f) && tmin <= ray.MaxT;
    }

    // ---------------------------------------------------------------- rebuild

    /// <summary>Rebuilds the tree top-down, splitting by surface area over binned centres; leaf ids stay valid.</summary>
    public void Rebuild()
    {
        EditsSinceRebuild = 0;
        if (LeafCount < 3)
            return;
        if (_scratchLeaves.Length < LeafCount)
        {
            _scratchLeaves = new int[LeafCount];
            _scratchCentres = new Vec3[LeafCount];
        }
        int count = 0;
        for (int i = 0; i < _nodeCount; i++)
        {
            ref Node n = ref _nodes[i];
            if (n.Height < 0)
                continue;
            if (n.Child1 < 0)
            {
                _scratchLeaves[count] = i;
                _scratchCentres[count] = n.Box.Center;
                count++;
            }
            else
            {
                Release(i);
            }
        }
        _root = Build(0, count);
        _nodes[_root].Parent = -1;
    }

    private int Build(int start, int count)
    {
        if (count == 1)
            return _scratchLeaves[start];
        if (count == 2)
            return Join(_scratchLeaves[start], _scratchLeaves[start + 1]);

        // A leaf that nearly fills this node (a level's ground) goes in alone at this level:
        // binned with the small things near its centre it would make their subtree as big as
        // the level, and every ray would walk into it.
        int big = -1;
        float bigArea = 0f;
        Aabb all = _nodes[_scratchLeaves[start]].Box;
        for (int i = start; i < start + count; i++)
        {
            ref readonly Aabb b = ref _nodes[_scratchLeaves[i]].Box;
            all = Aabb.Union(all, b);
            float area = b.HalfArea;
            if (area > bigArea)
            {
                bigArea = area;
                big = i;
            }
        }
        if (bigArea > 0.5f * all.HalfArea && count > 8)
        {
            int last = start + count - 1;
            (_scratchLeaves[big], _scratchLeaves[last]) = (_scratchLeaves[last], _scratchLeaves[big]);
            (_scratchCentres[big], _scratchCentres[last]) = (_scratchCentres[last], _scratchCentres[big]);
            int rest = Build(start, count - 1);
            return Join(rest, _scratchLeaves[last]);
        }

        Vec3 cmin = _scratchCentres[start], cmax = cmin;
        for (int i = start + 1; i < start + count; i++)
        {
            cmin = Vec3.Min(cmin, _scratchCentres[i]);
            cmax = Vec3.Max(cmax, _scratchCentres[i]);
        }
        Vec3 ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        float lo = Geometry.Comp(cmin, axis), span = Geometry.Comp(ext, axis);
        int mid;
        if (span < 1e-6f)
        {
            mid = start + count / 2;
        }
        else
        {
            const int Bins = 32;
            Span<int> binCount = stackalloc int[Bins];
            Span<Aabb> binBox = stackalloc Aabb[Bins];
            binCount.Clear();
            float scale = Bins / span * 0.9999f;
            for (int i = start; i < start + count; i++)
            {
                int b = (int)((Geometry.Comp(_scratchCentres[i], axis) - lo) * scale);
                ref readonly Aabb leafBox = ref _nodes[_scratchLeaves[i]].Box;
                binBox[b] = binCount[b] == 0 ? leafBox : Aabb.Union(binBox[b], leafBox);
                binCount[b]++;
            }
            // Cost of splitting after bin k: area × count on each side.
            Span<float> leftCost = stackalloc float[Bins];
            Aabb acc = default;
            int n = 0;
            for (int k = 0; k < Bins; k++)
            {
                if (binCount[k] > 0)
                {
                    acc = n == 0 ? binBox[k] : Aabb.Union(acc, binBox[k]);
                    n += binCount[k];
                }
                leftCost[k] = n == 0 ? 0f : acc.HalfArea * n;
            }
            float bestCost = float.PositiveInfinity;
            int bestK = -1;
            acc = default;
            n = 0;
            for (int k = Bins - 1; k > 0; k--)
            {
                if (binCount[k] > 0)
                {
                    acc = n == 0 ? binBox[k] : Aabb.Union(acc, binBox[k]);
                    n += binCount[k];
                }
                if (n == 0 || n == count)
                    continue;
                float cost = leftCost[k - 1] + acc.HalfArea * n;
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestK = k;
                }
            }
            if (bestK < 0)
            {
                mid = start + count / 2;
            }
            else
            {
                int i = start, j = start + count - 1;
                while (i <= j)
                {
                    int b = (int)((Geometry.Comp(_scratchCentres[i], axis) - lo) * scale);
                    if (b < bestK)
                    {
                        i++;
                    }
                    else
                    {
                        (_scratchLeaves[i], _scratchLeaves[j]) = (_scratchLeaves[j], _scratchLeaves[i]);
                        (_scratchCentres[i], _scratchCentres[j]) = (_scratchCentres[j], _scratchCentres[i]);
                        j--;
                    }
                }
                mid = i;
                if (mid == start || mid == start + count)
                    mid = start + count / 2;
            }
        }
        int left = Build(start, mid - start);
        int right = Build(mid, start + count - mid);
        return Join(left, right);
    }

    private int Join(int a, int b)
    {
        int p = Allocate();
        ref Node n = ref _nodes[p];
        n.Child1 = a;
        n.Child2 = b;
        _nodes[a].Parent = p;
        _nodes[b].Parent = p;
        Refresh(p);
        return p;
    }

    // ---------------------------------------------------------------- insertion and balance

    private void InsertLeaf(int leaf)
    {
        if (_root < 0)
        {
            _root = leaf;
            _nodes[leaf].Parent = -1;
            return;
        }
        Aabb leafBox = _nodes[leaf].Box;
        int index = _root;
        while (_nodes[index].Child1 >= 0)
        {
            ref Node n = ref _nodes[index];
            float area = n.Box.HalfArea;
            float combined = Aabb.Union(n.Box, leafBox).HalfArea;
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float cost1 = ChildCost(n.Child1, leafBox) + inherit;
            float cost2 = ChildCost(n.Child2, leafBox) + inherit;
            if (cost < cost1 && cost < cost2)
                break;
            index = cost1 < cost2 ? n.Child1 : n.Child2;
        }
        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        int parent = Allocate();
        ref Node pn = ref _nodes[parent];
        pn.Parent = oldParent;
        pn.Child1 = sibling;
        pn.Child2 = leaf;
        _nodes[sibling].Parent = parent;
        _nodes[leaf].Parent = parent;
        if (oldParent >= 0)
        {
            if (_nodes[oldParent].Child1 == sibling)
                _nodes[oldParent].Child1 = parent;
            else
                _nodes[oldParent].Child2 = parent;
        }
        else
        {
            _root = parent;
        }
        FixUpwards(parent);
    }

    private float ChildCost(int child, in Aabb leafBox)
    {
        ref Node c = ref _nodes[child];
        float union = Aabb.Union(c.Box, leafBox).HalfArea;
        return c.Child1 < 0 ? union : union - c.Box.HalfArea;
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = -1;
            return;
        }
        int parent = _nodes[leaf].Parent;
        int grand = _nodes[parent].Parent;
        int sibling = _nodes[parent].Child1 == leaf ? _nodes[parent].Child2 : _nodes[parent].Child1;
        if (grand >= 0)
        {
            if (_nodes[grand].Child1 == parent)
                _nodes[grand].Child1 = sibling;
            else
                _nodes[grand].Child2 = sibling;
            _nodes[sibling].Parent = grand;
            Release(parent);
            FixUpwards(grand);
        }
        else
        {
            _root = sibling;
            _nodes[sibling].Parent = -1;
            Release(parent);
        }
    }

    private void FixUpwards(int index)
    {
        while (index >= 0)
        {
            index = Balance(index);
            Refresh(index);
            index = _nodes[index].Parent;
        }
    }

    private void Refresh(int i)
    {
        ref Node n = ref _nodes[i];
        ref Node c1 = ref _nodes[n.Child1];
        ref Node c2 = ref _nodes[n.Child2];
        n.Box = Aabb.Union(c1.Box, c2.Box);
        n.Height = (short)(1 + Math.Max(c1.Height, c2.Height));
        n.Layers = c1.Layers | c2.Layers;
        n.Kinds = (byte)(c1.Kinds | c2.Kinds);
        n.Layers1 = c1.Layers;
        n.Layers2 = c2.Layers;
        n.Kinds1 = c1.Kinds;
        n.Kinds2 = c2.Kinds;
        // The fourth lanes make that axis always overlap: (-big - 0) × 1 and (big - 0) × 1.
        const float Big = 1e30f;
        n.ChildLo = Vector256.Create(c1.Box.Min.X, c1.Box.Min.Y, c1.Box.Min.Z, -Big, c2.Box.Min.X, c2.Box.Min.Y, c2.Box.Min.Z, -Big);
        n.ChildHi = Vector256.Create(c1.Box.Max.X, c1.Box.Max.Y, c1.Box.Max.Z, Big, c2.Box.Max.X, c2.Box.Max.Y, c2.Box.Max.Z, Big);
    }

    /// <summary>An AVL rotation at a when one side is more than one level taller; returns the subtree's new root.</summary>
    private int Balance(int a)
    {
        ref Node na = ref _nodes[a];
        if (na.Child1 < 0 || na.Height < 2)
            return a;
        int b = na.Child1, c = na.Child2;
        int balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1)
            return Rotate(a, c, b);
        if (balance < -1)
            return Rotate(a, b, c);
        return a;
    }

    /// <summary>Lifts the taller child 'up' above a; 'other' stays under a.</summary>
    private int Rotate(int a, int up, int other)
    {
        int f = _nodes[up].Child1, g = _nodes[up].Child2;
        _nodes[up].Child1 = a;
        _nodes[up].Parent = _nodes[a].Parent;
        _nodes[a].Parent = up;
        int upParent = _nodes[up].Parent;
        if (upParent >= 0)
        {
            if (_nodes[upParent].Child1 == a)
                _nodes[upParent].Child1 = up;
            else
                _nodes[upParent].Child2 = up;
        }
        else
        {
            _root = up;
        }
        // The taller grandchild stays with 'up'; the shorter moves under a.
        int keep = f, move = g;
        if (_nodes[f].Height < _nodes[g].Height)
        {
            keep = g;
            move = f;
        }
        _nodes[up].Child2 = keep;
        if (_nodes[a].Child1 == up)
            _nodes[a].Child1 = move;
        else
            _nodes[a].Child2 = move;
        _nodes[move].Parent = a;
        _ = other;
        Refresh(a);
        Refresh(up);
        return up;
    }

    // ---------------------------------------------------------------- node pool

    private int Allocate()
    {
        if (_free < 0)
        {
            int old = _nodes.Length;
            Array.Resize(ref _nodes, old * 2);
            FreeFrom(old);
        }
        int id = _free;
        _free = _nodes[id].Parent;
        ref Node n = ref _nodes[id];
        n.Parent = -1;
        n.Child1 = n.Child2 = -1;
        n.Height = 0;
        n.Layers = 0;
        n.Kinds = 0;
        if (id >= _nodeCount)
            _nodeCount = id + 1;
        return id;
    }

    private void Release(int id)
    {
        ref Node n = ref _nodes[id];
        n.Height = -1;
        n.Child1 = n.Child2 = -1;
        n.Parent = _free;
        _free = id;
    }

    private void FreeFrom(int start)
    {
        for (int i = _nodes.Length - 1; i >= start; i--)
        {
            _nodes[i].Height = -1;
            _nodes[i].Parent = _free;
            _free = i;
        }
    }

    /// <summary>Checks the tree's links, heights and boxes; for tests.</summary>
    internal void Validate()
    {
        if (_root < 0)
            return;
        int leaves = ValidateNode(_root, -1);
        if (leaves != LeafCount)
            throw new InvalidOperationException($"Tree holds {leaves} leaves, expected {LeafCount}.");
    }

    private int ValidateNode(int i, int parent)
    {
        ref Node n = ref _nodes[i];
        if (n.Parent != parent)
            throw new InvalidOperationException($"Node {i} has parent {n.Parent}, expected {parent}.");
        if (n.Child1 < 0)
            return 1;
        ref Node c1 = ref _nodes[n.Child1];
        ref Node c2 = ref _nodes[n.Child2];
        if (!n.Box.Encloses(c1.Box) || !n.Box.Encloses(c2.Box))
            throw new InvalidOperationException($"Node {i} does not enclose its children.");
        if (n.Height != 1 + Math.Max(c1.Height, c2.Height))
            throw new InvalidOperationException($"Node {i} has a wrong height.");
        if (n.Layers != (c1.Layers | c2.Layers) || n.Layers1 != c1.Layers || n.Layers2 != c2.Layers)
            throw new InvalidOperationException($"Node {i} has wrong layers.");
        if (n.ChildLo.GetElement(0) != c1.Box.Min.X || n.ChildHi.GetElement(6) != c2.Box.Max.Z)
            throw new InvalidOperationException($"Node {i} keeps stale child boxes.");
        return ValidateNode(n.Child1, i) + ValidateNode(n.Child2, i);
    }
}
