/*
 * Pins down how MLTree stores nodes in fixed child slots, finds them, removes them and walks them.
 * Most calls pass a fresh node from N(), because the tree matches its target by data and not by
 * reference; Child is different and reads the slots of the very node it is given. Sample() builds
 * a small tree with empty slots, and Fan() a wide one that fills the limited queue behind the
 * level-order walk and the Parent search. Walks print to standard output, so those tests read
 * their result through OutputCapture.
 */
namespace GameFrameWork.Tests.Util;

public class MLTreeTests
{
    private static MLNode<string> N(string name, int slots = 3) => new(name, slots);

    /// <summary>A(B(D, E), C, -) with three slots a node; C sits in slot 1 and slot 2 of A stays empty.</summary>
    private static MLTree<string> Sample()
    {
        var tree = new MLTree<string>();
        // On an empty tree the target becomes the root, so A enters here as a target. B must be in
        // place before D and E can name it; the later N("A") and N("B") are new objects found by
        // their data.
        Assert.True(tree.Insert(N("B"), N("A"), 0));
        Assert.True(tree.Insert(N("C"), N("A"), 1));
        Assert.True(tree.Insert(N("D"), N("B"), 0));
        Assert.True(tree.Insert(N("E"), N("B"), 2));
        return tree;
    }

    [Fact]
    public void Inserting_into_an_empty_tree_makes_the_target_the_root()
    {
        var tree = new MLTree<string>();
        Assert.True(tree.IsEmpty());
        var root = N("A");

        Assert.True(tree.Insert(N("B"), root, 0));

        Assert.Same(root, tree.Root());
        Assert.Same(root, tree.Head);
        Assert.Equal("B", tree.Child(root, 0)!.Data);
    }

    [Theory]
    [InlineData("B", "A")]
    [InlineData("C", "A")]
    [InlineData("D", "B")]
    [InlineData("E", "B")]
    [InlineData("A", null)]
    [InlineData("X", null)]
    public void Parent_is_found_by_the_data_of_the_node(string node, string? parent)
    {
        // Null has two meanings here: A is the root and has no parent, and X is not in the tree.
        Assert.Equal(parent, Sample().Parent(N(node))?.Data);
    }

    [Fact]
    public void Parent_of_nothing_or_in_an_empty_tree_is_null()
    {
        Assert.Null(Sample().Parent(null));
        Assert.Null(new MLTree<string>().Parent(N("A")));
    }

    [Theory]
    [InlineData("B", "C")]
    [InlineData("C", null)]
    [InlineData("D", null)]
    [InlineData("E", null)]
    [InlineData("A", null)]
    [InlineData("X", null)]
    public void RightSibling_is_the_next_slot_of_the_parent(string node, string? sibling)
    {
        // Only the very next slot counts. D is in slot 0 of B and slot 1 is empty, so the answer
        // is null although E waits in slot 2.
        Assert.Equal(sibling, Sample().RightSibling(N(node))?.Data);
    }

    [Theory]
    [InlineData("A", 0, "B")]
    [InlineData("A", 1, "C")]
    [InlineData("A", 2, null)]
    [InlineData("A", 3, null)]
    [InlineData("A", -1, null)]
    public void Child_reads_a_slot_of_the_node_given(string node, int slot, string? child)
    {
        MLTree<string> tree = Sample();
        // FindNode comes first because a fresh N("A") has only empty slots of its own. Slots -1
        // and 3 lie outside the three slots and give null, not an exception.
        Assert.Equal(child, tree.Child(tree.FindNode(N(node)), slot)?.Data);
    }

    [Fact]
    public void Child_of_nothing_is_null()
    {
        Assert.Null(Sample().Child(null, 0));
    }

