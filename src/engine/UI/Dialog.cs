using System;
using System.Drawing;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A modal dialog: it dims and covers the whole canvas, so the pointer reaches nothing below it,
/// and shows a title, a message and one or two buttons. Pressing a button closes the dialog, then
/// runs that button's action.
/// </summary>
public sealed class Dialog : Widget
{
    private Action? mConfirmAction;
    private Action? mCancelAction;

    public Dialog()
    {
        RaycastTarget = true;
    }

    public Color DimColor { get; set; } = Color.FromArgb(150, 0, 0, 0);

    public Panel? Box { get; private set; }

    public Label? TitleLabel { get; private set; }

    public Label? MessageLabel { get; private set; }

    public Button? ConfirmButton { get; private set; }

    /// <summary>The second button, or null for a one-button dialog.</summary>
    public Button? CancelButton { get; private set; }

    public bool IsOpen => IsAlive(this) && GameObject.ActiveInHierarchy;

    /// <summary>Opens a one-button dialog on top of everything drawn so far.</summary>
    public static Dialog Show(string title, string message, string confirmText, Action? onConfirm = null) =>
        Show(title, message, confirmText, onConfirm, null, null);

    /// <summary>Opens a dialog with two buttons (the cancel button left of the confirm button), or one when <paramref name="cancelText"/> is null.</summary>
    public static Dialog Show(string title, string message, string confirmText, Action? onConfirm, string? cancelText, Action? onCancel, Transform? parent = null)
    {
        var dialog = Create<Dialog>("Dialog", parent);
        dialog.Build(title, message, confirmText, onConfirm, cancelText, onCancel);
        return dialog;
    }

    /// <summary>Closes without running an action.</summary>
    public void Close()
    {
        mConfirmAction = null;
        mCancelAction = null;
        if (IsAlive(this)) Destroy(GameObject);
        GameObject.SetActive(false);
    }

    private void Build(string title, string message, string confirmText, Action? onConfirm, string? cancelText, Action? onCancel)
    {
        Layout.Stretch = true;
        mConfirmAction = onConfirm;
        mCancelAction = onCancel;

        Box = Create<Panel>("Box", Transform);
        Box.Layout.Centered(0, 0, 900, 720);
        Box.Color = Color.FromArgb(255, 36, 40, 48);
        Box.BorderColor = Color.FromArgb(255, 90, 100, 120);

        TitleLabel = Create<Label>("Title", Box.Transform);
        Place(TitleLabel.Layout, 0, 40, 820, 90);
        TitleLabel.Text = title;
        TitleLabel.FontSize = 60;
        TitleLabel.Alignment = TextAlignment.Center;
        TitleLabel.VerticalAlignment = VerticalAlignment.Middle;

        MessageLabel = Create<Label>("Message", Box.Transform);
        Place(MessageLabel.Layout, 0, 160, 800, 360);
        MessageLabel.Text = message;
        MessageLabel.FontSize = 44;
        MessageLabel.Alignment = TextAlignment.Center;
        MessageLabel.VerticalAlignment = VerticalAlignment.Middle;
        MessageLabel.Color = Color.FromArgb(255, 220, 224, 230);

        ConfirmButton = Create<Button>("Confirm", Box.Transform);
        ConfirmButton.Text = confirmText;
        ConfirmButton.Clicked += () => Press(confirm: true);
        if (cancelText == null)
        {
            Place(ConfirmButton.Layout, 0, 560, 400, 120);
            return;
        }
        CancelButton = Create<Button>("Cancel", Box.Transform);
        CancelButton.Text = cancelText;
        CancelButton.NormalColor = Color.FromArgb(255, 80, 86, 98);
        CancelButton.HoverColor = Color.FromArgb(255, 104, 110, 124);
        CancelButton.PressedColor = Color.FromArgb(255, 60, 64, 74);
        CancelButton.Clicked += () => Press(confirm: false);
        Place(CancelButton.Layout, -210, 560, 380, 120);
        Place(ConfirmButton.Layout, 210, 560, 380, 120);
    }

    /// <summary>Places a rectangle by its top centre, relative to the top centre of the box.</summary>
    private static void Place(RectLayout layout, float x, float y, float width, float height)
    {
        layout.Anchor = new Vector2(0.5f, 0f);
        layout.Pivot = new Vector2(0.5f, 0f);
        layout.Position = new Vector2(x, y);
        layout.Size = new Vector2(width, height);
    }

    private void Press(bool confirm)
    {
        Action? action = confirm ? mConfirmAction : mCancelAction;
        Close();
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    protected internal override void Draw(UiDrawContext context, RectangleF rect) => context.FillRect(rect, DimColor);
}
