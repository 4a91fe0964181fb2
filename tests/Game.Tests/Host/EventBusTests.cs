/*
 * Checks the event bus GameEvent: direct sends, posted messages, listener groups and the catalogue
 * of message classes. SendMessage calls the listeners at once, while PostMessage queues a message
 * that GameEvent.Update delivers in a later frame. No driver is started here, so a test for posted
 * messages calls Frame to move time on and then Update to pump. Listeners mostly write to _calls,
 * whose order shows who was called and when.
 */
using Engine;

namespace Game.Tests;

public sealed class EventBusTests : HostTest
{
    /// <summary>
    /// N tells messages of this class apart in the recorded calls.
    /// </summary>
    sealed class Ping : IEventMessage { public int N; }
    sealed class Pong : IEventMessage { }

    /// <summary>
    /// The test framework creates a new instance of the class for each test, so this list starts
    /// empty.
    /// </summary>
    readonly List<string> _calls = new();

    /// <summary>
    /// Each call returns a new delegate that equals no earlier one, even for the same name. A test
    /// that registers a listener twice or removes it must keep the delegate in a variable. A Ping
    /// is recorded with its number, as in "A7", other messages by the name alone.
    /// </summary>
    Action<IEventMessage> Listener(string name) => m => _calls.Add(m is Ping p ? $"{name}{p.N}" : name);

    [Fact]
    public void Sent_messages_reach_listeners_newest_first_and_duplicates_register_once()
    {
        var a = Listener("A");
        var b = Listener("B");
        GameEvent.AddListener<Ping>(a);
        GameEvent.AddListener<Ping>(b);
        // The repeated registration neither adds a second call nor moves A to the front, so B
        // stays the newest.
        GameEvent.AddListener<Ping>(a);
        GameEvent.SendMessage(new Ping { N = 1 });
        Assert.Equal(["B1", "A1"], _calls);
    }

    [Fact]
    public void A_listener_for_a_class_also_gets_messages_sent_under_its_explicit_id()
    {
        GameEvent.AddListener<Ping>(Listener("A"));
        GameEvent.SendMessage(GameEvent.GetEventId(typeof(Ping)), new Ping { N = 7 });
        // The id picks the listeners, not the class of the message, so A does not hear this Ping.
        GameEvent.SendMessage(12345, new Ping { N = 8 });
        Assert.Equal(["A7"], _calls);
    }

    [Fact]
    public void Posted_messages_wait_for_a_later_frame_and_the_last_posted_comes_first()
    {
        GameEvent.AddListener<Ping>(Listener("A"));
        Frame();
        GameEvent.PostMessage(new Ping { N = 1 });
        GameEvent.PostMessage(new Ping { N = 2 });
        GameEvent.Update(); // same frame: nothing is due
        Assert.Empty(_calls);
        Frame();
        GameEvent.Update();
        Assert.Equal(["A2", "A1"], _calls);
        Assert.Equal(0, GameEvent.QueuedCount);
    }

    [Fact]
    public void A_message_posted_during_the_pump_waits_for_the_next_frame()
    {
        // The Pong is posted while the pump runs. If it were due at once, a listener that posts
        // again on each delivery could keep a single pump going forever.
        GameEvent.AddListener<Ping>(m => { _calls.Add("ping"); GameEvent.PostMessage(new Pong()); });
        GameEvent.AddListener<Pong>(_ => _calls.Add("pong"));
        GameEvent.PostMessage(new Ping());
        Frame();
        GameEvent.Update();
        Assert.Equal(["ping"], _calls);
        Frame();
        GameEvent.Update();
        Assert.Equal(["ping", "pong"], _calls);
    }

    [Fact]
    public void Over_many_frames_every_posted_message_arrives_once_in_the_next_pump_newest_first()
    {
        // Batches larger than the queue's first size, posted while older ones are still queued,
        // some before and some after the frame's pump: the queue wraps round and grows meanwhile.
        var got = new List<int>();
        GameEvent.AddListener<Ping>(m => got.Add(((Ping)m).N));
        var expected = new List<int>();
        var postedLastFrame = new List<int>();
        int next = 0;
        // The fixed seed repeats the same batch sizes on each run.
        var random = new Random(15);
        for (int frame = 0; frame < 60; frame++)
        {
            Frame();
            var postedNow = new List<int>();
            for (int i = random.Next(0, 4); i > 0; i--) { GameEvent.PostMessage(new Ping { N = next }); postedNow.Add(next++); }
            GameEvent.Update();
            // Everything posted in the last frame is due now, whether it came before or after that
            // frame's pump. If 5 and 6 were posted before it and 7 after, this pump gives 7, 6, 5.
            expected.AddRange(Enumerable.Reverse(postedLastFrame));
            for (int i = random.Next(0, 25); i > 0; i--) { GameEvent.PostMessage(new Ping { N = next }); postedNow.Add(next++); }
            postedLastFrame = postedNow;
            Assert.Equal(expected, got);
        }
        // Only the last frame's messages are still waiting, as no later pump has run.
        Assert.Equal(postedLastFrame.Count, GameEvent.QueuedCount);
    }

