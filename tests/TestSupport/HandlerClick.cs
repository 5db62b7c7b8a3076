using Engine;
using Engine.UI;

namespace Game.Tests;

public static class HandlerClick
{
    /// <summary>Presses the visible button bound to a handler, as a player would: down in one frame, up in the next.</summary>
    public static void ClickHandler(this EngineHost host, string type, string method)
    {
        // Thrown, not asserted: this project has no test framework, and a test fails on it all the same.
        if (!UiAutomation.Instance.TryFindHandlerButton(type, method, out var p))
            throw new InvalidOperationException($"no visible button for {type}.{method}");
        Input.QueueMousePosition(p);
        Input.QueueMouseButton(0, true);
        host.Frame(0.02f);
        Input.QueueMouseButton(0, false);
        host.Frame(0.02f);
    }
}
