using PencilWorks.Platform.Hosting;

namespace PencilWorks.Game.Shell;

/// <summary>
/// The child lock (<see cref="GrownUpSettings.ChildLock"/>, or <c>--child-lock</c> for one run): what a
/// child could do by accident — quitting from the exit dialog, the window's close button, the
/// developer's keys — waits for the grown-ups' gate while it is on. With it off the action runs at once.
/// <code>ChildLock.Guard(Engine, Engine.App.Quit);</code>
/// </summary>
public static class ChildLock
{
    public static bool IsOn(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return new GrownUpSettings(engine.Store).ChildLock;
    }

    /// <summary>
    /// Runs <paramref name="action"/> now without the lock; with it, puts the gate up and runs it once
    /// the sum is answered (<paramref name="onClosed"/> when the gate closes any other way). False when
    /// nothing ran and no gate came up, because another panel is over the game.
    /// </summary>
    public static bool Guard(Engine engine, Action action, Action? onClosed = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!IsOn(engine))
        {
            action();
            return true;
        }
        return ParentalGate.Ask(engine, action, onClosed);
    }
}
