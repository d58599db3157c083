/*
 * Checks the path from raw mouse and touch input to UI events: which object is hit, which handlers
 * run, and how often. Tests build a canvas in a GameHost, feed it pointer input, and call Step so
 * that the frame turns the input into events. Some use helpers such as Click and QuickClick,
 * others write the raw input fields as a backend would. Counters and Recorder logs then show the
 * clicks and the order of events. Many cases guard against one press being counted twice, or two
 * being counted as one.
 */
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Engine.Tests.UI;

public class PointerEventTests
{
    [Fact]
    public void Click_fires_listeners_until_removed()
    {
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        int clicks = 0;
        void OnClick() => clicks++;
        var button = Ui.Button(canvas.Transform, "Play", "Play", Vector2.Zero, null, OnClick);
        host.Step();

        Assert.True(host.Click("Canvas/Play"));
        Assert.Equal(1, clicks);
        button.onClick.RemoveListener(OnClick);
        host.Click("Canvas/Play");
        Assert.Equal(1, clicks);

        // press on the button, release elsewhere: no click
        button.onClick.AddListener(OnClick);
        // The press and the release fall in separate frames, and the release point is in a corner
        // away from the button. A click needs both on the same object.
        host.PointerDown(host.ScreenCenterOf(button.rectTransform)); host.Step();
        host.PointerUp(new Vector2(5, 5)); host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_clicks_once()
    {
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        int clicks = 0;
        var button = Ui.Button(canvas.Transform, "Go", "Go", new Vector2(-300, 0), null, () => clicks++);
        var toggle = Ui.Toggle(canvas.Transform, "Agree", "Agree", new Vector2(300, 0));
        host.Step();

        host.QuickClick(host.ScreenCenterOf(button.rectTransform));
        host.Step();
        Assert.Equal(1, clicks);
        // The press and its release are both visible in the same frame, although the button is no
        // longer held when the frame is read.
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        // Idle frames follow, to show that the finished press is not handled again.
        host.RunFrames(3);
        Assert.Equal(1, clicks);

        host.QuickClick(host.ScreenCenterOf(toggle.rectTransform));
        host.Step();
        // A toggle exposes double handling that a single look at a flag would miss: two flips
        // cancel out and leave it off.
        Assert.True(toggle.isOn, "flipped once, not on and back off");

        // two taps before one frame: two clicks
        host.QuickClick(host.ScreenCenterOf(button.rectTransform));
        host.QuickClick(host.ScreenCenterOf(button.rectTransform));
        host.Step();
        // The first click plus the two new ones make 3, so presses between frames must be counted
        // and not kept as a single flag.
        Assert.Equal(3, clicks);
    }

    /// <summary>
    /// The first case has no press or release counts, so the edges must come from changes in the
    /// held state. In the last case, frame 1 presses, frame 2 releases and presses again, and frame
    /// 3 releases. The button looks held through frames 1 and 2, yet there are two presses and two
    /// clicks.
    /// </summary>
    [Theory]
    // what a backend reports each frame: held at the end of the frame, presses seen, releases seen
    [InlineData("state only", new[] { 1, 1, 1, 0 }, new int[0], new int[0], 1)]
    [InlineData("events and state agree", new[] { 1, 1, 1, 0 }, new[] { 1, 0, 0, 0 }, new[] { 0, 0, 0, 1 }, 1)]
    [InlineData("released and pressed again within a frame", new[] { 1, 1, 0 }, new[] { 1, 1, 0 }, new[] { 0, 1, 1 }, 2)]
    public void A_held_press_counts_once_however_it_is_reported(string why, int[] held, int[] presses, int[] releases, int clicksExpected)
    {
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        int clicks = 0;
        var button = Ui.Button(canvas.Transform, "Go", "Go", Vector2.Zero, null, () => clicks++);
        host.Step();
        var input = host.World.Input;
        input.RawMousePosition = host.ScreenCenterOf(button.rectTransform);
        int downs = 0;
        for (int f = 0; f < held.Length; f++)
        {
            input.RawMouseButtons[0] = held[f] == 1;
            // Frames beyond the end of the array count as zero, which lets the first case pass
            // empty arrays.
            input.RawMousePresses[0] = f < presses.Length ? presses[f] : 0;
            input.RawMouseReleases[0] = f < releases.Length ? releases[f] : 0;
            host.Step();
            downs += input.MousePresses(0);
        }
        // Releases anything still held and runs two more frames, so that a late or repeated click
        // would be counted too.
        host.PointerUp();
        host.RunFrames(2);
        // Two counts must agree with the expected one: clicks seen by the button, and presses seen
        // by game code through MousePresses.
        Assert.True(clicksExpected == clicks && clicksExpected == downs, $"{why}: {clicks} clicks and {downs} presses, expected {clicksExpected}");
    }

    [Fact]
    public void A_held_mouse_also_reported_as_a_finger_presses_once_and_game_code_still_sees_the_finger()
    {
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        int clicks = 0;
        var button = Ui.Button(canvas.Transform, "Go", "Go", new Vector2(-300, 0), null, () => clicks++);
        var toggle = Ui.Toggle(canvas.Transform, "Agree", "Agree", new Vector2(300, 0));
        host.Step();

        // what a desktop backend writes: the mouse button, and the same point as finger 0 marked as the mouse
        void PressLikeADesktop(RectTransform rt)
        {
            var p = host.ScreenCenterOf(rt);
            host.World.Input.RawMousePosition = p;
            host.World.Input.RawMouseButtons[0] = true;
            host.World.Input.RawTouches[0] = p;
            // Marks finger 0 as a copy of the mouse. Without the mark, the UI could not tell this
            // report from a second pointer and might press twice.
            host.World.Input.RawMouseTouches.Add(0);
            host.Step();
            Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
            Assert.True(Input.GetTouch(0).isMouse);
            host.World.Input.RawMouseButtons[0] = false;
            host.World.Input.RawTouches.Clear();
            host.World.Input.RawMouseTouches.Clear();
            host.Step();
            // The raw touch is already cleared, but game code must still get one frame with the
            // phase Ended, and the touch must remember that it came from the mouse.
            Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
            Assert.True(Input.GetTouch(0).isMouse);
        }

        PressLikeADesktop(button.rectTransform);
        Assert.Equal(1, clicks);
        PressLikeADesktop(toggle.rectTransform);
        Assert.True(toggle.isOn, "flipped once, not on and back off");

        // a real finger still presses
        host.TouchDown(3, host.ScreenCenterOf(button.rectTransform)); host.Step();
        host.TouchUp(3); host.Step();
        // Finger 3 was never marked as the mouse, so its press reaches the button and adds one
        // click to the earlier one.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Top_most_sibling_and_canvas_win_and_non_targets_are_ignored()
    {
        using var host = new GameHost();
        var high = Ui.Canvas("High", sortingOrder: 5);
        var low = Ui.Canvas("Low");
        var hits = new List<string>();
        Ui.Button(low.Transform, "Under", "", Vector2.Zero, null, () => hits.Add("under"));
        var over = Ui.Button(low.Transform, "Over", "", Vector2.Zero, null, () => hits.Add("over"));
        host.Step();

        // Both buttons are centred on the same point, so aiming at Under hits Over, the later
        // sibling.
        host.Click("Low/Under");
        Assert.Equal(new[] { "over" }, hits);

        // Over is still drawn but no longer takes hits, so the same click falls through to Under.
        over.targetGraphic!.raycastTarget = false;
        host.Click("Low/Under");
        Assert.Equal(new[] { "over", "under" }, hits);

        // a canvas with a higher sorting order covers the other even though it was made first
        Ui.Button(high.Transform, "Cover", "", Vector2.Zero, new Vector2(600, 600), () => hits.Add("cover"));
        host.Click("Low/Under");
        Assert.Equal("cover", hits[^1]);
        Assert.True(EventSystem.current.IsPointerOverGameObject());
        // Moves off the 600 by 600 cover to an empty corner. The step is needed before the hover
        // state is read again.
        host.PointerMove(new Vector2(5, 5)); host.Step();
        Assert.False(EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void Canvas_groups_gate_clicks()
    {
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        int clicks = 0;
        var button = Ui.Button(canvas.Transform, "B", "Go", Vector2.Zero, null, () => clicks++);
        var veil = Ui.Panel(canvas.Transform, "Veil");
        var veilGroup = veil.GetComponent<CanvasGroup>()!;
        host.Step();

        veilGroup.alpha = 0; // invisible but still blocking
        host.Click(button.rectTransform);
        Assert.Equal(0, clicks);
        // The group's alpha is carried into the panel's own draw colour, so the veil really is
        // invisible while it blocks.
        Assert.Equal(0, veil.DrawColor.a);

        veilGroup.blocksRaycasts = false;
        Assert.True(host.Click(button.rectTransform));
        Assert.Equal(1, clicks);

        // The button's own interactable flag stays true here, so the Disabled state can only come
        // from the group.
        var group = button.GameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        host.Click(button.rectTransform);
        Assert.Equal(1, clicks);
        Assert.Equal(Selectable.SelectionState.Disabled, button.currentSelectionState);

        // The reverse case: the group allows input and the button itself refuses it. Either one is
        // enough to stop clicks.
        group.interactable = true; button.interactable = false;
        host.Click(button.rectTransform);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Writes one word for each pointer event it receives, so a test can compare the exact order of
    /// events with a list.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    [Fact]
    public void Touch_drives_the_same_events_as_the_mouse()
    {
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        var img = Ui.Image(canvas.Transform, "Pad", Vector2.Zero, new Vector2(400, 400));
        var rec = img.GameObject.AddComponent<Recorder>();
        var centre = host.ScreenCenterOf(img.rectTransform);
        host.TouchDown(3, centre); host.Step();
        host.TouchMove(3, centre + new Vector2(30, 0)); host.Step();
        host.TouchUp(3); host.Step();
        // The move of 30 starts a drag and reports it in the same frame. The release still gives a
        // click, since the finger is over the object it pressed, and the click comes before the
        // end of the drag. The exit is last, because a lifted finger no longer hovers over
        // anything.
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "up", "click", "end", "exit" }, rec.Log);
    }

    [Fact]
    public void Hover_is_told_once_on_entering_and_leaving_and_a_parent_stays_hovered_between_its_children()
    {
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        var pad = Ui.Image(canvas.Transform, "Pad", new Vector2(-300, 0), new Vector2(500, 300));
        // Left and Right are 200 wide and centred at -120 and 120 in the 500 wide Pad, so they lie
        // inside it with a gap of 40 between them. Other is outside the pad.
        var left = Ui.Image(pad.Transform, "Left", new Vector2(-120, 0), new Vector2(200, 200));
        var right = Ui.Image(pad.Transform, "Right", new Vector2(120, 0), new Vector2(200, 200));
        var other = Ui.Image(canvas.Transform, "Other", new Vector2(400, 0), new Vector2(200, 200));
        var (padLog, leftLog, rightLog, otherLog) = (pad.GameObject.AddComponent<Recorder>().Log, left.GameObject.AddComponent<Recorder>().Log,
            right.GameObject.AddComponent<Recorder>().Log, other.GameObject.AddComponent<Recorder>().Log);
        host.PointerMove(host.ScreenCenterOf(left.rectTransform));
        host.RunFrames(5); // resting: no more events
        Assert.Equal(new[] { "enter" }, padLog);
        Assert.Equal(new[] { "enter" }, leftLog);

        // Left gets an exit and Right an enter, but Pad is the parent of both, so it must hear
        // nothing.
        host.PointerMove(host.ScreenCenterOf(right.rectTransform));
        host.RunFrames(3);
        Assert.Equal(new[] { "enter" }, padLog);
        Assert.Equal(new[] { "enter", "exit" }, leftLog);
        Assert.Equal(new[] { "enter" }, rightLog);

        // Leaving for an object outside Pad ends the hover for Right and for its parent alike.
        host.PointerMove(host.ScreenCenterOf(other.rectTransform));
        host.RunFrames(3);
        Assert.Equal(new[] { "enter", "exit" }, padLog);
        Assert.Equal(new[] { "enter", "exit" }, rightLog);
        Assert.Equal(new[] { "enter" }, otherLog);
    }

    [Fact]
    public void Cloned_button_listeners_follow_the_copy()
    {
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas.Transform, "B", "x", new Vector2(-300, 0));
        var counter = button.GameObject.AddComponent<ClickCounter>();
        // The listener is bound to the counter on the original button. Cloning has to rebind it to
        // the counter on the copy, or a click on the copy would be counted on the original.
        button.onClick.AddListener(counter.Count);
        var copy = Object.Instantiate(button.GameObject, canvas.Transform);
        copy.Name = "B2";
        // Moves the copy away from the original, so that the click can hit only one of them.
        copy.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(300, 0);
        host.Step();
        host.Click("Canvas/B2");
        Assert.Equal(0, counter.Clicks);
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Clicks);
    }

    /// <summary>
    /// Count is an instance method, so a listener made from it has this component as its target,
    /// which is what the cloning test needs to see replaced.
    /// </summary>
    private sealed class ClickCounter : Behaviour
    {
        public int Clicks;
        public void Count() => Clicks++;
    }
}
