using System.Numerics;

namespace Tidewatch.Platform.Physics;

/// <summary>
/// The broad phase: a dynamic tree of fattened bounding boxes (inserted by least added area, balanced by
/// rotations). A proxy only moves in the tree when its tight box leaves its fat box, so small motions of the
/// 400 trigger volumes of a wave cost a bounds check each. Nodes live in one array; nothing is allocated per
/// query, and the stack of a query is reused.
/// </summary>
internal sealed class BoundsTree
{
    private const int Null = -1;
    public const float Margin = 0.1f;

    private struct Node
    {
        public Bounds Box;
        public int Parent; // also the next free node
        public int Left;
        public int Right;
        public int Height; // -1 when free
        public int Item;
        public uint Mask; // the layers in the subtree: a leaf's own, a branch's children's together
        public bool IsLeaf => Left == Null;
    }

    private Node[] nodes = new Node[16];
    private int root = Null;
    private int freeList;
    private int[] stack = new int[64];

    public BoundsTree()
    {
        ResetFree(0);
    }

    public int Count { get; private set; }

    private void ResetFree(int from)
    {
        for (var i = from; i < nodes.Length - 1; i++)
        {
            nodes[i].Parent = i + 1;
            nodes[i].Height = -1;
        }
        nodes[^1].Parent = Null;
        nodes[^1].Height = -1;
        freeList = from;
    }

    private int Allocate()
    {
        if (freeList == Null)
        {
            var old = nodes.Length;
            Array.Resize(ref nodes, old * 2);
            ResetFree(old);
        }
        var id = freeList;
        freeList = nodes[id].Parent;
        nodes[id].Parent = Null;
        nodes[id].Left = Null;
        nodes[id].Right = Null;
        nodes[id].Height = 0;
        return id;
    }

    private void Free(int id)
    {
        nodes[id].Parent = freeList;
        nodes[id].Height = -1;
        freeList = id;
    }

    public int Add(in Bounds tight, int item, uint mask = uint.MaxValue)
    {
        var id = Allocate();
        nodes[id].Box = tight.Expanded(Margin);
        nodes[id].Item = item;
        nodes[id].Mask = mask;
        InsertLeaf(id);
        Count++;
        return id;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Free(proxy);
        Count--;
    }

    /// <summary>Moves a proxy when its tight box left its fat box; true when the tree changed.</summary>
    public bool Move(int proxy, in Bounds tight)
    {
        if (nodes[proxy].Box.Contains(tight)) return false;
        RemoveLeaf(proxy);
        nodes[proxy].Box = tight.Expanded(Margin);
        InsertLeaf(proxy);
        return true;
    }

    /// <summary>Calls the visitor with the item of every proxy whose fat box meets the box.</summary>
    /// <summary>The layer mask of a proxy (the bit of its collider's layer).</summary>
    public uint MaskOf(int proxy) => nodes[proxy].Mask;

    /// <summary>Gives a proxy a new layer mask and brings its ancestors' masks up to date.</summary>
    public void SetMask(int proxy, uint mask)
    {
        nodes[proxy].Mask = mask;
        for (var index = nodes[proxy].Parent; index != Null; index = nodes[index].Parent)
        {
            nodes[index].Mask = nodes[nodes[index].Left].Mask | nodes[nodes[index].Right].Mask;
        }
    }

    public void Query<TVisitor>(in Bounds box, ref TVisitor visitor) where TVisitor : struct, ITreeVisitor =>
        Query(box, uint.MaxValue, ref visitor);

    /// <summary>Visits the items whose fat boxes meet <paramref name="box"/> and whose layer is in <paramref name="layers"/>; subtrees of other layers are skipped whole.</summary>
    public void Query<TVisitor>(in Bounds box, uint layers, ref TVisitor visitor) where TVisitor : struct, ITreeVisitor
    {
        if (root == Null) return;
        var top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            var id = stack[--top];
            ref var n = ref nodes[id];
            if ((n.Mask & layers) == 0 || !n.Box.Intersects(box)) continue;
            if (n.IsLeaf)
            {
                visitor.Visit(n.Item);
                continue;
            }
            if (top + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
            stack[top++] = n.Left;
            stack[top++] = n.Right;
        }
    }

    /// <summary>
    /// Visits the items whose fat boxes the ray enters within the visitor's current maximum distance, which the
    /// visitor may shorten as it finds hits (nearest-hit queries prune the rest of the tree that way).
    /// </summary>
    public void RayQuery<TVisitor>(Vector3 origin, Vector3 direction, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        if (root == Null) return;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        var top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            var id = stack[--top];
            ref var n = ref nodes[id];
            if (!n.Box.RayEntry(origin, inv, visitor.MaxDistance, out _)) continue;
            if (n.IsLeaf)
            {
                visitor.Visit(n.Item);
                continue;
            }
            if (top + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
            stack[top++] = n.Left;
            stack[top++] = n.Right;
        }
    }

