/*
 * Checks how injected pointer actions become presses, clicks and drags, and which element they
 * hit. Inject only queues an action; World.Tick finds the topmost raycast target and calls the
 * handlers on it or on an ancestor. Fixture builds a world with one canvas, and its elements carry
 * a Recorder that writes into one shared list, so the order of calls across elements can be
 * compared. The raycast tests ask for the hit element directly and change the scene between
 * questions, because the pointer keeps its target list from one question to the next.
 */
using System.Numerics;
using HexMerge.Engine.Input;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Engine.Tests;

public sealed class InputPointerTests
{
    /// <summary>Writes every pointer call it gets into a shared log as "name:event".</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
    {
        public List<string> Calls { get; set; } = new();

        public bool Throw { get; set; }

        public bool CancelClickOnUp { get; set; }

        public PointerEventData? LastPress { get; private set; }

        public void OnPointerDown(PointerEventData e)
        {
            LastPress = e;
            Note("down");
        }

        public void OnPointerUp(PointerEventData e)
        {
            // The and-assignment can withdraw a click but can't give one back that the pointer has
            // already ruled out, for example after a drag.
            e.EligibleForClick &= !CancelClickOnUp;
            Note("up");
        }

        public void OnPointerClick(PointerEventData e) => Note("click");

        public void OnBeginDrag(PointerEventData e) => Note("begin");

        public void OnDrag(PointerEventData e) => Note("drag");

        public void OnEndDrag(PointerEventData e) => Note("end");

        private void Note(string what)
        {
            // Noted before the throw, so the log shows that the handler was called even when it
            // fails.
            Calls.Add($"{GameObject.Name}:{what}");
            if (Throw)
            {
                throw new InvalidOperationException("boom");
            }
        }
    }

    private sealed class Fixture
    {
        public Fixture()
        {
            World = new World(new WorldOptions { Logger = new Logger { Sink = null } });
            // Keeps the log entries, since exceptions from handlers end up in the log and not in
            // the test.
            World.Logger.Logged += e => Logged.Add(e);
            Root = new GameObject(World, "canvas");
            Root.AddComponent<Canvas>();
        }

        public World World { get; }

        public GameObject Root { get; }

        public List<string> Calls { get; } = new();

        public List<LogEntry> Logged { get; } = new();

        public Recorder Element(string name, Vector2 position, Vector2 size, Transform? parent = null, bool raycast = true)
        {
            var go = new GameObject(name, parent ?? Root.Transform);
            go.Transform.LocalPosition = position;
            var image = go.AddComponent<Image>();
            image.Size = size;
            image.RaycastTarget = raycast;
            var r = go.AddComponent<Recorder>();
            // Replaces the recorder's own list with the fixture's, which puts the calls of all
            // elements into one sequence.
            r.Calls = Calls;
            return r;
        }

        /// <summary>
        /// Press and release fall into separate ticks, so a tap takes two. With releaseAt the
        /// pointer jumps there without any move action in between.
        /// </summary>
        public void Tap(Vector2 at, Vector2? releaseAt = null)
        {
            World.Pointer.Inject(PointerAction.Down, at);
            World.Tick();
            World.Pointer.Inject(PointerAction.Up, releaseAt ?? at);
            World.Tick();
        }
    }

    [Fact]
    public void TopmostDrawnElementTakesThePress()
    {
        var f = new Fixture();
        // Rectangles are centred on their position: "front" covers x from 0 to 100 and "back" from
        // -200 to 200. The point 50 lies in both and goes to the later sibling, -150 only in
        // "back".
        f.Element("back", Vector2.Zero, new(400, 400));
        f.Element("front", new(50, 0), new(100, 100));

        f.Tap(new(50, 0));
        f.Tap(new(-150, 0));

        Assert.Equal(["front:down", "front:up", "front:click", "back:down", "back:up", "back:click"], f.Calls);
    }

