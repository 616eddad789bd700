/*
 * Pins down a circular queue of fixed size that prints a message, instead of throwing, when it is
 * full or empty. Front stands one slot before the first element and Rear on the last one, and both
 * are -1 in a new or cleared queue. Equal indices therefore mean empty, and after the first
 * removal the slot under Front is no longer usable. Tests that check the printed lines create an
 * OutputCapture before they touch the queue.
 */
namespace GameFrameWork.Tests.Util;

public class CSeqQueueTests
{
    [Fact]
    public void A_queue_of_four_takes_four_and_after_one_removal_is_full_with_three()
    {
        using var capture = new OutputCapture();
        var queue = new CSeqQueue<string>(4);
        Assert.Equal(0, queue.GetLength());
        Assert.True(queue.IsEmpty());

        foreach (string item in new[] { "a", "b", "c", "d" })
        {
            Assert.False(queue.IsFull());
            queue.EnQueue(item);
        }
        Assert.True(queue.IsFull());
        Assert.Equal(4, queue.GetLength());
        Assert.Empty(capture.OutLines);

        // Four items leave Front at -1 and Rear at 3. This removal moves Front to 0, and the slot
        // after Rear wraps round to 0 as well, so the queue is full with three items.
        Assert.Equal("a", queue.DeQueue());
        Assert.True(queue.IsFull());
        Assert.Equal(3, queue.GetLength());

        // The refused item is dropped, not kept for later: only b, c and d come out below.
        queue.EnQueue("e");
        Assert.Equal(new[] { "Queue is Full !" }, capture.OutLines);
        Assert.Equal(new[] { "b", "c", "d" }, new[] { queue.DeQueue(), queue.DeQueue(), queue.DeQueue() });
        Assert.True(queue.IsEmpty());
    }

    [Fact]
    public void Elements_leave_in_arrival_order_across_the_wrap()
    {
        var queue = new CSeqQueue<int>(3);
        var taken = new List<int>();
        // Ten passes through three slots wrap the indices several times. In pass 4 Front is 2 and
        // Rear is 0, and the length must still come out as 1.
        for (int i = 1; i <= 10; i++)
        {
            queue.EnQueue(i);
            Assert.Equal(i, queue.GetFront());
            Assert.Equal(1, queue.GetLength());
            taken.Add(queue.DeQueue());
        }
        Assert.Equal(Enumerable.Range(1, 10), taken);

        // Both indices are 0 after ten passes, so 11 and 12 go to slots 1 and 2. The next slot
        // would be Front's own, which makes two items a full queue.
        queue.EnQueue(11);
        queue.EnQueue(12);
        Assert.True(queue.IsFull());
        Assert.Equal(2, queue.GetLength());
        Assert.Equal(11, queue.GetFront());
        Assert.Equal(11, queue.DeQueue());
        Assert.Equal(12, queue.DeQueue());
    }

    [Fact]
    public void Taking_from_an_empty_queue_prints_and_gives_the_default()
    {
        using var capture = new OutputCapture();
        var queue = new CSeqQueue<string>(2);

        Assert.Null(queue.DeQueue());
        Assert.Null(queue.GetFront());
        Assert.Equal(new[] { "Queue is Empty !", "Queue is Empty !" }, capture.OutLines);
        // The failed calls must not move the indices.
        Assert.Equal(-1, queue.Front);
        Assert.Equal(-1, queue.Rear);
    }

    [Fact]
    public void Clear_empties_the_queue()
    {
        var queue = new CSeqQueue<int>(3);
        queue.EnQueue(1);
        queue.EnQueue(2);
        queue.DeQueue();

        // Front is 0 and Rear is 1 at this point. Clear puts both back to -1, so the 7 added below
        // lands in slot 0 again.
        queue.Clear();

        Assert.True(queue.IsEmpty());
        Assert.Equal(0, queue.GetLength());
        Assert.Equal((-1, -1), (queue.Front, queue.Rear));
        queue.EnQueue(7);
        Assert.Equal(7, queue[0]);
    }

    [Fact]
    public void The_indexer_and_properties_reach_the_slots_directly()
    {
        var queue = new CSeqQueue<int>(3) { [2] = 9 };
        Assert.Equal(3, queue.Maxsize);
        // With Front at 1 and Rear at 2 the queue holds one item, the 9 in slot 2.
        queue.Front = 1;
        queue.Rear = 2;
        Assert.Equal(9, queue.GetFront());
        Assert.Equal(1, queue.GetLength());
    }

    /// <summary>
    /// Factories, so that each case makes its queue inside the test, after the capture has begun.
    /// Front 2 and Rear 5 alone would look like three items, and wrapping by a size of 0 would
    /// divide by zero, so the missing slots have to decide first.
    /// </summary>
    public static TheoryData<string, Func<CSeqQueue<int>>> SlotlessQueues => new()
    {
        { "made without a size", () => new CSeqQueue<int>() },
        { "made with size 0", () => new CSeqQueue<int>(0) },
        { "size 0 with moved indices", () => new CSeqQueue<int>(0) { Front = 2, Rear = 5 } },
        { "no array with a size set", () => new CSeqQueue<int> { Maxsize = 4, Front = 0, Rear = 1 } },
    };

    [Theory]
    [MemberData(nameof(SlotlessQueues))]
    public void A_queue_without_slots_is_empty_and_full_and_never_divides_by_zero(string name, Func<CSeqQueue<int>> make)
    {
        using var capture = new OutputCapture();
        CSeqQueue<int> queue = make();

        Assert.True(queue.IsEmpty(), name);
        Assert.True(queue.IsFull(), name);
        Assert.Equal(0, queue.GetLength());
        queue.EnQueue(1);
        Assert.Equal(0, queue.DeQueue());
        Assert.Equal(0, queue.GetFront());
        Assert.Equal(new[] { "Queue is Full !", "Queue is Empty !", "Queue is Empty !" }, capture.OutLines);
        Assert.Equal(0, queue.GetLength());
    }

    [Fact]
    public void A_negative_size_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new CSeqQueue<int>(-1));
    }
}
