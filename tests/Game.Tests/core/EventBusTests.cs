/*
 * Pins down how the event bus stores, finds, calls and removes listeners. An event is a record
 * reached by a string or by its StringId number; it holds the listeners in order, their handler
 * type and a set of tags. Most tests add listeners that write to the shared calls list, trigger or
 * remove events, then compare the list with the expected order. The constructor makes a new world
 * before each test, so record counts start from zero.
 */
using EventSystems;

namespace Marshfowl.Game.Tests.Core;

public class EventBusTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this list starts empty every
    /// time.
    /// </summary>
    readonly List<string> calls = [];

    /// <summary>A listener object; handlers made from its methods compare equal across creations.</summary>
    sealed class Listener(string label, List<string> calls)
    {
        public void OnEvent() => calls.Add(label);
        public void OnText(string text) => calls.Add($"{label}:{text}");
    }

    // The bus is the world's: a fresh world starts with no listeners.
    public EventBusTests() => _ = new Marshfowl.Platform.World();

    /// <summary>
    /// Listeners are a list, not a set: two adds give two calls, and one removal takes one entry.
    /// After x, x and the removal, y is heard once.
    /// </summary>
    [Fact]
    public void Same_handler_added_twice_is_called_twice_and_one_removal_leaves_one_call()
    {
        var a = new Listener("a", calls);
        EventBus.AddEventListener<string>("OnSelectBanner", a.OnText);
        EventBus.AddEventListener<string>("OnSelectBanner", a.OnText);

        EventBus.EventTrigger("OnSelectBanner", "x");
        EventBus.RemoveEventListener<string>("OnSelectBanner", a.OnText); // a fresh handler for the same object and method
        EventBus.EventTrigger("OnSelectBanner", "y");

        Assert.Equal(["a:x", "a:x", "a:y"], calls);
    }

    /// <summary>
    /// The list stands as a, b, a. Taking the last a leaves a, b; taking the first would leave b,
    /// a, so the order of the calls tells which one went.
    /// </summary>
    [Fact]
    public void Removal_takes_the_last_added_equal_handler_and_ignores_other_receivers()
    {
        var a = new Listener("a", calls);
        var b = new Listener("b", calls);
        var id = StringId.GetId("removal order");
        EventBus.AddEventListener(id, a.OnEvent);
        EventBus.AddEventListener(id, b.OnEvent);
        EventBus.AddEventListener(id, a.OnEvent);

        EventBus.RemoveEventListener(id, new Listener("a", calls).OnEvent); // same method, other object: no match
        EventBus.RemoveEventListener(id, a.OnEvent);
        EventBus.EventTrigger(id);

        Assert.Equal(["a", "b"], calls);
    }

    /// <summary>
    /// Removing the last listener empties the record but does not delete it, so the count stays 1
    /// and a trigger calls nobody. Only the removal by tag takes the record away and brings the
    /// count to 0.
    /// </summary>
    [Fact]
    public void Record_outlives_its_last_listener_and_keeps_its_tags()
    {
        var a = new Listener("a", calls);
        EventBus.AddEventListener<string>("emptied", a.OnText, 3);
        EventBus.RemoveEventListener<string>("emptied", a.OnText);

        Assert.Equal(1, EventBus.GetEventCount());
        EventBus.EventTrigger("emptied", "nobody");
        Assert.Empty(calls);

        // A later add appends to the same record, which still carries tag 3.
        EventBus.AddEventListener<string>("emptied", a.OnText);
        EventBus.EventTrigger("emptied", "back");
        EventBus.RemoveEventsByTag(3);
        EventBus.EventTrigger("emptied", "gone");

        Assert.Equal(["a:back"], calls);
        Assert.Equal(0, EventBus.GetEventCount());
    }

    /// <summary>
    /// The second add puts tag 9 on the record both listeners share, so removing tag 9 also drops
    /// the first listener, which was added without a tag.
    /// </summary>
    [Fact]
    public void Tags_belong_to_the_record_not_to_the_listener()
    {
        var a = new Listener("a", calls);
        var b = new Listener("b", calls);
        EventBus.AddEventListener("shared", a.OnEvent);
        EventBus.AddEventListener("shared", b.OnEvent, 9);

        EventBus.RemoveEventsByTag(9);
        EventBus.EventTrigger("shared");

        Assert.Empty(calls);
        Assert.Equal(0, EventBus.GetEventCount());
    }

    /// <summary>
    /// One shared tag is enough for a match: [3, 2] removes t12 and t2 although nothing carries 3,
    /// and keeping [2, 5] saves those same two. A null or empty list changes nothing in either
    /// direction, so "not containing" with no tags does not clear the bus. Keeping a tag nobody
    /// has, such as 7, removes everything.
    /// </summary>
    [Theory]
    // Events: u untagged, e added with an empty tag list, t1 tag 1, t12 tags [1, 2], t2 tag 2.
    [InlineData("ByTag", new[] { 1 }, "u e t2")]
    [InlineData("ByTags", new int[0], "u e t1 t12 t2")]
    [InlineData("ByTags", null, "u e t1 t12 t2")]
    [InlineData("ByTags", new[] { 3, 2 }, "u e t1")]
    [InlineData("NotContainingTag", new[] { 1 }, "t1 t12")]
    [InlineData("NotContainingTag", new[] { 7 }, "")]
    [InlineData("NotContainingTags", new int[0], "u e t1 t12 t2")]
    [InlineData("NotContainingTags", null, "u e t1 t12 t2")]
    [InlineData("NotContainingTags", new[] { 2, 5 }, "t12 t2")]
    public void Tag_removals_keep_exactly_the_expected_events(string operation, int[]? tags, string survivors)
    {
        void Listen(string name) => calls.Add(name);
        EventBus.AddEventListener("u", () => Listen("u"));
        EventBus.AddEventListener("e", () => Listen("e"), new List<int>());
        EventBus.AddEventListener<int>("t1", _ => Listen("t1"), 1);
        EventBus.AddEventListener<int>("t12", _ => Listen("t12"), [1, 2]);
        EventBus.AddEventListener("t2", () => Listen("t2"), 2);

        switch (operation)
        {
            case "ByTag": EventBus.RemoveEventsByTag(tags![0]); break;
            case "ByTags": EventBus.RemoveEventsByTags(tags); break;
            case "NotContainingTag": EventBus.RemoveEventsNotContainingTag(tags![0]); break;
            case "NotContainingTags": EventBus.RemoveEventsNotContainingTags(tags); break;
            default: throw new ArgumentException(operation);
        }
        // The triggers run in a fixed order, which is the order of names in the survivors string.
        // Triggers for removed events do nothing, so only survivors write their names.
        EventBus.EventTrigger("u");
        EventBus.EventTrigger("e");
        EventBus.EventTrigger("t1", 0);
        EventBus.EventTrigger("t12", 0);
        EventBus.EventTrigger("t2");

        Assert.Equal(survivors, string.Join(" ", calls));
        // Each record has exactly one listener, so the number of calls must equal the number of
        // records left.
        Assert.Equal(calls.Count, EventBus.GetEventCount());
    }

    /// <summary>
    /// Tags are plain integers, so an interned string id can serve as one. The untagged event goes
    /// and the tagged one stays.
    /// </summary>
    [Fact]
    public void Scene_change_rule_keeps_only_events_tagged_DontDestroy()
    {
        var keep = StringId.GetId("DontDestroy");
        var a = new Listener("a", calls);
        EventBus.AddEventListener<string>("OnSelectBanner", a.OnText);
        EventBus.AddEventListener<string>("OnDisplayContent", a.OnText, keep);

        EventBus.RemoveEventsNotContainingTag(StringId.GetId("DontDestroy"));
        EventBus.EventTrigger("OnSelectBanner", "dropped");
        EventBus.EventTrigger("OnDisplayContent", "kept");

        Assert.Equal(["a:kept"], calls);
    }

    [Fact]
    public void Dispatch_walks_the_list_that_stood_when_the_trigger_began()
    {
        var id = StringId.GetId("self removal");
        // Declared before it is assigned so that the lambda can refer to itself when it asks for
        // its own removal.
        Action? self = null;
        self = () => { calls.Add("self"); EventBus.RemoveEventListener(id, self!); };
        EventBus.AddEventListener(id, self);
        EventBus.AddEventListener(id, () =>
        {
            calls.Add("adder");
            EventBus.AddEventListener(id, () => calls.Add("late"));
        });
        EventBus.AddEventListener(id, () => calls.Add("last"));

        // Changes made while listeners run show only at the next trigger: "self" is removed and
        // "late" is added, yet neither shifts this pass. The second pass adds another "late",
        // which again is not called within it.
        EventBus.EventTrigger(id);
        Assert.Equal(["self", "adder", "last"], calls);

        calls.Clear();
        EventBus.EventTrigger(id);
        Assert.Equal(["adder", "last", "late"], calls);
    }

    /// <summary>
    /// The first listener deletes the record while it is being dispatched, and the second still
    /// gets 1. The trigger with 2 then finds no record.
    /// </summary>
    [Fact]
    public void Removing_the_whole_event_during_dispatch_finishes_that_dispatch()
    {
        var id = StringId.GetId("whole removal");
        EventBus.AddEventListener<int>(id, n => { calls.Add($"first {n}"); EventBus.RemoveEvent(id); });
        EventBus.AddEventListener<int>(id, n => calls.Add($"second {n}"));

        EventBus.EventTrigger(id, 1);
        EventBus.EventTrigger(id, 2);

        Assert.Equal(["first 1", "second 1"], calls);
        Assert.Equal(0, EventBus.GetEventCount());
    }

    /// <summary>
    /// A record is bound to the handler type it was first given, here Action&lt;string&gt;. Adding,
    /// removing or triggering with another type throws InvalidCastException before any listener
    /// runs. Action&lt;object&gt; is refused too, although C# lets one stand in for an
    /// Action&lt;string&gt;.
    /// </summary>
    [Theory]
    [InlineData("trigger with no argument")]
    [InlineData("trigger with another argument type")]
    [InlineData("trigger with two arguments")]
    [InlineData("add a zero-argument handler")]
    [InlineData("add another handler type")]
    [InlineData("remove with another handler type")]
    public void Wrong_handler_type_throws_and_calls_nobody(string misuse)
    {
        var a = new Listener("a", calls);
        var id = StringId.GetId("typed");
        EventBus.AddEventListener<string>(id, a.OnText);

        // The switch only picks the delegate; the misuse itself runs inside Assert.Throws.
        Action act = misuse switch
        {
            "trigger with no argument" => () => EventBus.EventTrigger(id),
            "trigger with another argument type" => () => EventBus.EventTrigger(id, 5),
            "trigger with two arguments" => () => EventBus.EventTrigger(id, "x", "y"),
            "add a zero-argument handler" => () => EventBus.AddEventListener(id, a.OnEvent),
            "add another handler type" => () => EventBus.AddEventListener<object>(id, _ => calls.Add("object")),
            "remove with another handler type" => () => EventBus.RemoveEventListener(id, a.OnEvent),
            _ => throw new ArgumentException(misuse),
        };

        Assert.Throws<InvalidCastException>(act);
        Assert.Empty(calls);

        // The record is untouched: its one listener still answers the right trigger.
        EventBus.EventTrigger(id, "ok");
        Assert.Equal(["a:ok"], calls);
    }

    /// <summary>
    /// The bus doesn't catch a listener's exception. Listeners ahead of it have run, those behind
    /// it are skipped, and the caller gets the exception.
    /// </summary>
    [Fact]
    public void Throwing_listener_stops_the_dispatch_and_reaches_the_caller()
    {
        var id = StringId.GetId("throws");
        EventBus.AddEventListener(id, () => calls.Add("before"));
        EventBus.AddEventListener(id, () => throw new InvalidOperationException("listener failed"));
        EventBus.AddEventListener(id, () => calls.Add("after"));

        var error = Assert.Throws<InvalidOperationException>(() => EventBus.EventTrigger(id));

        Assert.Equal("listener failed", error.Message);
        Assert.Equal(["before"], calls);
    }

    /// <summary>
    /// Triggering or removing an unknown event neither throws nor leaves a record behind, so the
    /// count stays 0.
    /// </summary>
    [Fact]
    public void Unknown_ids_are_ignored()
    {
        var a = new Listener("a", calls);
        EventBus.EventTrigger("never added");
        EventBus.EventTrigger("never added", 1, 2);
        EventBus.RemoveEventListener<string>("never added", a.OnText);
        EventBus.RemoveEvent(StringId.GetId("never added"));

        Assert.Equal(0, EventBus.GetEventCount());
    }

    /// <summary>
    /// Sixteen parameters is the most that the Action types take. The last one is a string, so a
    /// mixed signature is covered, and the numbers 0 to 14 would reveal any swapped argument.
    /// </summary>
    [Fact]
    public void Arguments_arrive_in_order_at_the_widest_arity_by_id_and_by_name()
    {
        var id = StringId.GetId("sixteen");
        Action<int, int, int, int, int, int, int, int, int, int, int, int, int, int, int, string> handler =
            (a0, a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11, a12, a13, a14, last) =>
                calls.Add(string.Join(",", new[] { a0, a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11, a12, a13, a14 }) + "," + last);
        EventBus.AddEventListener(id, handler);

        EventBus.EventTrigger(id, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, "by id");
        EventBus.EventTrigger("sixteen", 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, "by name");
        EventBus.RemoveEventListener("sixteen", handler);
        EventBus.EventTrigger(id, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, "removed");

        Assert.Equal(["0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,by id", "0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,by name"], calls);
    }

    /// <summary>
    /// The module keeps its own records, so clearing the bus leaves its listener in place. Ids come
    /// from the shared StringId table, so an event added by name answers to its number as well.
    /// </summary>
    [Fact]
    public void Separate_module_is_independent_of_the_bus_and_shares_the_ids()
    {
        var module = new EventModule();
        var a = new Listener("a", calls);
        module.AddEventListener<string>("OnSelectBanner", a.OnText, [4]);
        EventBus.AddEventListener("OnSelectBanner", () => calls.Add("bus"));

        module.EventTrigger("OnSelectBanner", "module");
        EventBus.EventTrigger("OnSelectBanner");
        EventBus.Clear();
        module.EventTrigger(StringId.GetId("OnSelectBanner"), "still here");

        Assert.Equal(["a:module", "bus", "a:still here"], calls);
        Assert.Equal(1, module.GetEventCount());
        Assert.Equal(0, EventBus.GetEventCount());
    }

    /// <summary>
    /// Here the type argument is the delegate type itself, not an argument type. Both adds land in
    /// one record of the same kind: two calls at first, then one after the removal, three in all.
    /// </summary>
    [Fact]
    public void Plain_Action_through_the_generic_form_is_the_zero_argument_kind()
    {
        var module = new EventModule();
        var a = new Listener("a", calls);
        module.AddEventListener<Action>(1, a.OnEvent);
        module.AddEventListener(1, a.OnEvent);

        module.EventTrigger(1);
        module.RemoveEventListener<Action>(1, a.OnEvent);
        module.EventTrigger(1);

        Assert.Equal(["a", "a", "a"], calls);
    }
}
