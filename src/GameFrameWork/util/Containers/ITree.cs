namespace GameFrameWork;

/// <summary>The operations of a tree whose nodes are of type <typeparamref name="TNode"/>.</summary>
public interface ITree<TNode>
{
    TNode? Root();

    TNode? Parent(TNode? t);

    TNode? Child(TNode? t, int i);

    TNode? RightSibling(TNode? t);

    bool Insert(TNode? s, TNode? t, int i);

    TNode? Delete(TNode? t, int i);

    void Traverse(int TraverseType);

    void Clear();

    bool IsEmpty();

    int GetDepth(TNode? root);
}
