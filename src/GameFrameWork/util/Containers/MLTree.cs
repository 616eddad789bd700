namespace GameFrameWork;

/// <summary>
/// A tree whose nodes have a fixed number of child slots. Nodes are found by the equality of
/// their data; breadth-first searches and walks use a <see cref="CSeqQueue{T}"/> of
/// <see cref="SearchQueueSize"/> slots, so nodes that do not fit in it are left out. The walks
/// print to the standard output.
/// </summary>
public class MLTree<T> : ITree<MLNode<T>>
{
    /// <summary>Slots of the queue behind the breadth-first searches and the level-order walk.</summary>
    public static int SearchQueueSize { get; set; } = 50;

    private MLNode<T>? head;

    public MLTree()
    {
    }

    public MLTree(MLNode<T>? node)
    {
        head = node;
    }

    public MLNode<T>? Head
    {
        get => head;
        set => head = value;
    }

    public virtual MLNode<T>? Root() => head;

    /// <summary>The node one of whose children has t's data, searched breadth-first from the root.</summary>
    public virtual MLNode<T>? Parent(MLNode<T>? t)
    {
        if (t == null || head == null || SameData(head, t))
        {
            return null;
        }
        var queue = new CSeqQueue<MLNode<T>>(SearchQueueSize);
        queue.EnQueue(head);
        while (!queue.IsEmpty())
        {
            MLNode<T> node = queue.DeQueue()!;
            foreach (MLNode<T>? child in node.childs)
            {
                if (child == null)
                {
                    continue;
                }
                if (SameData(child, t))
                {
                    return node;
                }
                queue.EnQueue(child);
            }
        }
        return null;
    }

    public virtual MLNode<T>? Child(MLNode<T>? t, int i)
    {
        if (t == null || !HasSlot(t, i))
        {
            return null;
        }
        return t.childs[i];
    }

    /// <summary>The child in the slot after t's among its parent's children; null without a parent or after the last slot.</summary>
    public virtual MLNode<T>? RightSibling(MLNode<T>? t)
    {
        MLNode<T>? parent = Parent(t);
        if (parent == null)
        {
            return null;
        }
        int next = FindRank(t) + 1;
        return HasSlot(parent, next) ? parent.childs[next] : null;
    }

    /// <summary>Puts s into slot i of the node found for t; an empty tree takes t as its root first.</summary>
    public virtual bool Insert(MLNode<T>? s, MLNode<T>? t, int i)
    {
        if (IsEmpty())
        {
            head = t;
        }
        MLNode<T>? node = FindNode(t);
        if (node == null || !HasSlot(node, i))
        {
            return false;
        }
        node.childs[i] = s;
        return true;
    }

    /// <summary>Empties slot i of the node found for t and answers what was there.</summary>
    public virtual MLNode<T>? Delete(MLNode<T>? t, int i)
    {
        MLNode<T>? node = FindNode(t);
        if (node == null || !HasSlot(node, i))
        {
            return null;
        }
        MLNode<T>? removed = node.childs[i];
        node.childs[i] = null;
        return removed;
    }

    /// <summary>Prints the tree from the root: 0 pre-order, 1 post-order, any other value level order.</summary>
    public virtual void Traverse(int TraverseType)
    {
        switch (TraverseType)
        {
            case 0:
                preorder(head);
                break;
            case 1:
                postorder(head);
                break;
            default:
                LevelOrder(head);
                break;
        }
    }

    public virtual void Clear()
    {
        head = null;
    }

    public virtual bool IsEmpty() => head == null;

    /// <summary>The depth along the first branch: 0 for null or a node without children, else 1 + that of its first child.</summary>
    public virtual int GetDepth(MLNode<T>? root)
    {
        if (root == null)
        {
            return 0;
        }
        foreach (MLNode<T>? child in root.childs)
        {
            if (child != null)
            {
                return GetDepth(child) + 1;
            }
        }
        return 0;
    }

    /// <summary>The slot of t's data among its parent's children; -1 without a parent or when absent.</summary>
    public int FindRank(MLNode<T>? t)
    {
        MLNode<T>? parent = Parent(t);
        if (parent == null)
        {
            return -1;
        }
        for (int i = 0; i < parent.childs.Length; i++)
        {
            MLNode<T>? child = parent.childs[i];
            if (child != null && SameData(child, t!))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The root when its data equals t's, otherwise the child of t's parent that has t's data.</summary>
    public MLNode<T>? FindNode(MLNode<T>? t)
    {
        if (t == null || head == null)
        {
            return null;
        }
        if (SameData(head, t))
        {
            return head;
        }
        MLNode<T>? parent = Parent(t);
        if (parent == null)
        {
            return null;
        }
        foreach (MLNode<T>? child in parent.childs)
        {
            if (child != null && SameData(child, t))
            {
                return child;
            }
        }
        return null;
    }

    public void preorder(MLNode<T>? root)
    {
        if (root == null)
        {
            return;
        }
        Console.WriteLine(root.data + " ");
        foreach (MLNode<T>? child in root.childs)
        {
            preorder(child);
        }
    }

    public void postorder(MLNode<T>? root)
    {
        if (root == null)
        {
            return;
        }
        foreach (MLNode<T>? child in root.childs)
        {
            postorder(child);
        }
        Console.WriteLine(root.data + " ");
    }

    public void LevelOrder(MLNode<T>? root)
    {
        Console.WriteLine("遍历开始：");
        if (root == null)
        {
            Console.WriteLine("没有结点！");
            return;
        }
        var queue = new CSeqQueue<MLNode<T>>(SearchQueueSize);
        queue.EnQueue(root);
        while (!queue.IsEmpty())
        {
            MLNode<T> node = queue.DeQueue()!;
            Console.WriteLine(node.data + " ");
            foreach (MLNode<T>? child in node.childs)
            {
                if (child != null)
                {
                    queue.EnQueue(child);
                }
            }
        }
        Console.WriteLine("遍历结束！");
    }

    private static bool HasSlot(MLNode<T> node, int i) => i >= 0 && i < node.childs.Length;

    private static bool SameData(MLNode<T> a, MLNode<T> b) => EqualityComparer<T>.Default.Equals(a.data, b.data);
}
