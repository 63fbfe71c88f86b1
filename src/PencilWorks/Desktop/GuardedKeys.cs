using PencilWorks.Game.Shell;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Desktop;

/// <summary>
/// What the window lets a key or its close button do. F3 (the developer's view) and F12 (a screenshot)
/// are a developer's keys: without <c>--dev-keys</c> they do nothing, so a child mashing the keyboard
/// neither uncovers the hit areas nor fills a folder with pictures. With the child lock on, the close
/// button, F3 and F12 put the grown-ups' gate up and act only once its sum is answered (the lock wins
/// over <c>--dev-keys</c>: a developer trying the lock meets the gate as a family does).
/// </summary>
internal sealed class GuardedKeys
{
    private readonly Engine _engine;
    private readonly bool _devKeys;

    public GuardedKeys(Engine engine, bool devKeys)
    {
        _engine = engine;
        _devKeys = devKeys;
    }

    /// <summary>Set once a grown-up has answered the gate the close button put up: the window closes.</summary>
    public bool CloseGranted { get; private set; }

    /// <summary>
    /// The window's close button was pressed: true when the window closes now. With the child lock the
    /// gate comes up instead (nothing, while another panel is over the game) and the window stays.
    /// </summary>
    public bool Close()
    {
        if (!ChildLock.IsOn(_engine)) return true;
        if (ParentalGate.Showing(_engine) == null) ParentalGate.Ask(_engine, GrantClose);
        _engine.Log.Info("The child lock kept the window open.");
        return false;
    }

    private void GrantClose() => CloseGranted = true;

    /// <summary>F3 or F12 went down: <paramref name="action"/> now, behind the gate, or not at all.</summary>
    public void DeveloperKey(Action action)
    {
        if (ChildLock.IsOn(_engine))
        {
            if (ParentalGate.Showing(_engine) == null) ParentalGate.Ask(_engine, action);
            return;
        }
        if (_devKeys) action();
    }
}