    [Fact]
    public void A_listener_that_runs_the_pump_itself_gets_each_due_message_once_in_order()
    {
        bool pumped = false;
        GameEvent.AddListener<Ping>(m =>
        {
            _calls.Add($"A{((Ping)m).N}");
            // The flag allows one nested pump only. It starts inside the delivery of 4, and
            // whichever pump delivers 3, 2 and 1, none may be lost or come twice.
            if (pumped) return;
            pumped = true;
            GameEvent.Update();
        });
        for (int n = 1; n <= 4; n++) GameEvent.PostMessage(new Ping { N = n });
        Frame();
        GameEvent.Update();
        Assert.Equal(["A4", "A3", "A2", "A1"], _calls);
        Assert.Equal(0, GameEvent.QueuedCount);
    }

    [Fact]
    public void Listeners_added_or_removed_by_a_delivery_of_the_pump_apply_to_the_messages_after_it()
    {
        var b = Listener("B");
        GameEvent.AddListener<Pong>(b);
        GameEvent.AddListener<Ping>(m =>
        {
            _calls.Add($"A{((Ping)m).N}");
            GameEvent.RemoveListener<Pong>(b);
            GameEvent.AddListener<Pong>(Listener("C"));
        });
        GameEvent.PostMessage(new Pong());
        // Posted last, so delivered first: its listener swaps B for C before the Pong's turn. The
        // Pong must reach C, so listeners are looked up at each delivery and not when the pump
        // starts.
        GameEvent.PostMessage(new Ping { N = 1 });
        Frame();
        GameEvent.Update();
        Assert.Equal(["A1", "C"], _calls);
    }

    [Fact]
    public void Messages_left_by_a_throwing_listener_come_in_the_next_pump_after_the_newer_ones()
    {
        GameEvent.AddListener<Ping>(m =>
        {
            _calls.Add($"A{((Ping)m).N}");
            if (((Ping)m).N == 2) throw new InvalidOperationException("two");
        });
        for (int n = 1; n <= 3; n++) GameEvent.PostMessage(new Ping { N = n });
        Frame();
        // The pump delivers 3, then 2, whose listener throws. By then 2 has left the queue and
        // only 1 remains, so posting 4 makes two. The next pump takes 4 before 1 because it is
        // newer.
        Assert.Throws<InvalidOperationException>(GameEvent.Update);
        GameEvent.PostMessage(new Ping { N = 4 });
        Assert.Equal(2, GameEvent.QueuedCount);
        Frame();
        GameEvent.Update();
        Assert.Equal(["A3", "A2", "A4", "A1"], _calls);
        Assert.Equal(0, GameEvent.QueuedCount);
    }

