/*
 * Keeps the current and the previous screen and moves between them through ChangeState. The named
 * methods pick screens by their place in _states, so the order of that array is part of the
 * contract and the array must be filled before Init.
 */
using Plumora.Platform;

namespace Plumora.Shell;

/// <summary>Shows one screen at a time: hides the current one and shows the next, both fading at once.</summary>
public sealed class StateSwitcher
{
    internal BaseState[] _states = null!;
    private BaseState? _currentState;
    private BaseState? _previousState;

    public BaseState? CurrentState => _currentState;
    public BaseState? PreviousState => _previousState;

    public void Init(AppComponents appComponents)
    {
        foreach (var state in _states) state.Init(appComponents);
        // Gives LoadPreviousState a target before the first switch; that switch then replaces it
        // with the start screen.
        _previousState = _states[2];
        _currentState = _states[0];
        _states[0]?.Show();
    }

    public void SwitchToAuth() => ChangeState(_states[1]);
    public void SwitchToFollowersState() => ChangeState(_states[2]);
    public void SwitchToLikesState() => ChangeState(_states[3]);
    public void SwitchToSettingsState() => ChangeState(_states[4]);
    public void SwitchToTasksState() => ChangeState(_states[5]);
    public void SwitchToShopState() => ChangeState(_states[6]);
    public void SwitchToOrdersState() => ChangeState(_states[7]);
    public void SwitchToHistoryState() => ChangeState(_states[8]);

    /// <summary>
    /// Going back is itself a switch, so the two screens trade places: after A then B, one call
    /// shows A and a second shows B again.
    /// </summary>
    public void LoadPreviousState() => ChangeState(_previousState);

    /// <summary>
    /// Throws unless exactly one screen is of type T.
    /// </summary>
    public T State<T>() where T : BaseState => _states.OfType<T>().Single();

    private void ChangeState(BaseState? to)
    {
        // Asking for the screen already shown does nothing, so it does not fade again and the
        // previous screen is kept.
        if (to == _currentState) return;
        if (_currentState != null)
        {
            Log.Progress(_currentState + " state stopped!");
            _currentState.Hide();
        }
        _previousState = _currentState;
        _currentState = to;
        if (to == null) return;
        Log.Progress(to + " state started!");
        to.Show();
    }
}