    [Fact]
    public void HigherSortingCanvasIsHitFirstEvenWhenBuiltEarlier()
    {
        var f = new Fixture();
        // "popup" is a root canvas of its own. "board" is created after "dialog" and covers the
        // same point, so only the sorting order can make "dialog" win.
        var popup = new GameObject(f.World, "popup");
        popup.AddComponent<Canvas>().SortingOrder = 5;
        f.Element("dialog", Vector2.Zero, new(200, 200), popup.Transform);
        f.Element("board", Vector2.Zero, new(400, 400));

        f.Tap(Vector2.Zero);

        Assert.Equal(["dialog:down", "dialog:up", "dialog:click"], f.Calls);
    }

    [Fact]
    public void DrawOrderListsCanvasEntriesInSortOrderWithNestedCanvasesInTheRightEntry()
    {
        var world = new World(new WorldOptions { Logger = new Logger { Sink = null } });
        GameObject Node(string name, Transform? parent, bool image = true)
        {
            var go = parent is null ? new GameObject(world, name) : new GameObject(name, parent);
            if (image)
            {
                go.AddComponent<Image>();
            }

            return go;
        }

        // Has no canvas above it and therefore must not appear in the result.
        Node("loose", null);
        var main = Node("main", null);
        main.AddComponent<Canvas>();
        var plainNested = Node("plain-nested", main.Transform);
        // Without its own sorting, a nested canvas stays at its place in the parent's entry,
        // together with its children. A nested canvas that is disabled, as "off-nested" below, is
        // treated the same way.
        plainNested.AddComponent<Canvas>().OverrideSorting = false;
        Node("under-plain", plainNested.Transform);
        var popup = Node("popup", main.Transform);
        // A nested canvas with its own sorting leaves the parent's entry and is drawn as a
        // separate one, here after everything in "main".
        popup.AddComponent<Canvas>().SortingOrder = 3;
        Node("under-popup", popup.Transform);
        var off = Node("off-nested", main.Transform);
        off.AddComponent<Canvas>().Enabled = false;
        Node("under-off", off.Transform);
        Node("after", main.Transform);
        var hiddenTop = Node("hidden-top", null);
        // A disabled root canvas hides its own elements and those of nested canvases without own
        // sorting. The child that overrides sorting is still drawn, with order 1 between "main"
        // and "popup".
        hiddenTop.AddComponent<Canvas>().Enabled = false;
        var shownUnderHidden = Node("override-under-hidden", hiddenTop.Transform);
        shownUnderHidden.AddComponent<Canvas>().SortingOrder = 1;
        var plainUnderHidden = Node("plain-under-hidden", hiddenTop.Transform);
        plainUnderHidden.AddComponent<Canvas>().OverrideSorting = false;
        var back = Node("back", null);
        // The sorting layer puts this canvas first although it was built last.
        back.AddComponent<Canvas>().SortingLayer = -1;

        var order = new List<UIElement>();
        DrawOrder.Collect(world, order);

        Assert.Equal(
            ["back", "main", "plain-nested", "under-plain", "off-nested", "under-off", "after", "override-under-hidden", "popup", "under-popup"],
            order.Select(e => e.GameObject.Name));
    }

    [Theory]
    [InlineData("not a target")]
    [InlineData("group lets through")]
    [InlineData("inactive")]
    [InlineData("disabled element")]
    public void ElementsThatDoNotTakeThePointerLetItThrough(string how)
    {
        var f = new Fixture();
        f.Element("back", Vector2.Zero, new(400, 400));
        // The case "not a target" is set up here, so the switch below has no arm for it.
        var front = f.Element("front", Vector2.Zero, new(100, 100), raycast: how != "not a target");
        switch (how)
        {
            case "group lets through":
                front.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "inactive":
                front.GameObject.SetActive(false);
                break;
            case "disabled element":
                front.GetComponent<Image>()!.Enabled = false;
                break;
        }

        f.Tap(Vector2.Zero);

        Assert.Equal(["back:down", "back:up", "back:click"], f.Calls);
    }

