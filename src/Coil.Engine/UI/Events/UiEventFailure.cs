using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>One error line for a UI listener or handler that threw, in the frame loop's own wording.</summary>
internal static class UiEventFailure
{
    public static void Report(Component owner, Exception e, string what = "listener") =>
        owner.Runtime.Log.Error($"{owner.GetType().Name} {what} on \"{owner.GameObject.Name}\" failed: {e.GetType().Name}: {e.Message}");
}
