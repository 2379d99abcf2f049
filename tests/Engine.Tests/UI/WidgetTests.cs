/*
 * Checks the widgets from layout to drawing to pointer input, each test in a host of its own.
 * Widgets are laid out on a reference canvas of 1080 × 1920. Drawing tests pass a
 * RecordingRenderer to UiSystem.Draw and compare the recorded calls, which are in screen pixels:
 * at 1080 × 1920 these equal canvas units, at 540 × 960 they are half. Pointer tests feed
 * positions and button states to UiSystem.UpdatePointer, mostly through the Pointer helper, and
 * then look at the button state and the clicks counted.
 */
using System;
using System.Collections.Generic;
using System.Drawing;
using System.Linq;
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost mHost = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
    /// <summary>
    /// Filled by the log listener, which may be called from other threads, hence the lock around
    /// each add.
    /// </summary>
    private readonly List<(string Message, LogType Type)> mLog = new();
    /// <summary>
    /// Held in a field so that Dispose removes the very delegate the constructor added.
    /// </summary>
    private readonly LogCallback mListener;

    public WidgetTests()
    {
        mListener = (condition, _, type) => { lock (mLog) mLog.Add((condition, type)); };
        Debug.MessageReceivedThreaded += mListener;
    }

    public void Dispose()
    {
        // The event is static: a listener left on it would keep this instance alive and go on
        // collecting the messages of later tests.
        Debug.MessageReceivedThreaded -= mListener;
        mHost.Dispose();
    }

    /// <summary>
    /// The scale is the smaller of w / 1080 and h / 1920, and the space left over is split evenly.
    /// For 1080 × 1080 that is 0.5625, so the canvas is 607.5 wide and (1080 - 607.5) / 2 = 236.25
    /// remains on each side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]       // same aspect: no bars
    [InlineData(1080, 1080, 0.5625f, 236.25f, 0f)] // square window: bars left and right
    [InlineData(1080, 3840, 1f, 0f, 960f)]     // tall window: bars above and below
    public void Reference_canvas_fits_the_window(int w, int h, float scale, float offsetX, float offsetY)
    {
        UiScaler s = UiSystem.ScalerFor(w, h);
        Assert.Equal(scale, s.Scale, 4);
        Assert.Equal(new Vector2(offsetX, offsetY), s.Offset);
        // The middle of the canvas has to land in the middle of the window, whatever the bars.
        Assert.Equal(new Vector2(w / 2f, h / 2f), s.ToScreen(new Vector2(540, 960)));
    }

    [Fact]
    public void Layout_places_children_inside_their_parent()
    {
        var panel = Widget.Create<Panel>("Panel");
        panel.Layout.Anchor = new Vector2(0, 0);
        panel.Layout.Pivot = new Vector2(0, 0);
        panel.Layout.Position = new Vector2(100, 200);
        panel.Layout.Size = new Vector2(400, 300);

        var centred = Widget.Create<Image>("Centred", panel.Transform);
        // The panel's centre is (300, 350); half of 100 × 50 taken off gives (250, 325).
        centred.Layout.Centered(0, 0, 100, 50);
        var corner = Widget.Create<Image>("Corner", panel.Transform);
        // Anchor picks the point of the parent and pivot the point of the widget placed on it. The
        // panel's far corner (500, 500) moved by -10 is (490, 490), and the full size of 40 × 20
        // taken off gives (450, 470).
        corner.Layout.Anchor = new Vector2(1, 1);
        corner.Layout.Pivot = new Vector2(1, 1);
        corner.Layout.Position = new Vector2(-10, -10);
        corner.Layout.Size = new Vector2(40, 20);
        var filler = Widget.Create<Image>("Filler", panel.Transform);
        // Stretch takes the parent's rectangle and the margin comes off all four sides, so 400 ×
        // 300 becomes 390 × 290.
        filler.Layout.Stretch = true;
        filler.Layout.Margin = 5;

        Assert.Equal(new RectangleF(100, 200, 400, 300), panel.Rect);
        Assert.Equal(new RectangleF(250, 325, 100, 50), centred.Rect);
        Assert.Equal(new RectangleF(450, 470, 40, 20), corner.Rect);
        Assert.Equal(new RectangleF(105, 205, 390, 290), filler.Rect);

        // Scaling works around the pivot, so the centre stays at (300, 350) while the size doubles
        // to 200 × 100.
        centred.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new RectangleF(200, 300, 200, 100), centred.Rect);
    }

    [Fact]
    public void Draws_parents_first_skips_inactive_and_disabled_and_scales_to_the_screen()
    {
        var back = Widget.Create<Panel>("Back");
        back.Layout.Stretch = true;
        back.Color = Color.Red;
        var front = Widget.Create<Image>("Front", back.Transform);
        // On the canvas this lies at (490, 910) with size 100 × 100; the half-size screen below
        // turns it into (245, 455) with size 50 × 50.
        front.Layout.Centered(0, 0, 100, 100);
        front.Color = Color.Blue;
        var hidden = Widget.Create<Image>("Hidden");
        hidden.Color = Color.Green;
        hidden.GameObject.SetActive(false);
        var disabled = Widget.Create<Image>("Disabled");
        disabled.Color = Color.Yellow;
        disabled.Enabled = false;

        var r = new RecordingRenderer();
        UiSystem.Draw(r, 540, 960);

        // Red before blue shows the child painted over its parent; green and yellow are missing
        // because their widgets are inactive or disabled.
        Assert.Equal(new[] { Color.Red, Color.Blue }, r.Fills.Select(f => f.Color));
        Assert.Equal(new RectangleF(0, 0, 540, 960), r.Fills[0].Rect);
        Assert.Equal(new RectangleF(245, 455, 50, 50), r.Fills[1].Rect);
    }

    /// <summary>
    /// The space left is 200 - 50 = 150 across and 100 - 25 = 75 down; centre and middle take half
    /// of it, right and bottom all of it.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.Left, VerticalAlignment.Top, 0f, 0f)]
    [InlineData(TextAlignment.Center, VerticalAlignment.Middle, 75f, 37.5f)]
    [InlineData(TextAlignment.Right, VerticalAlignment.Bottom, 150f, 75f)]
    public void Label_aligns_its_lines(TextAlignment h, VerticalAlignment v, float x, float y)
    {
        var label = Widget.Create<Label>("Label");
        label.Layout.Anchor = Vector2.Zero;
        label.Layout.Pivot = Vector2.Zero;
        label.Layout.Size = new Vector2(200, 100);
        label.Text = "abcde";     // 50 wide at size 20
        label.FontSize = 20;
        label.LineSpacing = 1.25f; // one line is 25 high; the glyph box sits 2.5 below the line's top
        label.Alignment = h;
        label.VerticalAlignment = v;

        var r = new RecordingRenderer();
        UiSystem.Draw(r, 1080, 1920);

        var drawn = Assert.Single(r.Texts);
        Assert.Equal("abcde", drawn.Text);
        // The 2.5 is half of what the line height of 25 has over the font size of 20.
        Assert.Equal(new Vector2(x, y + 2.5f), drawn.At);
    }

    [Fact]
    public void Label_wraps_mixed_english_and_chinese_and_scales_the_size()
    {
        var label = Widget.Create<Label>("Tip");
        label.Layout.Anchor = Vector2.Zero;
        label.Layout.Pivot = Vector2.Zero;
        // At size 20 a Latin character is 10 wide and a CJK one 20. "启动会下载" is thus exactly 100
        // and still fits on one line.
        label.Layout.Size = new Vector2(100, 400);
        label.FontSize = 20;
        label.Text = "Tip: ok\n提示：首次启动会下载";

        var r = new RecordingRenderer();
        UiSystem.Draw(r, 540, 960);

        Assert.Equal(new[] { "Tip: ok", "提示：首次", "启动会下载" }, r.Texts.Select(t => t.Text));
        // The wrapping follows canvas units, but the renderer gets the font size scaled for the
        // screen: 20 × 0.5 = 10.
        Assert.All(r.Texts, t => Assert.Equal(10f, t.Size));

        // Lines are kept between frames, and laid out again when the text or the width changes.
        label.Text = "aaaa bbbb";
        r.Texts.Clear();
        UiSystem.Draw(r, 540, 960);
        Assert.Equal(new[] { "aaaa bbbb" }, r.Texts.Select(t => t.Text));
        // "aaaa bbbb" is 90 wide, so it fitted in 100 but has to break in 60. The text stays the
        // same here, so the new width alone must discard the kept lines.
        label.Layout.Size = new Vector2(60, 400);
        r.Texts.Clear();
        UiSystem.Draw(r, 540, 960);
        Assert.Equal(new[] { "aaaa", "bbbb" }, r.Texts.Select(t => t.Text));
    }

    /// <summary>
    /// Values outside the range go to the nearer end. NaN needs a case of its own, since it
    /// compares false with both ends, and it counts as 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Slider_keeps_its_value_between_0_and_1_and_fills_that_share(float set, float expected)
    {
        var slider = Widget.Create<Slider>("Slider");
        slider.Layout.Anchor = Vector2.Zero;
        slider.Layout.Pivot = Vector2.Zero;
        slider.Layout.Size = new Vector2(800, 40);
        slider.Value = set;
        Assert.Equal(expected, slider.Value);

        var r = new RecordingRenderer();
        UiSystem.Draw(r, 1080, 1920);
        // Only fills in the fill colour count, which leaves out the track. Summing them also
        // covers value 0, whether the slider then draws an empty fill or none.
        float filled = r.Fills.Where(f => f.Color == slider.FillColor).Sum(f => f.Rect.Width);
        Assert.Equal(800 * expected, filled, 3);
    }

    [Fact]
    public void Image_shows_its_picture_fitted_or_a_plain_rectangle_without_one()
    {
        var image = Widget.Create<Image>("Logo");
        image.Layout.Anchor = Vector2.Zero;
        image.Layout.Pivot = Vector2.Zero;
        image.Layout.Size = new Vector2(400, 200);
        image.Color = Color.Orange;

        var r = new RecordingRenderer();
        UiSystem.Draw(r, 1080, 1920);
        Assert.Equal((new RectangleF(0, 0, 400, 200), Color.Orange), Assert.Single(r.Fills));

        // One byte is enough for a 100 × 100 picture here because the recorder keeps the texture
        // reference and does not read pixels.
        var picture = new Texture2D("logo", 100, 100, new byte[] { 1 });
        image.Texture = picture;
        image.PreserveAspect = true;
        r = new RecordingRenderer();
        UiSystem.Draw(r, 1080, 1920);
        var drawn = Assert.Single(r.Pictures);
        Assert.Same(picture, drawn.Texture);
        // The square picture grows until it meets the height of 200, and the 200 left across is
        // split into 100 on each side.
        Assert.Equal(new RectangleF(100, 0, 200, 200), drawn.Rect);
        Assert.Empty(r.Fills);
    }

    /// <summary>
    /// The columns are the sprite's rectangle in the atlas, the widget's size, the expected place
    /// on screen and the expected source rectangle. In the second row the strip is 4:1, so 400 wide
    /// gives 100 high with 50 above; the 4 × 2 atlas's own 2:1 would have filled the whole 200.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 2, 2, 400, 200, 100, 0, 200, 200, 2, 0, 2, 2)]   // right half of the atlas, fitted by its own aspect
    [InlineData(0, 0, 4, 1, 400, 200, 0, 50, 400, 100, 0, 0, 4, 1)]   // wide strip: aspect of the strip, not of the atlas
    [InlineData(3, 1, 4, 4, 200, 200, 0, 0, 200, 200, 3, 1, 1, 1)]   // a rectangle reaching past the texture is clipped to it
    public void Image_of_an_atlas_sprite_draws_only_the_sprite_rectangle(
        float sx, float sy, float sw, float sh, float width, float height,
        float rx, float ry, float rw, float rh, float cx, float cy, float cw, float ch)
    {
        var atlas = new Texture2D("atlas", 4, 2, new byte[4 * 2 * 4]);
        var image = Widget.Create<Image>("Icon");
        image.Layout.Anchor = Vector2.Zero;
        image.Layout.Pivot = Vector2.Zero;
        image.Layout.Size = new Vector2(width, height);
        image.PreserveAspect = true;
        image.Sprite = new Sprite("icon", atlas, new RectangleF(sx, sy, sw, sh), new Vector2(0.5f, 0.5f));

        var r = new RecordingRenderer();
        UiSystem.Draw(r, 1080, 1920);

        var drawn = Assert.Single(r.Pictures);
        Assert.Same(atlas, drawn.Texture);
        Assert.Equal(new RectangleF(cx, cy, cw, ch), drawn.Source);
        Assert.Equal(new RectangleF(rx, ry, rw, rh), drawn.Rect);
    }

    [Fact]
    public void Image_whose_texture_replaced_the_sprite_draws_that_texture_whole()
    {
        var image = Widget.Create<Image>("Icon");
        image.Layout.Anchor = Vector2.Zero;
        image.Layout.Pivot = Vector2.Zero;
        image.Layout.Size = new Vector2(100, 100);
        image.Sprite = new Sprite("icon", new Texture2D("atlas", 4, 2, new byte[32]), new RectangleF(0, 0, 2, 2), Vector2.Zero);
        var other = new Texture2D("other", 8, 8, new byte[256]);
        // The later assignment wins: the source must be all 8 × 8 of the new texture and not the 2
        // × 2 the sprite had set.
        image.Texture = other;

        var r = new RecordingRenderer();
        UiSystem.Draw(r, 1080, 1920);

        Assert.Equal(new RectangleF(0, 0, 8, 8), Assert.Single(r.Pictures).Source);
    }

    /// <summary>
    /// Makes a button of 200 × 100 whose top left corner is at (x, y) in canvas units; without a
    /// parent it is a top-level widget.
    /// </summary>
    private static Button MakeButton(string name, float x, float y, Transform? parent = null)
    {
        var b = Widget.Create<Button>(name, parent);
        b.Layout.Anchor = Vector2.Zero;
        b.Layout.Pivot = Vector2.Zero;
        b.Layout.Position = new Vector2(x, y);
        b.Layout.Size = new Vector2(200, 100);
        return b;
    }

    // Screen 540 × 960 is the reference canvas at half scale.
    private void Pointer(float refX, float refY, bool down)
    {
        // Callers pass canvas positions, so they can use a widget's Rect directly; halving turns
        // them into pixels of this screen. The step then runs one frame on the new pointer state.
        UiSystem.UpdatePointer(new Vector2(refX / 2, refY / 2), down, 540, 960);
        mHost.Step();
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_a_click()
    {
        var button = MakeButton("Quick", 100, 100);
        int clicks = 0;
        button.Clicked += () => clicks++;
        Pointer(150, 150, false);
        // The button is already up again when the state is read, so only the two flags tell that a
        // press took place.
        UiSystem.UpdatePointer(new Vector2(75, 75), isDown: false, pressedThisFrame: true, releasedThisFrame: true, 540, 960);
        mHost.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);

        // Released and pressed again within one frame: the first press clicks, the second is held.
        UiSystem.UpdatePointer(new Vector2(75, 75), isDown: true, pressedThisFrame: true, releasedThisFrame: false, 540, 960);
        // No step follows this call, so the count of 2 shows that the click is raised inside
        // UpdatePointer itself.
        UiSystem.UpdatePointer(new Vector2(75, 75), isDown: true, pressedThisFrame: true, releasedThisFrame: true, 540, 960);
        Assert.Equal(2, clicks);
        Assert.True(button.IsPressed);
    }

    [Fact]
    public void Button_hovers_presses_and_clicks_on_release_over_it()
    {
        var button = MakeButton("Ok", 100, 100);
        int clicks = 0;
        button.Clicked += () => clicks++;

        Pointer(150, 150, false);
        Assert.True(button.IsHovered);
        Assert.Equal(button.HoverColor, button.CurrentColor);
        Pointer(150, 150, true);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, button.CurrentColor);
        // The release is at another point than the press but still inside the button, which spans
        // 100 to 300 across and 100 to 200 down, so it counts as a click.
        Pointer(160, 160, false);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);

        // Pressed on the button, released elsewhere: no click; pressed elsewhere, released on it: no click.
        Pointer(150, 150, true);
        Pointer(900, 900, false);
        Assert.False(button.IsHovered);
        // This press starts on empty canvas, so the release over the button that follows has no
        // press of its own to complete.
        Pointer(900, 900, true);
        Pointer(150, 150, false);
        Assert.Equal(1, clicks);

        // The count stays at 1 from here on, though the same press and release clicked before.
        button.Interactable = false;
        Pointer(150, 150, true);
        Pointer(150, 150, false);
        Assert.Equal(1, clicks);
        Assert.Equal(button.DisabledColor, button.CurrentColor);
    }

    private sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        /// <summary>
        /// Keeps the event data too, so a test can check which object was pressed and where.
        /// </summary>
        public readonly List<PointerEventData> Clicks = new();
        public void OnPointerClick(PointerEventData eventData) => Clicks.Add(eventData);
    }

    [Fact]
    public void A_click_on_a_label_reaches_the_handlers_of_the_button_it_sits_on()
    {
        var button = MakeButton("Btn", 0, 0);
        var counter = button.GameObject.AddComponent<ClickCounter>();
        var text = Widget.Create<Label>("text", button.Transform);
        text.Layout.Stretch = true;
        // Makes the label itself take the pointer. It covers the button and has no click handler,
        // so the click must be passed up to the parent to reach the counter.
        text.RaycastTarget = true;
        text.Text = "Go";

        Pointer(50, 50, true);
        Pointer(50, 50, false);

        var click = Assert.Single(counter.Clicks);
        // PointerPress names the object that handles the click, not the label that was hit.
        Assert.Same(button.GameObject, click.PointerPress);
        // Handlers get canvas units: the pointer was at (25, 25) on the screen.
        Assert.Equal(new Vector2(50, 50), click.Position);
    }

    [Fact]
    public void Top_most_widget_takes_the_pointer_and_a_throwing_handler_is_logged()
    {
        var below = MakeButton("Below", 0, 0);
        // Same place and size as the first button; being created later puts it on top.
        var above = MakeButton("Above", 0, 0);
        int belowClicks = 0, aboveClicks = 0;
        below.Clicked += () => belowClicks++;
        above.Clicked += () => { aboveClicks++; throw new InvalidOperationException("handler failed"); };

        Pointer(50, 50, true);
        Pointer(50, 50, false);
        // Steps once more after the handler has thrown, so the engine has to be still running.
        mHost.Step();

        // The button below gets nothing even though the handler above failed.
        Assert.Equal((0, 1), (belowClicks, aboveClicks));
        Assert.Contains(mLog, e => e.Type == LogType.Exception && e.Message.Contains("handler failed"));
    }

    [Fact]
    public void Modal_dialog_blocks_what_lies_below_and_runs_one_action_once()
    {
        var under = MakeButton("Under", 440, 1500);
        int underClicks = 0;
        under.Clicked += () => underClicks++;
        var ran = new List<string>();
        Dialog dialog = Dialog.Show("Tip", "Proceed?", "Confirm", () => ran.Add("confirm"), "Cancel", () => ran.Add("cancel"));

        // (500, 1550) lies inside the button, which spans 440 to 640 and 1500 to 1600, so only the
        // dialog can keep the click from it.
        Pointer(500, 1550, true);
        Pointer(500, 1550, false);
        Assert.Equal(0, underClicks);
        Assert.True(dialog.IsOpen);

        // Both rectangles are read while the dialog is open, because the cancel position is
        // clicked again after it has closed.
        RectangleF confirm = dialog.ConfirmButton!.Rect;
        RectangleF cancel = dialog.CancelButton!.Rect;
        Assert.True(cancel.Right <= confirm.Left, "cancel sits left of confirm");
        Pointer(confirm.X + 10, confirm.Y + 10, true);
        Pointer(confirm.X + 10, confirm.Y + 10, false);
        Assert.Equal(new[] { "confirm" }, ran);
        Assert.False(dialog.IsOpen);

        // Once closed, the dialog neither draws nor takes the pointer.
        Pointer(cancel.X + 10, cancel.Y + 10, true);
        Pointer(cancel.X + 10, cancel.Y + 10, false);
        Assert.Equal(new[] { "confirm" }, ran);
        Pointer(500, 1550, true);
        Pointer(500, 1550, false);
        // The same click that was blocked before now arrives, so the dialog was what held it back.
        Assert.Equal(1, underClicks);
    }

    [Fact]
    public void One_button_dialog_shows_title_message_and_button_text()
    {
        Dialog dialog = Dialog.Show("Update", "A new version is ready.", "OK");
        // Without a cancel text there is no second button, so callers have to expect null here.
        Assert.Null(dialog.CancelButton);

        var r = new RecordingRenderer();
        UiSystem.Draw(r, 1080, 1920);
        var texts = r.Texts.Select(t => t.Text).ToList();
        // Contains compares whole drawn lines, so the title and the message must each fit on one
        // line.
        Assert.Contains("Update", texts);
        Assert.Contains("A new version is ready.", texts);
        Assert.Contains("OK", texts);
        Assert.Equal(new RectangleF(0, 0, 1080, 1920), r.Fills[0].Rect); // the dimmed backdrop covers the canvas
    }
}