    [Theory]
    [InlineData("A", -1)]
    [InlineData("B", 0)]
    [InlineData("C", 1)]
    [InlineData("E", 2)]
    [InlineData("X", -1)]
    public void FindRank_is_the_slot_among_the_parents_children(string node, int rank)
    {
        // Empty slots are counted, so E has rank 2 although it is B's second child. The root and
        // an unknown node both give -1.
        Assert.Equal(rank, Sample().FindRank(N(node)));
    }

    [Fact]
    public void FindNode_answers_the_tree_node_with_the_same_data()
    {
        MLTree<string> tree = Sample();
        MLNode<string> d = tree.Child(tree.Child(tree.Root(), 0), 0)!;

        Assert.Same(tree.Root(), tree.FindNode(N("A")));
        Assert.Same(d, tree.FindNode(N("D")));
        Assert.Null(tree.FindNode(N("X")));
        Assert.Null(tree.FindNode(null));
    }

    [Theory]
    [InlineData("X", 0)]
    [InlineData("A", 3)]
    [InlineData("A", -1)]
    public void Insert_fails_without_a_node_or_a_slot(string target, int slot)
    {
        MLTree<string> tree = Sample();
        // A missing target or a slot outside 0 to 2 returns false, and the new node is not
        // attached anywhere.
        Assert.False(tree.Insert(N("Z"), N(target), slot));
        Assert.Null(tree.FindNode(N("Z")));
    }

    [Fact]
    public void Delete_empties_the_slot_and_answers_what_was_there()
    {
        MLTree<string> tree = Sample();

        // The arguments name the parent and the slot, not the node to remove. The whole branch
        // goes with it, which is why D can no longer be found below.
        MLNode<string>? removed = tree.Delete(N("A"), 0);

        Assert.Equal("B", removed?.Data);
        Assert.Null(tree.Child(tree.Root(), 0));
        Assert.Null(tree.FindNode(N("D")));
        // An empty slot, a slot out of range and an unknown parent all give null.
        Assert.Null(tree.Delete(N("A"), 2));
        Assert.Null(tree.Delete(N("A"), 5));
        Assert.Null(tree.Delete(N("X"), 0));
    }

    /// <summary>
    /// Kind 0 prints a node before its children, 1 prints it after them, and 2 goes level by level
    /// between a start and an end line. The -7 row shows that an unlisted number also walks by
    /// level.
    /// </summary>
    public static TheoryData<int, string[]> TraverseCases => new()
    {
        { 0, new[] { "A ", "B ", "D ", "E ", "C " } },
        { 1, new[] { "D ", "E ", "B ", "C ", "A " } },
        { 2, new[] { "遍历开始：", "A ", "B ", "C ", "D ", "E ", "遍历结束！" } },
        { -7, new[] { "遍历开始：", "A ", "B ", "C ", "D ", "E ", "遍历结束！" } },
    };

    [Theory]
    [MemberData(nameof(TraverseCases))]
    public void Traverse_prints_a_line_per_node_in_the_chosen_order(int kind, string[] lines)
    {
        MLTree<string> tree = Sample();
        using var capture = new OutputCapture();

        tree.Traverse(kind);

        Assert.Equal(lines, capture.OutLines);
    }

