namespace Coil.Game.Shell;

/// <summary>
/// The record that goes into the profile file. Field order is the file's member order, which is why
/// <see cref="bestScore"/> comes before <see cref="lastScore"/> here.
/// </summary>
public sealed class PlayerProfilePOCO
{
    public int coins = 50;
    public string Nickname = "";
    public int skin = 0;
    public bool adsDisabled = false;
    public int inputScheme = 0;
    public int bestScore = 0;
    public int lastScore = 0;

    public PlayerProfilePOCO()
    {
    }

    /// <summary>A record of the profile's current values: the initial values first, then all seven copied.</summary>
    public PlayerProfilePOCO(PlayerProfile profile) : this()
    {
        coins = profile.coins;
        Nickname = profile.nickname;
        skin = profile.skin;
        adsDisabled = profile.adsDisabled;
        inputScheme = profile.inputScheme;
        bestScore = profile.bestScore;
        lastScore = profile.lastScore;
    }

    // Parameters follow the file order; call it with named arguments so best and last cannot swap unnoticed.
    public PlayerProfilePOCO(int coins, string nickname, int skin, bool adsDisabled, int inputScheme, int bestScore, int lastScore)
    {
        this.coins = coins;
        Nickname = nickname;
        this.skin = skin;
        this.adsDisabled = adsDisabled;
        this.inputScheme = inputScheme;
        this.bestScore = bestScore;
        this.lastScore = lastScore;
    }
}
