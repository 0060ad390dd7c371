using Plumora.Platform.Device;
using Plumora.Platform.Ui;

namespace Plumora.Views;

/// <summary>The share sheet in the window: the title, the text, and buttons to copy it or close the sheet.</summary>
public sealed class ShareSheetLayer : IShareSheet
{
    private readonly IClipboard _clipboard;
    private readonly IToastService _toasts;
    private readonly BottomSheet _sheet;
    private readonly Text _title;
    private readonly Text _text;

    /// <param name="kit">Makes the sheet's elements.</param>
    /// <param name="parent">The layer the sheet opens in.</param>
    /// <param name="clipboard">Takes the copied text.</param>
    /// <param name="toasts">Says that the text was copied.</param>
    public ShareSheetLayer(SceneKit kit, UiElement parent, IClipboard clipboard, IToastService toasts)
    {
        _clipboard = clipboard;
        _toasts = toasts;
        _sheet = new BottomSheet(parent, ElementNames.ShareSheet, 760);
        var card = _sheet.Card;
        _title = kit.Label(card, ElementNames.ShareSheetTitle, "", Theme.HeadingSize - 8, align: TextAlign.Left);
        _title.Bold = true;
        _title.Row(1, 80, -100, Theme.Margin);
        _text = kit.Label(card, ElementNames.ShareSheetText, "", Theme.SmallSize, Theme.TextSecondary, TextAlign.Left);
        _text.Row(1, 330, -330, Theme.Margin);
        var copy = kit.Button(card, ElementNames.ShareSheetCopy, "Copy");
        copy.InHalf(false, 130, Theme.ControlHeight, Theme.Margin);
        copy.Clicked += Copy;
        var close = kit.Button(card, ElementNames.ShareSheetClose, "Close", Theme.SurfaceRaised);
        close.InHalf(true, 130, Theme.ControlHeight, Theme.Margin);
        close.Clicked += _sheet.Close;
        _sheet.Scrim.DismissButton = close;
    }

    public bool IsOpen => _sheet.IsOpen;

    public void Share(string title, string text)
    {
        _title.Content = title;
        _text.Content = text;
        _sheet.Open();
    }

    private void Copy()
    {
        _clipboard.SetText(_text.Content);
        _toasts.Show("Copied to clipboard");
        _sheet.Close();
    }
}
