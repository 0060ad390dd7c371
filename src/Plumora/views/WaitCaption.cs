using Plumora.Platform.Frame;
using Plumora.Platform.Ui;

namespace Plumora.Views;

/// <summary>
/// What a loading indicator waits for, said once the wait has lasted long enough to be noticed: a quick answer
/// shows the wheel alone, a store that does not answer is named.
/// </summary>
public sealed class WaitCaption : Component
{
    public const string WAITING_FOR_STORE = "Waiting for the store…";

    private const double ShownAfter = 1.0;

    private readonly UiElement _indicator;
    private readonly UiElement _caption;
    private readonly IClock _clock;
    private double _since = double.NaN;

    public WaitCaption(UiElement indicator, UiElement caption, IClock clock)
    {
        _indicator = indicator;
        _caption = caption;
        _clock = clock;
        caption.SetActive(false);
    }

    public override string ObjectName => _caption.Name;

    public override void Update()
    {
        if (!_indicator.ActiveInHierarchy)
        {
            _since = double.NaN;
            _caption.SetActive(false);
            return;
        }
        if (double.IsNaN(_since)) _since = _clock.Time;
        _caption.SetActive(_clock.Time - _since >= ShownAfter);
    }
}