    [Fact]
    public void A_throwing_listener_stops_the_delivery_and_reaches_the_sender()
    {
        GameEvent.AddListener<Ping>(Listener("A"));
        // Registered last, so called first: its exception ends the dispatch before A is reached.
        GameEvent.AddListener<Ping>(_ => throw new InvalidOperationException("listener failed"));
        var e = Assert.Throws<InvalidOperationException>(() => GameEvent.SendMessage(new Ping()));
        Assert.Equal("listener failed", e.Message);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_posted_message_whose_listener_throws_is_not_delivered_again()
    {
        int calls = 0;
        GameEvent.AddListener<Ping>(_ => { calls++; throw new InvalidOperationException("x"); });
        GameEvent.PostMessage(new Ping());
        Frame();
        Assert.Throws<InvalidOperationException>(GameEvent.Update);
        Frame();
        GameEvent.Update();
        // The message leaves the queue before its listener runs, so the failed delivery is not
        // retried.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Listeners_added_or_removed_during_a_dispatch_never_break_it()
    {
        Action<IEventMessage>? late = null;
        var first = Listener("first");
        GameEvent.AddListener<Ping>(first);
        GameEvent.AddListener<Ping>(m =>
        {
            _calls.Add("remover");
            // The remover is newer and runs first, so "first" is taken out before its turn and is
            // not called. The listener added here goes in front but has to wait for the next
            // dispatch.
            GameEvent.RemoveListener<Ping>(first);
            late = Listener("late");
            GameEvent.AddListener<Ping>(late);
        });
        GameEvent.SendMessage(new Ping { N = 0 });
        Assert.Equal(["remover"], _calls);
        _calls.Clear();
        GameEvent.SendMessage(new Ping { N = 1 });
        // The second dispatch adds another "late" listener, a new delegate, which is likewise not
        // called until a later send.
        Assert.Equal(["late1", "remover"], _calls);
    }

    [Fact]
    public void RemoveAllListener_drops_the_groups_listeners_and_keeps_everyone_elses()
    {
        var group = new EventGroup();
        group.AddListener<Ping>(Listener("group"));
        group.AddListener<Pong>(Listener("groupPong"));
        GameEvent.AddListener<Ping>(Listener("other"));
        group.RemoveAllListener();
        GameEvent.SendMessage(new Ping { N = 1 });
        GameEvent.SendMessage(new Pong());
        // Only the listeners added through the group are dropped. The one registered directly for
        // the same class still hears the Ping.
        Assert.Equal(["other1"], _calls);
    }

    [Fact]
    public void A_group_warns_about_a_listener_it_already_holds()
    {
        var group = new EventGroup();
        var l = Listener("A");
        group.AddListener<Ping>(l);
        group.AddListener<Ping>(l);
        Assert.Contains($"Event listener is exist : {typeof(Ping).FullName}", Logs.OfType(LogType.Warning));
        GameEvent.SendMessage(new Ping { N = 1 });
        Assert.Equal(["A1"], _calls);
    }

    [Fact]
    public void ClearAll_drops_queued_messages_and_listeners()
    {
        GameEvent.AddListener<Ping>(Listener("A"));
        GameEvent.PostMessage(new Ping());
        GameEvent.ClearAll();
        Frame();
        GameEvent.Update();
        // Nobody hears this direct send, so the listener itself is gone and not just the queued
        // message.
        GameEvent.SendMessage(new Ping());
        Assert.Empty(_calls);
    }

    [Fact]
    public void CheckReviewFailed_carries_no_data_although_it_takes_a_url()
    {
        IEventMessage? got = null;
        GameEvent.AddListener<UpdateEventDefine.CheckReviewFailed>(m => got = m);
        UpdateEventDefine.CheckReviewFailed.SendEventMessage("http://x/api");
        // Set without any frame or pump, so SendEventMessage delivers at once.
        Assert.NotNull(got);
        Assert.Empty(typeof(UpdateEventDefine.CheckReviewFailed).GetFields());
    }

    [Fact]
    public void Messages_carry_their_arguments_in_order()
    {
        UpdateEventDefine.DownloadProgressUpdate? progress = null;
        UpdateEventDefine.WebFileDownloadFailed? failed = null;
        GameEvent.AddListener<UpdateEventDefine.DownloadProgressUpdate>(m => progress = (UpdateEventDefine.DownloadProgressUpdate)m);
        GameEvent.AddListener<UpdateEventDefine.WebFileDownloadFailed>(m => failed = (UpdateEventDefine.WebFileDownloadFailed)m);
        // The values all differ, so swapped arguments would show, and 5,000,000,000 does not fit
        // in 32 bits, so the sizes must be carried as long.
        UpdateEventDefine.DownloadProgressUpdate.SendEventMessage(10, 3, 5_000_000_000, 1_000);
        UpdateEventDefine.WebFileDownloadFailed.SendEventMessage("a.bundle", "404");
        Assert.Equal((10, 3, 5_000_000_000L, 1_000L), (progress!.TotalDownloadCount, progress.CurrentDownloadCount, progress.TotalDownloadSizeBytes, progress.CurrentDownloadSizeBytes));
        Assert.Equal(("a.bundle", "404"), (failed!.FileName, failed.Error));
    }

    [Fact]
    public void Every_message_class_of_the_catalogue_has_a_distinct_id()
    {
        var types = new[] { typeof(GameEventDefine), typeof(UpdateEventDefine), typeof(UserEventDefine) }
            .SelectMany(t => t.GetNestedTypes()).ToList();
        // Adding or removing a public message class in these three catalogues means changing this
        // count.
        Assert.Equal(19, types.Count);
        Assert.All(types, t => Assert.True(typeof(IEventMessage).IsAssignableFrom(t) && t.BaseType == typeof(object)));
        // Listeners are chosen by id, so two classes sharing one would receive each other's
        // messages, and a listener that casts its message would throw.
        Assert.Equal(types.Count, types.Select(GameEvent.GetEventId).Distinct().Count());
    }
}
