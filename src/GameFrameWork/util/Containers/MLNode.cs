namespace GameFrameWork;

/// <summary>A node of <see cref="MLTree{T}"/>: an element and a fixed number of child slots, all empty at first.</summary>
public class MLNode<T>
{
    public T? data;
    public MLNode<T>?[] childs;

    public MLNode(int max)
    {
        childs = new MLNode<T>?[max];
    }

    public MLNode(T val, int max)
        : this(max)
    {
        data = val;
    }

    public T? Data
    {
        get => data;
        set => data = value;
    }

    public MLNode<T>?[] Childs
    {
        get => childs;
        set => childs = value;
    }
}
