/*
 * Checks how PoolManager keeps and hands out records. Add runs Destory and stores the record under
 * a class name; GetData takes the oldest one stored under the type's full name, or makes a new
 * one, and runs Init on it. Records that find no room are released through RemoveFromMemory, which
 * marks them for good. The manager and its MaxPoolCount are shared by all tests, so both are reset
 * before and after each one.
 */
namespace GameFrameWork.Tests.Util;

public sealed class PoolManagerTests : IDisposable
{
    public PoolManagerTests()
    {
        // xUnit creates this class anew for each test, so the reset here clears what earlier tests
        // left and the one in Dispose protects later ones.
        PoolManager.MaxPoolCount = 101;
        PoolManager.instance.ClearPool();
    }

    public void Dispose()
    {
        PoolManager.MaxPoolCount = 101;
        PoolManager.instance.ClearPool();
    }

    public sealed class Record : PoolData
    {
        public int InitCount { get; private set; }

        public int DestoryCount { get; private set; }

        public int RemoveCount { get; private set; }

        public override void Init() => InitCount++;

        public override void Destory() => DestoryCount++;

        public override void RemoveFromMemory()
        {
            // The base call sets isRemove, the mark that makes Add refuse the record later; the
            // counter alone would not.
            base.RemoveFromMemory();
            RemoveCount++;
        }
    }

    public sealed class Other : PoolData
    {
    }

    private static readonly string RecordKey = typeof(Record).ToString();

    private static PoolManager Pools => PoolManager.instance;

    [Fact]
    public void The_key_is_the_full_class_name_with_namespace()
    {
        Assert.Equal("GameFrameWork.Tests.Util.PoolManagerTests+Record", RecordKey);
        // An empty class name makes Add use the record's own full type name, here with a '+'
        // before the nested class.
        Pools.Add(new Record(), "");
        Assert.Equal(1, Pools.CountOf(RecordKey));
    }

    [Fact]
    public void GetData_of_an_empty_pool_makes_a_new_record_and_runs_Init()
    {
        Record record = Pools.GetData<Record>();
        Assert.Equal(1, record.InitCount);
        Assert.Equal(0, record.DestoryCount);
        Assert.False(record.isRemove);
    }

    [Fact]
    public void Records_come_back_oldest_first_with_Destory_run_on_return_and_Init_on_hand_out()
    {
        var first = new Record();
        var second = new Record();
        var third = new Record();
        foreach (Record record in new[] { first, second, third })
        {
            Pools.Add(record, "");
            Assert.Equal(1, record.DestoryCount);
            Assert.Equal(0, record.InitCount);
        }

        Assert.Same(first, Pools.GetData<Record>());
        Assert.Same(second, Pools.GetData<Record>());
        Assert.Same(third, Pools.GetData<Record>());
        Assert.All(new[] { first, second, third }, r => Assert.Equal(1, r.InitCount));
        // The fourth call finds the pool empty and has to make a record.
        Assert.NotSame(third, Pools.GetData<Record>());
    }

    [Fact]
    public void Returning_a_record_twice_keeps_it_once()
    {
        var record = new Record();
        Pools.Add(record, "");
        Pools.Add(record, "");

        Assert.Equal(1, Pools.CountOf(RecordKey));
        // Destory runs on each return, even when the record is already in the list and is not
        // added again.
        Assert.Equal(2, record.DestoryCount);
        Assert.Same(record, Pools.GetData<Record>());
        Assert.NotSame(record, Pools.GetData<Record>());
    }

    /// <summary>
    /// The short name "Record" is a different key from the full name GetData looks under, so a
    /// record stored there is not found.
    /// </summary>
    public static TheoryData<string, bool> ClassNameCases => new()
    {
        // class name given to Add, whether GetData<Record> then hands the same record out
        { "", true },
        { typeof(Record).ToString(), true },
        { nameof(Record), false },
        { typeof(Other).ToString(), false },
    };

    [Theory]
    [MemberData(nameof(ClassNameCases))]
    public void Add_pools_under_the_given_name_or_the_class_name(string className, bool sameRecord)
    {
        var record = new Record();
        Pools.Add(record, className);

        Assert.Equal(sameRecord, ReferenceEquals(record, Pools.GetData<Record>()));
    }