    [Theory]
    [InlineData("cover shown", "cover")]
    [InlineData("cover enabled", "cover")]
    [InlineData("element added", "late")]
    [InlineData("front moved back", "back")]
    [InlineData("front re-parented under a lower canvas", "back")]
    [InlineData("canvas re-sorted", "cover")]
    [InlineData("front destroyed", "back")]
    [InlineData("front hidden", "back")]
    [InlineData("front disabled", "back")]
    [InlineData("covers canvas shown", "cover")]
    [InlineData("covers canvas enabled", "cover")]
    public void RaycastFollowsTheSceneAfterAnEarlierRaycast(string change, string expected)
    {
        var f = new Fixture();
        f.Element("back", Vector2.Zero, new(400, 400));
        var front = f.Element("front", Vector2.Zero, new(100, 100));
        var covers = new GameObject(f.World, "covers");
        var coversCanvas = covers.AddComponent<Canvas>();
        coversCanvas.SortingOrder = -1;
        var cover = f.Element("cover", Vector2.Zero, new(300, 300), covers.Transform);
        // Sets up the state before the change: the property that a case switches on later starts
        // switched off, and in the other cases it is already on.
        cover.GameObject.SetActive(change != "cover shown");
        cover.GetComponent<Image>()!.Enabled = change != "cover enabled";
        // The names starting with "cover" also take in the "covers canvas" cases. Their canvas
        // must already lie on top, so that showing or enabling is the single thing missing; in the
        // other cases it stays at -1, below the main canvas.
        if (change.StartsWith("cover", StringComparison.Ordinal))
        {
            coversCanvas.SortingOrder = 10;
        }

        covers.SetActive(change != "covers canvas shown");
        coversCanvas.Enabled = change != "covers canvas enabled";

        // The first raycast sees the scene before the change.
        Assert.Equal("front", f.World.Pointer.Raycast(Vector2.Zero)?.GameObject.Name);

        switch (change)
        {
            case "cover shown":
                cover.GameObject.SetActive(true);
                break;
            case "cover enabled":
                cover.GetComponent<Image>()!.Enabled = true;
                break;
            case "element added":
                f.Element("late", Vector2.Zero, new(50, 50));
                break;
            case "front moved back":
                // As first sibling "front" is drawn below "back", which is larger and covers the
                // point.
                front.Transform.SetAsFirstSibling();
                break;
            case "front re-parented under a lower canvas":
                // The canvas "covers" has order -1 here, so "front" sinks below the whole main
                // canvas.
                front.Transform.SetParent(covers.Transform);
                break;
            case "canvas re-sorted":
                coversCanvas.SortingOrder = 10;
                break;
            case "front hidden":
                front.GameObject.SetActive(false);
                break;
            case "front disabled":
                front.GetComponent<Image>()!.Enabled = false;
                break;
            case "covers canvas shown":
                covers.SetActive(true);
                break;
            case "covers canvas enabled":
                coversCanvas.Enabled = true;
                break;
            case "front destroyed":
                front.GameObject.Destroy();
                // Destroy is carried out by the tick; before it the object would still be hit.
                f.World.Tick();
                break;
        }

        Assert.Equal(expected, f.World.Pointer.Raycast(Vector2.Zero)?.GameObject.Name);
    }

    [Fact]
    public void BlockingElementWithoutHandlersSwallowsThePressAndHandlerIsFoundOnAncestors()
    {
        var f = new Fixture();
        f.Element("back", Vector2.Zero, new(400, 400));
        var panel = f.Element("panel", new(100, 0), new(150, 150));
        var icon = new GameObject("icon", panel.Transform);
        icon.AddComponent<Image>().RaycastTarget = true;
        // The blocker has an image but no handler, and neither does the canvas above it. The press
        // ends there instead of falling through to "back", although "back" covers the point.
        var blocker = new GameObject("blocker", f.Root.Transform);
        blocker.Transform.LocalPosition = new(-100, 0);
        blocker.AddComponent<Image>().RaycastTarget = true;

        f.Tap(new(-100, 0));
        // The icon lies over the panel's centre and has no handler, so the press climbs to its
        // parent.
        f.Tap(new(100, 0));

        Assert.Equal(["panel:down", "panel:up", "panel:click"], f.Calls);
    }

