namespace Coil.Game.Simulation;

/// <summary>
/// What the player's snake needs from the player profile: the nickname and skin it starts with, the skin it
/// shows every frame, and where its score goes when it is destroyed.
/// </summary>
public interface IPlayerSnakeProfile
{
    string Nickname { get; }

    int SkinID { get; }

    /// <summary>Records a finished game's score: last score, and best score if higher.</summary>
    void AddScore(int score);
}
