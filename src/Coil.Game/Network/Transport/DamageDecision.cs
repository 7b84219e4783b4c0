namespace Coil.Game.Network.Transport;

/// <summary>The fate of one datagram on a damaged link.</summary>
/// <param name="Drop">The datagram is lost; nothing else applies.</param>
/// <param name="Duplicate">A second copy goes out as well.</param>
/// <param name="Reorder">The datagram is held back until a later one has overtaken it.</param>
/// <param name="Delay">Delay of the datagram itself.</param>
/// <param name="DuplicateDelay">Delay of the copy, drawn separately, so the copy may arrive first.</param>
public readonly record struct DamageDecision(bool Drop, bool Duplicate, bool Reorder, int Delay, int DuplicateDelay);
