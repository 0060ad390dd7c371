/*
 * Asks the user to confirm a purchase and turns the button click into an awaitable result. Ask
 * fills in the product, opens the sheet and returns a task; Buy and Cancel both end in Answer,
 * which closes the sheet and completes that task. One pending answer is held at a time.
 */
using Plumora.Platform.Services;
using Plumora.Platform.Ui;

namespace Plumora.Views;

/// <summary>The in-app store's purchase sheet: what is bought, its price, buy or cancel.</summary>
public sealed class PurchaseSheet
{
    private readonly BottomSheet _sheet;
    private readonly Text _title;
    private readonly Text _price;
    /// <summary>
    /// Null when no question is pending, which makes a further Answer harmless to the result.
    /// </summary>
    private TaskCompletionSource<bool>? _answer;

    public PurchaseSheet(SceneKit kit, UiElement parent)
    {
        _sheet = new BottomSheet(parent, ElementNames.PurchaseSheet, 700);
        var card = _sheet.Card;
        kit.Label(card, "PurchaseSheetStore", "Plumora Store", Theme.SmallSize, Theme.TextSecondary, TextAlign.Left)
            .Row(1, 60, -80, Theme.Margin);
        _title = kit.Label(card, ElementNames.PurchaseSheetTitle, "", Theme.HeadingSize, align: TextAlign.Left);
        _title.Bold = true;
        _title.Row(1, 90, -180, Theme.Margin);
        _price = kit.Label(card, ElementNames.PurchaseSheetPrice, "", Theme.HeadingSize, Theme.Gold, TextAlign.Right);
        _price.Bold = true;
        _price.Row(1, 90, -180, Theme.Margin);
        kit.Label(card, "PurchaseSheetNote", "Simulated store: no money is charged.", Theme.LeastSize, Theme.TextSecondary, TextAlign.Left)
            .Row(1, 60, -290, Theme.Margin);
        var cancel = kit.Button(card, ElementNames.PurchaseSheetCancel, "Cancel", Theme.SurfaceRaised);
        cancel.InHalf(false, 130, Theme.ControlHeight, Theme.Margin);
        cancel.Clicked += () => Answer(false);
        // Ties dismissal through the scrim to Cancel, whose click answers false.
        _sheet.Scrim.DismissButton = cancel;
        var confirm = kit.Button(card, ElementNames.PurchaseSheetConfirm, "Buy");
        confirm.InHalf(true, 130, Theme.ControlHeight, Theme.Margin);
        confirm.Clicked += () => Answer(true);
    }

    public bool IsOpen => _sheet.IsOpen;

    /// <summary>Shows the product; completes with true when the user buys it, false when cancelled.</summary>
    public Task<bool> Ask(StoreProduct product)
    {
        // A question still open is answered false first, so its caller is not left waiting
        // forever.
        _answer?.TrySetResult(false);
        _title.Content = product.Title;
        _price.Content = product.Price;
        _answer = new TaskCompletionSource<bool>();
        _sheet.Open();
        return _answer.Task;
    }

    private void Answer(bool confirmed)
    {
        _sheet.Close();
        // The field is cleared before completing, because TrySetResult may run the awaiting code
        // at once; if that code calls Ask again, its new answer must not be wiped.
        var answer = _answer;
        _answer = null;
        answer?.TrySetResult(confirmed);
    }
}