    [Fact]
    public void ReleaseElsewhereSendsUpToThePressedElementButNoClick()
    {
        var f = new Fixture();
        f.Element("a", new(-200, 0), new(100, 100));
        f.Element("b", new(200, 0), new(100, 100));

        f.World.Pointer.Inject(PointerAction.Down, new(-200, 0));
        // Five units are still within the drag threshold, so this move starts nothing. The drag
        // begins with the release at 200, which counts as movement first: begin, drag and end go
        // to "a", then up, and "b" hears nothing.
        f.World.Pointer.Inject(PointerAction.Move, new(-195, 0));
        f.World.Pointer.Inject(PointerAction.Up, new(200, 0));
        f.World.Tick();

        Assert.Equal(["a:down", "a:begin", "a:drag", "a:end", "a:up"], f.Calls);
    }

    [Fact]
    public void SmallWobbleStillClicksButADragPastTheThresholdCancelsTheClick()
    {
        var f = new Fixture();
        f.Element("big", Vector2.Zero, new(600, 600));

        f.World.Pointer.Inject(PointerAction.Down, Vector2.Zero);
        // The point (6, 6) is about 8.5 units from the press and still counts as a click, whereas
        // the 30 units further down make a drag.
        f.World.Pointer.Inject(PointerAction.Move, new(6, 6));
        f.World.Pointer.Inject(PointerAction.Up, new(6, 6));
        f.World.Tick();
        Assert.Equal(["big:down", "big:up", "big:click"], f.Calls);

        f.Calls.Clear();
        f.World.Pointer.Inject(PointerAction.Down, Vector2.Zero);
        f.World.Tick();
        Assert.True(f.World.Pointer.IsHeld);
        Assert.True(f.World.Pointer.WentDownThisFrame);
        f.World.Pointer.Inject(PointerAction.Move, new(30, 0));
        f.World.Tick();
        Assert.True(f.World.Pointer.IsDragging);
        Assert.False(f.World.Pointer.WentDownThisFrame);
        // Coming back over the start does not turn the drag back into a click.
        f.World.Pointer.Inject(PointerAction.Move, Vector2.Zero);
        f.World.Pointer.Inject(PointerAction.Up, Vector2.Zero);
        f.World.Tick();

        // Three drag calls come from three actions: the move to 30, the move back and the release,
        // which reports its position as a drag before the end.
        Assert.Equal(["big:down", "big:begin", "big:drag", "big:drag", "big:drag", "big:end", "big:up"], f.Calls);
        Assert.False(f.World.Pointer.IsHeld);
        Assert.True(f.World.Pointer.WentUpThisFrame);
        Assert.Equal(Vector2.Zero, f.World.Pointer.Position);
    }

    [Fact]
    public void DragThresholdIsAdjustableAndAJumpWithoutMovesCountsToo()
    {
        var f = new Fixture();
        f.Element("big", Vector2.Zero, new(600, 600));
        // With a threshold of 50, a release 40 units away is a click and one at 60 is a drag, even
        // though no move was injected.
        f.World.Pointer.DragThreshold = 50;

        f.Tap(Vector2.Zero, releaseAt: new(40, 0));
        f.Tap(Vector2.Zero, releaseAt: new(60, 0));

        Assert.Equal(["big:down", "big:up", "big:click", "big:down", "big:begin", "big:drag", "big:end", "big:up"], f.Calls);
    }

    [Fact]
    public void UpHandlerCanWithdrawTheClickOfALongPress()
    {
        var f = new Fixture();
        var piece = f.Element("piece", Vector2.Zero, new(100, 100));
        // Up is sent before the click is decided, so the handler can still clear the flag.
        piece.CancelClickOnUp = true;

        f.World.Tick();
        f.Tap(Vector2.Zero);

        Assert.Equal(["piece:down", "piece:up"], f.Calls);
        // One empty tick runs first, so the press is handled in the second tick and its time must
        // be two frames.
        Assert.Equal(2 * World.FrameDelta, piece.LastPress!.PressTime, 5);
    }