    /// <summary>
    /// The level walk of an empty tree prints its start line and a notice but no end line; the
    /// other two print nothing.
    /// </summary>
    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(1, new string[0])]
    [InlineData(2, new[] { "遍历开始：", "没有结点！" })]
    public void Traversing_an_empty_tree(int kind, string[] lines)
    {
        using var capture = new OutputCapture();
        new MLTree<string>().Traverse(kind);
        Assert.Equal(lines, capture.OutLines);
    }

    private static MLTree<int> Fan(int children)
    {
        // Children are linked straight into Childs without Insert. The root holds 0 and the child
        // in slot i holds i + 1.
        var root = new MLNode<int>(0, children);
        for (int i = 0; i < children; i++)
        {
            root.Childs[i] = new MLNode<int>(i + 1, 1);
        }
        return new MLTree<int>(root);
    }

    [Fact]
    public void A_level_order_walk_leaves_out_the_nodes_that_do_not_fit_its_queue()
    {
        MLTree<int> tree = Fan(60);
        using var capture = new OutputCapture();

        tree.LevelOrder(tree.Root());

        string[] lines = capture.OutLines;
        // Once the root has left the queue, 49 of its 60 children fit and 11 are turned away with
        // a message each. The walk then prints the root and those 49, the numbers 0 to 49.
        Assert.Equal(11, lines.Count(l => l == "Queue is Full !"));
        // Node lines end with a space and the messages do not, which tells them apart.
        string[] printed = lines.Where(l => l.EndsWith(' ')).ToArray();
        Assert.Equal(Enumerable.Range(0, 50).Select(i => i + " "), printed);
        Assert.Equal("遍历结束！", lines[^1]);
    }

    [Fact]
    public void A_level_order_walk_of_49_waiting_nodes_fits()
    {
        MLTree<int> tree = Fan(49);
        using var capture = new OutputCapture();

        tree.Traverse(2);

        Assert.DoesNotContain("Queue is Full !", capture.OutLines);
        // 50 nodes plus the start and end lines.
        Assert.Equal(52, capture.OutLines.Length);
    }

    [Fact]
    public void Parent_searches_only_the_nodes_that_fit_its_queue()
    {
        // Node 100 sits below the 55th child, which never entered the full search queue.
        MLTree<int> tree = Fan(60);
        tree.Root()!.Childs[54]!.Childs[0] = new MLNode<int>(100, 1);
        tree.Root()!.Childs[10]!.Childs[0] = new MLNode<int>(200, 1);
        using var capture = new OutputCapture();

        // Node 200 hangs below slot 10, whose node holds 11 and did enter the queue. The probe
        // needs no slots because only its data is compared.
        Assert.Equal(11, tree.Parent(new MLNode<int>(200, 0))!.Data);
        // A null parent can therefore also mean that the search ran out of queue room, with the
        // printed message as the only sign.
        Assert.Null(tree.Parent(new MLNode<int>(100, 0)));
        Assert.Contains("Queue is Full !", capture.OutLines);
    }

    [Fact]
    public void GetDepth_follows_the_first_branch()
    {
        var tree = new MLTree<string>();
        Assert.Equal(0, tree.GetDepth(null));
        Assert.Equal(0, tree.GetDepth(N("A")));

        MLTree<string> sample = Sample();
        // Depth counts the steps down, so a leaf is 0 and A to B to D is 2.
        Assert.Equal(2, sample.GetDepth(sample.Root()));

        // A(-, B, C(D(E))): the first filled slot is B, a leaf.
        var root = N("A");
        var other = new MLTree<string>(root);
        other.Insert(N("B"), root, 1);
        other.Insert(N("C"), root, 2);
        other.Insert(N("D"), N("C"), 0);
        other.Insert(N("E"), N("D"), 0);
        // The longest path, A to C to D to E, has 3 steps, but only the branch of the first filled
        // slot is followed, so the answer is 1.
        Assert.Equal(1, other.GetDepth(root));
        Assert.Equal(2, other.GetDepth(other.FindNode(N("C"))));
    }

    [Fact]
    public void Clear_empties_the_tree()
    {
        MLTree<string> tree = Sample();
        tree.Clear();
        Assert.True(tree.IsEmpty());
        Assert.Null(tree.Root());
        Assert.Null(tree.FindNode(N("A")));
    }

    [Fact]
    public void Nodes_with_null_data_are_compared_safely()
    {
        var root = new MLNode<string>(2);
        var tree = new MLTree<string>(root);
        // This constructor takes only a slot count and leaves the data null. A null-data target
        // matches the null-data root, so B lands in the root's slot 0.
        Assert.True(tree.Insert(N("B"), new MLNode<string>(1), 0));
        Assert.Null(tree.Parent(new MLNode<string>(0)));
        Assert.Same(root, tree.Parent(N("B")));
    }
}
