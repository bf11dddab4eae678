/*
 * Sets the size and user data of the object's Logscope from the screen width at pre-start; the
 * show, hide and log handlers do nothing.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>Adjusts the log viewer on its object before it initializes.</summary>
public sealed class LogscopeMessageReceiver : Component
{
    private void OnPreStart()
    {
        var viewer = GetComponent<Logscope>();
        if (viewer == null) return;
        // A width of 999 still gets 32; 1000 gets 48.
        viewer.size = Screen.Width <= 999 ? new Vector2(32, 32) : new Vector2(48, 48);
        viewer.UserData = "Put user date here like his account to know which user is playing on this device";
    }

    private void OnShowLogscope() { }

    private void OnHideLogscope() { }

    private void OnLog(Logscope.Log log) { }
}