    [Fact]
    public void ThrowingHandlerIsLoggedAndThePressStillCompletes()
    {
        var f = new Fixture();
        var bad = f.Element("bad", Vector2.Zero, new(100, 100));
        bad.Throw = true;
        var ticked = 0;
        var counter = new GameObject(f.World, "counter").AddComponent<UpdateCounter>();
        counter.OnUpdate = () => ticked++;

        f.Tap(Vector2.Zero);

        Assert.Equal(["bad:down", "bad:up", "bad:click"], f.Calls);
        // Down, up and click each throw once. The two updates counted below show that neither tick
        // of the tap was cut short.
        Assert.Equal(3, f.Logged.Count(e => e.Level == LogLevel.Exception));
        Assert.False(f.World.Pointer.IsHeld);
        Assert.Equal(2, ticked);
    }

    [Fact]
    public void PressedObjectDestroyedBeforeReleaseGetsNothingMore()
    {
        var f = new Fixture();
        var a = f.Element("a", Vector2.Zero, new(100, 100));

        f.World.Pointer.Inject(PointerAction.Down, Vector2.Zero);
        f.World.Tick();
        // The object is gone after the next tick while the pointer is still held. The release must
        // then find no receiver, and must not log an exception over it.
        a.GameObject.Destroy();
        f.World.Tick();
        f.World.Pointer.Inject(PointerAction.Up, Vector2.Zero);
        f.World.Tick();

        Assert.Equal(["a:down"], f.Calls);
        Assert.DoesNotContain(f.Logged, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void SecondDownWithoutUpEndsTheFirstPressWithoutAClick()
    {
        var f = new Fixture();
        f.Element("a", new(-200, 0), new(100, 100));
        f.Element("b", new(200, 0), new(100, 100));

        f.World.Pointer.Inject(PointerAction.Down, new(-200, 0));
        // The new press first closes the old one: "a" gets its up before "b" gets its down, and no
        // click, since it was never released there.
        f.World.Pointer.Inject(PointerAction.Down, new(200, 0));
        f.World.Pointer.Inject(PointerAction.Up, new(200, 0));
        f.World.Tick();

        Assert.Equal(["a:down", "a:up", "b:down", "b:up", "b:click"], f.Calls);
    }

    [Fact]
    public async Task EventsInjectedFromOtherThreadsAreHandledInOrderOnTheNextTick()
    {
        var f = new Fixture();
        f.Element("a", Vector2.Zero, new(100, 100));

        await Task.Run(() =>
        {
            f.World.Pointer.Inject(PointerAction.Down, Vector2.Zero);
            f.World.Pointer.Inject(PointerAction.Up, Vector2.Zero);
        });
        // Injecting from another thread calls no handler; the calls are made inside Tick, on the
        // thread that runs it.
        Assert.Empty(f.Calls);
        f.World.Tick();

        Assert.Equal(["a:down", "a:up", "a:click"], f.Calls);
    }

    private sealed class UpdateCounter : Behaviour
    {
        public Action? OnUpdate { get; set; }

        protected internal override void Update() => OnUpdate?.Invoke();
    }
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void KeptTargetListHitsWhatAFreshListHitsThroughRandomSceneChanges(int seed)
    {
        // The pointer keeps its list of targets between changes; a pointer made afresh lists them anew. After
        // each of many random changes both must hit the same element everywhere.
        var world = new World(new WorldOptions { Logger = new Logger { Sink = null } });
        // A fixed seed repeats the same scene and changes, so a failure can be reproduced.
        var random = new Random(seed);
        var objects = new List<GameObject>();
        for (var c = 0; c < 3; c++)
        {
            var root = new GameObject(world, $"canvas{c}");
            // Orders from 0 to 2 for three canvases make ties possible, which both lists must
            // break in the same way.
            root.AddComponent<Canvas>().SortingOrder = random.Next(3);
            objects.Add(root);
        }

        // May return a canvas root as well as a hidden object, so changes also strike parts of the
        // scene that aren't drawn at that moment.
        GameObject Pick() => objects[random.Next(objects.Count)];

        void Grow()
        {
            var go = new GameObject($"o{objects.Count}", Pick().Transform);
            go.Transform.LocalPosition = new Vector2(random.Next(-60, 61), random.Next(-60, 61));
            var image = go.AddComponent<Image>();
            image.Size = new Vector2(random.Next(20, 120), random.Next(20, 120));
            // About one image in three takes the pointer, so the probes meet hits, misses and
            // elements that let the pointer through.
            image.RaycastTarget = random.Next(3) == 0;
            objects.Add(go);
        }

        for (var i = 0; i < 30; i++)
        {
            Grow();
        }

        // Fixed points spread over the area where objects lie, so each step compares the same
        // places before and after a change.
        var probes = new[] { Vector2.Zero, new Vector2(30, -20), new Vector2(-45, 40), new Vector2(70, 70), new Vector2(-20, -65) };
        for (var step = 0; step < 400; step++)
        {
            var go = Pick();
            // A case whose condition fails does nothing, and the step then just compares again on
            // an unchanged scene.
            switch (random.Next(11))
            {
                case 0:
                    go.SetActive(!go.ActiveSelf);
                    break;
                case 1 when go.GetComponent<Image>() is { } image:
                    image.Enabled = !image.Enabled;
                    break;
                case 2 when go.GetComponent<Image>() is { } image:
                    image.RaycastTarget = !image.RaycastTarget;
                    break;
                // An object can't become a child of itself or of its own descendants, which would
                // close a loop in the tree; IsInside rules out both.
                case 3 when Pick() is var parent && !IsInside(parent.Transform, go.Transform):
                    go.Transform.SetParent(parent.Transform);
                    break;
                case 4:
                    go.Transform.SetSiblingIndex(random.Next(4));
                    break;
                // The canvas roots are never destroyed, so Pick always has something to choose
                // from. Descendants are taken off the list before the destroy, while the parent
                // links that IsInside follows are still in place.
                case 5 when !go.Name.StartsWith("canvas", StringComparison.Ordinal):
                    objects.RemoveAll(o => IsInside(o.Transform, go.Transform));
                    world.DestroyImmediate(go);
                    break;
                case 6:
                    Grow();
                    break;
                case 7 when go.GetComponent<Canvas>() is { } canvas:
                    canvas.SortingOrder = random.Next(4);
                    break;
                case 8 when go.GetComponent<Canvas>() is null:
                    // Gives ordinary objects a nested canvas, with or without its own sorting,
                    // which later steps can re-sort or disable.
                    go.AddComponent<Canvas>().OverrideSorting = random.Next(2) == 0;
                    break;
                case 9 when go.GetComponent<Canvas>() is { } canvas:
                    canvas.Enabled = !canvas.Enabled;
                    break;
                // Destroys first and then drops what is marked as destroyed, the reverse order of
                // case 5. The canvas roots have no image and so stay out of this too.
                case 10 when go.GetComponent<Image>() is { } image:
                    world.DestroyImmediate(go);
                    objects.RemoveAll(o => o.IsDestroyed);
                    break;
            }

            foreach (var p in probes)
            {
                // A new PointerInput has no kept list, so it gives the reference answer for the
                // current scene. Both must return the same element, or both none.
                Assert.Equal(new PointerInput(world).Raycast(p), world.Pointer.Raycast(p));
            }
        }
    }

    /// <summary>
    /// Counts the root itself as inside: the walk compares t before it goes up to the parent, and
    /// gives false once it passes the top of the tree.
    /// </summary>
    private static bool IsInside(Transform? t, Transform root)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t == root)
            {
                return true;
            }
        }

        return false;
    }
}