    private void InsertLeaf(int leaf)
    {
        if (root == Null)
        {
            root = leaf;
            nodes[leaf].Parent = Null;
            return;
        }
        var box = nodes[leaf].Box;
        var index = root;
        while (!nodes[index].IsLeaf)
        {
            var left = nodes[index].Left;
            var right = nodes[index].Right;
            var area = nodes[index].Box.Perimeter;
            var combined = nodes[index].Box.Union(box).Perimeter;
            var cost = 2f * combined;
            var inherit = 2f * (combined - area);
            var costLeft = ChildCost(left, box) + inherit;
            var costRight = ChildCost(right, box) + inherit;
            if (cost < costLeft && cost < costRight) break;
            index = costLeft < costRight ? left : right;
        }
        var sibling = index;
        var oldParent = nodes[sibling].Parent;
        var newParent = Allocate();
        nodes[newParent].Parent = oldParent;
        nodes[newParent].Box = box.Union(nodes[sibling].Box);
        nodes[newParent].Mask = nodes[leaf].Mask | nodes[sibling].Mask;
        nodes[newParent].Height = nodes[sibling].Height + 1;
        nodes[newParent].Left = sibling;
        nodes[newParent].Right = leaf;
        nodes[sibling].Parent = newParent;
        nodes[leaf].Parent = newParent;
        if (oldParent == Null) root = newParent;
        else if (nodes[oldParent].Left == sibling) nodes[oldParent].Left = newParent;
        else nodes[oldParent].Right = newParent;
        FixUpwards(nodes[leaf].Parent);
    }

    private float ChildCost(int child, in Bounds box)
    {
        var union = nodes[child].Box.Union(box).Perimeter;
        return nodes[child].IsLeaf ? union : union - nodes[child].Box.Perimeter;
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == root)
        {
            root = Null;
            return;
        }
        var parent = nodes[leaf].Parent;
        var grand = nodes[parent].Parent;
        var sibling = nodes[parent].Left == leaf ? nodes[parent].Right : nodes[parent].Left;
        if (grand != Null)
        {
            if (nodes[grand].Left == parent) nodes[grand].Left = sibling;
            else nodes[grand].Right = sibling;
            nodes[sibling].Parent = grand;
            Free(parent);
            FixUpwards(grand);
        }
        else
        {
            root = sibling;
            nodes[sibling].Parent = Null;
            Free(parent);
        }
    }

    private void FixUpwards(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            var l = nodes[index].Left;
            var r = nodes[index].Right;
            nodes[index].Height = 1 + Math.Max(nodes[l].Height, nodes[r].Height);
            nodes[index].Box = nodes[l].Box.Union(nodes[r].Box);
            nodes[index].Mask = nodes[l].Mask | nodes[r].Mask;
            index = nodes[index].Parent;
        }
    }

    // A left or right rotation when one side is two levels deeper; returns the new root of the subtree.
    private int Balance(int a)
    {
        if (nodes[a].IsLeaf || nodes[a].Height < 2) return a;
        var b = nodes[a].Left;
        var c = nodes[a].Right;
        var balance = nodes[c].Height - nodes[b].Height;
        if (balance > 1) return Rotate(a, c, b, rightHeavy: true);
        if (balance < -1) return Rotate(a, b, c, rightHeavy: false);
        return a;
    }

    private int Rotate(int a, int up, int other, bool rightHeavy)
    {
        var f = nodes[up].Left;
        var g = nodes[up].Right;
        nodes[up].Left = a;
        nodes[up].Parent = nodes[a].Parent;
        nodes[a].Parent = up;
        var p = nodes[up].Parent;
        if (p != Null)
        {
            if (nodes[p].Left == a) nodes[p].Left = up;
            else nodes[p].Right = up;
        }
        else
        {
            root = up;
        }
        int keep, give;
        if (nodes[f].Height > nodes[g].Height)
        {
            keep = f;
            give = g;
        }
        else
        {
            keep = g;
            give = f;
        }
        nodes[up].Right = keep;
        if (rightHeavy) nodes[a].Right = give;
        else nodes[a].Left = give;
        nodes[give].Parent = a;
        nodes[a].Box = nodes[other].Box.Union(nodes[give].Box);
        nodes[up].Box = nodes[a].Box.Union(nodes[keep].Box);
        nodes[a].Mask = nodes[other].Mask | nodes[give].Mask;
        nodes[up].Mask = nodes[a].Mask | nodes[keep].Mask;
        nodes[a].Height = 1 + Math.Max(nodes[other].Height, nodes[give].Height);
        nodes[up].Height = 1 + Math.Max(nodes[a].Height, nodes[keep].Height);
        return up;
    }
}

internal interface ITreeVisitor
{
    void Visit(int item);
}

internal interface IRayVisitor
{
    float MaxDistance { get; }
    void Visit(int item);
}
