using System.Text;
using Coil.Engine.Core;
using Coil.Game.Simulation;

namespace Coil.Game.Shell;

/// <summary>
/// The player's persistent record. The first profile to come to life registers itself, loads the file and lives
/// for the whole run; every property set and the application's quit write the file back.
/// </summary>
public sealed class PlayerProfile : Component, IPlayerSnakeProfile
{
    public const string FileName = "/player_profile.dat";

    /// <summary>The registered profile, or null before one has come to life.</summary>
    public static PlayerProfile? instance;

    public readonly ProfileSerializer bf = new();
    public int coins = 50;
    public string nickname = "";
    public int skin = 0;
    public bool adsDisabled = false;
    public int inputScheme = 0;
    public int lastScore = 0;
    public int bestScore = 0;

    public static PlayerProfile? Instance() => instance;

    /// <summary>Most characters of the nickname that a snake carries into a game and its scoreboard.</summary>
    public const int ShownNicknameLength = 20;

    int IPlayerSnakeProfile.SkinID => skin;

    // The snake (and so the scoreboard) gets a tidy name: whatever the file held, no control characters and no
    // more than a scoreboard line can show. The profile itself keeps the name exactly as it was set.
    string IPlayerSnakeProfile.Nickname => ShownNickname(nickname);

    /// <summary>The nickname without control characters, trimmed, cut to <see cref="ShownNicknameLength"/> characters, with few combining marks.</summary>
    public static string ShownNickname(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(Math.Min(name.Length, ShownNicknameLength));
        Span<char> buffer = stackalloc char[2];
        // By whole characters, so that a cut never splits a pair; a lone half of a pair reads as U+FFFD.
        foreach (Rune r in name.EnumerateRunes())
        {
            if (Rune.IsControl(r)) continue;
            if (sb.Length + r.Utf16SequenceLength > ShownNicknameLength) break;
            sb.Append(buffer[..r.EncodeToUtf16(buffer)]);
        }
        return NameText.LimitCombiningMarks(sb.ToString().Trim());
    }

    public int Coins
    {
        get => coins;
        set { coins = value; SaveToFile(); }
    }

    public string Nickname
    {
        get => nickname;
        set
        {
            nickname = value ?? "";
            Log.Info("Player name set: " + ForLog(nickname));
            SaveToFile();
        }
    }

    public int Skin
    {
        get => skin;
        set { skin = value; SaveToFile(); }
    }

    public bool AdsDisabled
    {
        get => adsDisabled;
        set { adsDisabled = value; SaveToFile(); }
    }

    public int ControlScheme
    {
        get => inputScheme;
        set { inputScheme = value; SaveToFile(); }
    }

    public int BestScore
    {
        get => bestScore;
        set { bestScore = value; SaveToFile(); }
    }

    public int LastScore
    {
        get => lastScore;
        set { lastScore = value; SaveToFile(); }
    }

    protected override void Awake()
    {
        if (!MakeSingletonOrDestory()) LoadFromFile();
    }

    protected override void OnDestroy()
    {
        var link = PlayerSnakeProfile.Of(Runtime);
        if (ReferenceEquals(link.Current, this)) link.Current = null;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnApplicationQuit()
    {
        if (ReferenceEquals(Of(Runtime), this)) SaveToFile();
    }

    /// <summary>
    /// The profile registered in <paramref name="runtime"/>, or none. The game's own code reads this rather than
    /// <see cref="instance"/>, which holds whichever runtime's profile registered last.
    /// </summary>
    public static PlayerProfile? Of(Runtime runtime) =>
        PlayerSnakeProfile.Of(runtime).Current is PlayerProfile p && IsAlive(p) ? p : null;

    /// <summary>True when this object is a second profile and is being destroyed; false when it became the registered one.</summary>
    public bool MakeSingletonOrDestory()
    {
        // Only a profile of this runtime counts as registered: another runtime's (a server's, a finished test's)
        // is its own business.
        var registered = Of(Runtime);
        if (registered is not null && !ReferenceEquals(registered, this))
        {
            Destroy(GameObject);
            return true;
        }
        instance = this;
        // The player's snake finds its name, skin and score keeper through this link.
        PlayerSnakeProfile.Of(Runtime).Current = this;
        Runtime.DontDestroyOnLoad(GameObject);
        return false;
    }

    /// <summary>Enters a finished snake's score: last = score, best = the larger. Does not write the file.</summary>
    public void AddScore(int score)
    {
        lastScore = score;
        bestScore = Math.Max(bestScore, score);
    }

    public string FilePath() => Runtime.Services.DataFolder + FileName;

    public void LoadFromFile()
    {
        if (bf.Load(FilePath(), Log, out var poco) == ProfileLoadResult.Loaded) ReplicateFromPOCO(poco!);
    }

    public void SaveToFile() => bf.Save(FilePath(), new PlayerProfilePOCO(this), Log);

    public void ReplicateFromPOCO(PlayerProfilePOCO poco)
    {
        coins = poco.coins;
        nickname = poco.Nickname ?? "";
        skin = poco.skin;
        adsDisabled = poco.adsDisabled;
        inputScheme = poco.inputScheme;
        lastScore = poco.lastScore;
        bestScore = poco.bestScore;
    }

    // A name typed with line breaks or escape codes must not be able to forge lines in the log.
    static string ForLog(string text)
    {
        bool clean = true;
        foreach (char ch in text) if (char.IsControl(ch)) { clean = false; break; }
        if (clean) return text;
        var sb = new StringBuilder(text.Length);
        foreach (char ch in text) sb.Append(char.IsControl(ch) ? '\uFFFD' : ch);
        return sb.ToString();
    }
}
