/*
 * Polls the connection on update through two flags, first seen connected and then seen lost, after
 * which updates do nothing more.
 */
using Coil.Engine.Core;

namespace Coil.Game.Network;

/// <summary>Switches to the server-disconnected menu once, when a connection that was made is found lost.</summary>
public sealed class ShowDialogueOnDisconnect : Component
{
    public NetworkController? networkController;
    public GameObject? serverDisconnectedDiaglogue;
    public MenuScreenManager? menuManager;
    public bool connectionHasBeenEstablished;
    public bool hasDisconnected;

    protected override void Update()
    {
        if (hasDisconnected || !IsAlive(networkController)) return;
        // Until a first connection is seen, being unconnected counts as still connecting, not as a
        // loss.
        if (!connectionHasBeenEstablished)
        {
            if (!networkController!.IsConnected()) return;
            connectionHasBeenEstablished = true;
        }
        if (networkController!.IsConnected()) return;
        hasDisconnected = true;
        // With no live menu manager the dialogue object is switched on directly; hasDisconnected
        // is already set, so neither way is retried.
        if (IsAlive(menuManager)) menuManager!.GoToMenu(serverDisconnectedDiaglogue);
        else if (IsAlive(serverDisconnectedDiaglogue)) serverDisconnectedDiaglogue!.SetActive(true);
    }
}
