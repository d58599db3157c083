/*
 * Drives the interactive widgets (slider, dropdown, input field, joystick, toggle and scroll list)
 * through simulated pointer, touch, wheel and keyboard input. Each test builds its widgets on a
 * fresh host, subscribes to their events, then acts and checks both the widget state and the list
 * of events received. Raw calls such as PointerDown or KeyDown are followed by a Step so that a
 * frame processes them, whereas helpers such as Click and TypeInto are checked directly. Widgets
 * are found by their path of object names, so names given at creation matter.
 */
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Collects the values passed to onChanged, so both missing and surplus events show up in the
    /// compared sequence.
    /// </summary>
    [Fact]
    public void Slider_reports_changes_from_code_and_drag_but_not_silent_sets()
    {
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        var seen = new List<float>();
        var s = Ui.Slider(canvas.Transform, "Music", Vector2.Zero, new Vector2(600, 60), 0, 100, 60, wholeNumbers: true, onChanged: seen.Add);
        host.Step();

        s.value = 0;
        s.value = 0;          // no change, no event
        s.value = 42.6f;      // rounded
        s.value = 250;        // clamped
        // Changes the value without adding to the list, so the last event seen stays 100 while the
        // value is 10.
        s.SetValueWithoutNotify(10);
        Assert.Equal(new[] { 0f, 43f, 100f }, seen);
        Assert.Equal(10, s.value);
        // The fill's right anchor is the value's share of the range: 10 / 100 = 0.1.
        Assert.Equal(0.1f, s.fillRect!.anchorMax.X, 3);

        // press at three quarters of the handle track, then drag to the left end
        var track = s.handleRect!.Parent as RectTransform;
        var r = track!.ScreenRect;
        host.PointerDown(new Vector2(r.x + r.width * 0.75f, r.center.Y)); host.Step();
        Assert.Equal(75, s.value);
        // Goes 100 pixels beyond the left end to show that a drag is clamped to the minimum. The
        // release that follows must add no further event.
        host.PointerMove(new Vector2(r.x - 100, r.center.Y)); host.Step();
        host.PointerUp(); host.Step();
        Assert.Equal(0, s.value);
        Assert.Equal(new[] { 0f, 43f, 100f, 75f, 0f }, seen);
    }

    [Fact]
    public void Dropdown_appends_options_and_selects_by_clicks()
    {
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        var picks = new List<int>();
        var d = Ui.Dropdown(canvas.Transform, "UserType", new Vector2(0, 200), new[] { "Select" }, onChanged: picks.Add);
        d.AddOptions(new List<string> { "Student", "Guardian" });
        // Gives five options with repeated texts, so only the index tells the two "Guardian"
        // entries (2 and 4) apart.
        d.AddOptions(new List<string> { "Student", "Guardian" }); // appending keeps what was there
        Assert.Equal(new[] { "Select", "Student", "Guardian", "Student", "Guardian" }, d.options.Select(o => o.text));
        host.Step();

        host.Click("Canvas/UserType");
        Assert.True(d.IsExpanded);
        // List items are named by index and text, which makes this path pick the first "Guardian".
        Assert.True(host.Click("Canvas/UserType/Dropdown List/Viewport/Content/Item 2: Guardian"));
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.value);
        Assert.Equal("Guardian", d.captionText!.text);

        // clicking outside the open list closes it without a choice
        host.Click("Canvas/UserType");
        // The point lies near the screen's lower-left corner, well away from the list. The blocker
        // object has to go along with the list.
        host.Tap(new Vector2(50, 50));
        Assert.False(d.IsExpanded);
        Assert.Null(host.FindWidgetObject("Canvas/Blocker"));

        host.ChooseOption("Canvas/UserType", 4);
        // Two entries only: closing the list by tapping outside reported nothing, and the repeated
        // text still gave its own index.
        Assert.Equal(new[] { 2, 4 }, picks);
        d.ClearOptions();
        Assert.Equal("", d.captionText.text);
    }

    [Fact]
    public void Input_fields_take_typing_mask_passwords_and_filter_by_content_type()
    {
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        var user = Ui.InputField(canvas.Transform, "User", new Vector2(0, 300), placeholder: "User name");
        var pass = Ui.InputField(canvas.Transform, "Pass", new Vector2(0, 100), contentType: InputField.ContentType.Password);
        // The limit of 3 applies to the characters kept, the minus sign included.
        var pin = Ui.InputField(canvas.Transform, "Age", new Vector2(0, -100), contentType: InputField.ContentType.IntegerNumber, characterLimit: 3);
        var ended = new List<string>();
        var changes = 0;
        user.onEndEdit.AddListener(ended.Add);
        user.onValueChanged.AddListener(_ => changes++);
        host.Step();
        Assert.True(user.placeholder!.enabled);

        host.TypeInto("Canvas/User", "rina");
        Assert.Equal("rina", user.text);
        Assert.False(user.placeholder.enabled);
        // Backspace leaves "rin" and the next key restores "rina", so the text ends up the same
        // while two more changes are counted.
        host.PressKey(Key.Backspace);
        host.TypeText("a"); host.Step();
        Assert.Equal("rina", user.text);
        Assert.Equal(6, changes); // r, i, n, a, backspace, a

        host.TypeInto("Canvas/Pass", "s3cret");
        Assert.Equal("s3cret", pass.text);
        // Only the displayed text is masked, one asterisk per character; the field's own text
        // keeps what was typed.
        Assert.Equal("******", pass.textComponent!.text);
        Assert.Equal(new[] { "rina" }, ended); // selecting another field ended the first edit

        host.TypeInto("Canvas/Age", "-1a2b34");
        // The minus, 1 and 2 fill the limit of three; the letters are rejected by the content
        // type, and 3 and 4 arrive too late.
        Assert.Equal("-12", pin.text);

        // paste through the clipboard hook, submit with Enter
        var submitted = new List<string>();
        user.onSubmit.AddListener(submitted.Add);
        UiClipboard.SetText(" khan");
        host.Click("Canvas/User");
        // Puts the caret behind "rina" first, so that the paste appends whatever caret position
        // the click chose.
        host.PressKey(Key.End);
        host.KeyDown(Key.LeftControl); host.PressKey(Key.V); host.KeyUp(Key.LeftControl);
        host.PressKey(Key.Enter);
        Assert.Equal("rina khan", user.text);
        Assert.Equal(new[] { "rina khan" }, submitted);
        // Enter both submits the text and drops the selection.
        Assert.Null(EventSystem.current.currentSelectedGameObject);
    }

    /// <summary>
    /// The in-use flag is static, shared by the whole program, so each way of letting go is checked
    /// to clear it.
    /// </summary>
    [Fact]
    public void Joystick_flag_and_axes_follow_the_drag_and_the_keys()
    {
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        var j = Ui.Joystick(canvas.Transform, diameter: 320);
        host.Step();
        Assert.False(Joystick.isUsingJoystick);

        // half a radius to the right, then far up-right (clamped to length 1)
        host.DragAndHold(j.rectTransform, new Vector2(80, 0));
        Assert.True(Joystick.isUsingJoystick);
        Assert.Equal(0.5f, j.Horizontal, 2);
        Assert.Equal(0f, j.Vertical, 2);
        host.PointerMove(host.ScreenCenterOf(j.rectTransform) + new Vector2(1000, 1000)); host.Step();
        Assert.Equal(0.7071f, j.Horizontal, 2);
        Assert.Equal(0.7071f, j.Vertical, 2);
        // The handle follows the clamped direction, so it stops at the rim, 160 units from the
        // centre, however far the pointer goes.
        Assert.Equal(j.Direction * 160, j.handle!.anchoredPosition);

        host.PointerUp(); host.Step();
        Assert.False(Joystick.isUsingJoystick);
        Assert.Equal(Vector2.Zero, j.Direction);

        // a tiny touch inside the dead zone holds it but gives no direction
        var c = host.ScreenCenterOf(j.rectTransform);
        // 5 pixels are about 0.03 of the radius. Holding and steering are separate: the flag turns
        // on while the direction stays zero.
        host.TouchDown(0, c + new Vector2(5, 0)); host.Step();
        Assert.True(Joystick.isUsingJoystick);
        Assert.Equal(Vector2.Zero, j.Direction);
        host.TouchUp(0); host.Step();

        // keys steer it while untouched
        host.KeyDown(Key.W); host.KeyDown(Key.Left); host.Step();
        Assert.Equal(-0.7071f, j.Horizontal, 2);
        Assert.Equal(0.7071f, j.Vertical, 2);
        Assert.True(Joystick.isUsingJoystick);
        host.KeyUp(Key.W); host.KeyUp(Key.Left); host.Step();
        Assert.Equal(Vector2.Zero, j.Direction);
        Assert.False(Joystick.isUsingJoystick);

        // hiding it while held lets go
        host.DragAndHold(j.rectTransform, new Vector2(0, -100));
        // The flag is read without another Step, so disabling the object must clear it at once and
        // not wait for a frame or a pointer release.
        j.GameObject.SetActive(false);
        Assert.False(Joystick.isUsingJoystick);
    }

    [Fact]
    public void Toggles_flip_on_click_and_groups_keep_one_on()
    {
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var a = Ui.Toggle(canvas.Transform, "A", "Boy", new Vector2(0, 100), isOn: true);
        var b = Ui.Toggle(canvas.Transform, "B", "Girl", new Vector2(0, -100));
        // The group is set before the listeners are added, so only changes caused by the clicks
        // are recorded.
        a.group = group; b.group = group;
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add("a" + v));
        b.onValueChanged.AddListener(v => changes.Add("b" + v));
        host.Step();

        host.Click("Canvas/B");
        Assert.True(b.isOn); Assert.False(a.isOn);
        Assert.False(a.graphic!.enabled);
        host.Click("Canvas/B"); // the last one on stays on
        Assert.True(b.isOn);
        // Sorted because the order in which the two toggles report is not part of the check. The
        // second click on B must add nothing.
        Assert.Equal(new[] { "aFalse", "bTrue" }, changes.OrderBy(x => x));
    }

    [Fact]
    public void Scroll_list_clamps_drags_and_wheel_and_clips_hits()
    {
        using var host = new GameHost();
        var canvas = Ui.Canvas();
        var list = Ui.ScrollList(canvas.Transform, "Board", Vector2.Zero, new Vector2(600, 400), spacing: 0);
        int lastClicked = -1;
        for (int i = 0; i < 10; i++)
        {
            // A for loop shares one variable among its lambdas, so without this copy every row
            // would report 10.
            int n = i;
            var row = Ui.Button(list.content!, "Row" + i, "Row " + i, Vector2.Zero, new Vector2(600, 100), () => lastClicked = n);
        }
        host.RunFrames(2);
        // Ten rows of 100 with no spacing make 1000 units. The view shows 400 of them, leaving 600
        // to scroll; position 1 is the top and 0 the end.
        Assert.Equal(1000, list.content!.rect.height, 1);
        Assert.Equal(1, list.verticalNormalizedPosition, 3);

        // row 5 is below the view: clipped away, so a click there goes to nothing
        var row5 = host.FindWidget<RectTransform>("Canvas/Board/Viewport/Content/Row5");
        // Row 5 starts 500 units below the top of the content, past the 400 that are visible.
        Assert.False(host.IsTopHit(row5, row5.ScreenRect.center));

        // drag up by 300 px: the content follows, and the drag does not click the row under it
        host.DragBy(list.rectTransform, new Vector2(0, 300));
        Assert.Equal(-1, lastClicked);
        Assert.Equal(300, list.content.anchoredPosition.Y, 1);
        // 300 of the 600 scrollable units are used up, which is halfway.
        Assert.Equal(0.5f, list.verticalNormalizedPosition, 3);

        // the wheel can not scroll past the end
        host.PointerMove(list.rectTransform.ScreenRect.center);
        // The wheel value is set again before each frame. Twenty notches ask for more than the
        // remaining distance, so the content must stop at 600.
        for (int i = 0; i < 20; i++) { host.Input.RawScroll = -1; host.Step(); }
        Assert.Equal(0, list.verticalNormalizedPosition, 3);
        Assert.Equal(600, list.content.anchoredPosition.Y, 1);

        list.verticalNormalizedPosition = 1;
        Assert.Equal(0, list.content.anchoredPosition.Y, 1);
        // Works only because the line above scrolled back to the top, where row 1 lies 100 to 200
        // units down and is visible again.
        Assert.True(host.Click("Canvas/Board/Viewport/Content/Row1"));
        Assert.Equal(1, lastClicked);
    }
}
