using Coil.Engine.Core;

namespace Coil.Game.Network;

/// <summary>Ends an unattended run once its multiplayer session is over: the connection failed, or it was made and lost.</summary>
public sealed class HeadlessSessionEnd : Component
{
    public NetworkController? networkController;
    public ShowDialogueOnDisconnect? disconnectWatcher;
    public bool quitRequested;

    protected override void LateUpdate()
    {
        if (quitRequested || !IsAlive(networkController)) return;
        bool lost = IsAlive(disconnectWatcher) && disconnectWatcher!.hasDisconnected;
        if (!networkController!.HasFailed && !lost) return;
        quitRequested = true;
        Log.Info(lost ? "The connection to the game server was lost; ending the run." : "No connection to the game server could be made; ending the run.");
        Runtime.Quit();
    }
}
