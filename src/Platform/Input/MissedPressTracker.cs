namespace DravikCity.Platform.Input;

/// <summary>
/// Finds the presses a polled pointer misses. A host that polls whether the button is down once a frame never sees a
/// press that went down and up between two polls; an event source that reports every press (however short) is
/// matched against the presses the polling showed, and each press the polling never showed is handed back once, to
/// be carried into a frame as a tap (<see cref="InputState.SetPointer"/>).
/// </summary>
public sealed class MissedPressTracker
{
    // The two sources see a press at slightly different moments: an unmatched press is carried only once the polling
    // has had a whole frame to show it.
    private const int FramesToWait = 1;
    private const int LateReportFrames = 10;

    private long _reported;
    private long _seen;
    private int _waited;
    private int _surplusAge;

    /// <summary>Presses the event source reported since the last call.</summary>
    public void Report(int presses)
    {
        if (presses > 0)
        {
            _reported += presses;
        }
    }

    /// <summary>
    /// Once a frame, with the polled state of this frame and of the last: true when a press the polling missed is to be
    /// carried into this frame as a tap.
    /// </summary>
    public bool Next(bool held, bool wasHeld)
    {
        if (held && !wasHeld)
        {
            _seen++;
        }

        if (_seen > _reported)
        {
            // The polling showed a press first; its report may still be on its way. One that never comes (a touch
            // screen, a lost event) is forgotten after a while, so it is not owed to a later press.
            if (++_surplusAge > LateReportFrames)
            {
                _seen = _reported;
                _surplusAge = 0;
            }

            _waited = 0;
            return false;
        }

        _surplusAge = 0;
        if (_seen == _reported)
        {
            _waited = 0;
            return false;
        }

        if (held || wasHeld || _waited++ < FramesToWait)
        {
            return false;
        }

        _seen++;
        _waited = 0;
        return true;
    }
}
