namespace GameFrameWork;

/// <summary>
/// A fixed-capacity circular queue over an array. <see cref="front"/> is the slot before the first
/// element and <see cref="rear"/> the slot of the last; both are -1 when the queue is new or cleared.
/// It holds <see cref="maxsize"/> elements until its first removal and one fewer afterwards, when one
/// slot stays free to tell full from empty. A queue without slots holds nothing: it is always both
/// empty and full. Messages go to the standard output.
/// </summary>
public class CSeqQueue<T>
{
    public int maxsize;
    public T[]? data;
    public int front;
    public int rear;

    /// <summary>A queue without slots.</summary>
    public CSeqQueue()
    {
        front = rear = -1;
    }

    public CSeqQueue(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        data = new T[size];
        maxsize = size;
        front = rear = -1;
    }

    public T this[int index]
    {
        get => Slots[index];
        set => Slots[index] = value;
    }

    public int Maxsize
    {
        get => maxsize;
        set => maxsize = value;
    }

    public int Front
    {
        get => front;
        set => front = value;
    }

    public int Rear
    {
        get => rear;
        set => rear = value;
    }

    private T[] Slots => data ?? [];

    private bool HasSlots => maxsize > 0 && data != null;

    public bool IsFull()
    {
        if (!HasSlots)
        {
            return true;
        }
        return (front == -1 && rear + 1 == maxsize) || front == (rear + 1) % maxsize;
    }

    public bool IsEmpty()
    {
        return !HasSlots || front == rear;
    }

    public void EnQueue(T elem)
    {
        if (IsFull())
        {
            Console.WriteLine("Queue is Full !");
            return;
        }
        rear = (rear + 1) % maxsize;
        Slots[rear] = elem;
    }

    public T? DeQueue()
    {
        if (IsEmpty())
        {
            Console.WriteLine("Queue is Empty !");
            return default;
        }
        front = (front + 1) % maxsize;
        return Slots[front];
    }

    public T? GetFront()
    {
        if (IsEmpty())
        {
            Console.WriteLine("Queue is Empty !");
            return default;
        }
        return Slots[(front + 1) % maxsize];
    }

    public int GetLength()
    {
        if (!HasSlots)
        {
            return 0;
        }
        if (front == -1 && rear + 1 == maxsize)
        {
            return maxsize;
        }
        return (rear - front + maxsize) % maxsize;
    }

    public void Clear()
    {
        front = rear = -1;
    }
}