    [Fact]
    public void A_pool_of_another_class_under_the_key_gives_a_new_record_and_keeps_what_it_holds()
    {
        var other = new Other();
        // Puts an Other where GetData looks for a Record. It cannot be handed out as one, so the
        // call logs an error, makes a new record and leaves the Other in place.
        Pools.Add(other, RecordKey);

        using var capture = new OutputCapture();
        Record record = Pools.GetData<Record>();

        Assert.Equal(1, record.InitCount);
        Assert.Single(capture.Errors);
        Assert.Equal(1, Pools.CountOf(RecordKey));
    }

    [Fact]
    public void A_record_marked_removed_is_released_again_and_never_pooled()
    {
        var record = new Record();
        record.RemoveFromMemory();

        Pools.Add(record, "");

        // The test made the first call and Add the second. A marked record goes straight to
        // release, without Destory.
        Assert.Equal(2, record.RemoveCount);
        Assert.Equal(0, record.DestoryCount);
        Assert.Equal(0, Pools.CountOf(RecordKey));
    }

    /// <summary>
    /// Returns the records in the order they were added, including those the pool released for lack
    /// of room.
    /// </summary>
    private static List<Record> Fill(int count)
    {
        var records = Enumerable.Range(0, count).Select(_ => new Record()).ToList();
        foreach (Record record in records)
        {
            Pools.Add(record, "");
        }
        return records;
    }

    [Fact]
    public void A_list_takes_up_to_101_records()
    {
        List<Record> records = Fill(101);

        Assert.Equal(101, Pools.CountOf(RecordKey));
        Assert.All(records, r => Assert.False(r.isRemove));
    }

    [Fact]
    public void A_list_of_101_records_releases_the_next_one()
    {
        Fill(101);
        var extra = new Record();

        Pools.Add(extra, "");

        Assert.Equal(101, Pools.CountOf(RecordKey));
        // A record that finds the list full still gets its Destory before it counts as released.
        Assert.Equal(1, extra.DestoryCount);
        Assert.Equal(1, extra.RemoveCount);
        Assert.True(extra.isRemove);

        // Once released it is never pooled, even when there is room again.
        Pools.GetData<Record>();
        Pools.Add(extra, "");
        // 101 less the one handed out; the refused record did not fill the gap but was released a
        // second time.
        Assert.Equal(100, Pools.CountOf(RecordKey));
        Assert.Equal(2, extra.RemoveCount);
    }

    [Fact]
    public void A_record_returned_while_pooled_in_a_full_list_is_taken_out_and_released()
    {
        List<Record> records = Fill(101);
        Record pooled = records[40];

        Pools.Add(pooled, "");

        // In a list with room, a second return keeps the record. In a full one it removes it, so
        // 101 becomes 100.
        Assert.Equal(100, Pools.CountOf(RecordKey));
        Assert.True(pooled.isRemove);
        var handedOut = Enumerable.Range(0, 100).Select(_ => Pools.GetData<Record>()).ToList();
        Assert.DoesNotContain(pooled, handedOut);
        // The others keep their order: records 0 to 39, then 41 to 100.
        Assert.Equal(records.Where(r => r != pooled), handedOut);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_limit_is_a_setting(int limit)
    {
        PoolManager.MaxPoolCount = limit;
        // Two more than the limit are added, so two are released whatever the limit is. With 0
        // nothing is pooled at all.
        List<Record> records = Fill(limit + 2);

        Assert.Equal(limit, Pools.CountOf(RecordKey));
        Assert.Equal(2, records.Count(r => r.isRemove));
    }

    [Fact]
    public void After_ClearPool_GetData_makes_a_new_record()
    {
        var record = new Record();
        Pools.Add(record, "");

        Pools.ClearPool();

        Assert.NotSame(record, Pools.GetData<Record>());
        // ClearPool only lets go of its records; it does not release them, so the mark stays
        // unset.
        Assert.False(record.isRemove);
    }

    [Fact]
    public void Adding_no_record_is_logged_and_changes_nothing()
    {
        using var capture = new OutputCapture();
        Pools.Add(null, "");
        Assert.Single(capture.Errors);
    }

    [Fact]
    public void The_base_record_only_marks_itself_removed()
    {
        var data = new PoolData();
        data.Init();
        data.Destory();
        // Init and Destory of the base class leave the mark alone; only RemoveFromMemory sets it.
        Assert.False(data.isRemove);
        data.RemoveFromMemory();
        Assert.True(data.isRemove);
        Assert.True(data._isRemove);
    }
}
