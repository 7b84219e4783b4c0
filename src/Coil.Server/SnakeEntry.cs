using System.Numerics;
using Coil.Game.Simulation;

namespace Coil.Server;

/// <summary>
/// The room's record of one snake, alive or just dead: its network id, what it shows to clients, and the tick at
/// which each ring slot last changed, which the per-client views compare against to know what to send.
/// </summary>
internal sealed class SnakeEntry
{
    public const int Ring = SnakeState.MAX_BACKBONE_POINTS;

    /// <summary>Tick at which each ring slot last took a new value; 0 for never.</summary>
    public readonly int[] Version = new int[Ring];

    /// <summary>The slot values as last seen, to find the slots that change.</summary>
    readonly Vector2[] _shadow = new Vector2[Ring];

    /// <summary>
    /// The slots that took a new value, in order, the last <see cref="JournalSize"/> of them: a client's view catches
    /// up from it with what changed since it last looked, instead of comparing every slot of the body each time.
    /// </summary>
    public readonly short[] Journal = new short[JournalSize];

    /// <summary>Changes written to <see cref="Journal"/> since the snake came to be; entry n sits at n modulo its size.</summary>
    public long JournalCount;

    /// <summary>A few ticks of changes even for a snake laid anew in one go.</summary>
    public const int JournalSize = 4096;

    public SnakeState Snake = null!;

    /// <summary>
    /// What steers a player's snake, found once when the snake is made: looking it up among the snake's components
    /// for every input read each of them from memory, for every player every tick.
    /// </summary>
    public RemoteSnakeInput? Driver;

    public ushort NetworkId;
    public bool IsBot;

    /// <summary>The player whose snake this is; null for a computer snake or a player who has left.</summary>
    public ClientSession? Session;

    public string Name = "";

    /// <summary>Bytes the name takes in a world state.</summary>
    public int NameCost;

    public string SkinText = "0";
    public int Skin;

    /// <summary>Tick of death, or -1 while alive.</summary>
    public long DeadTick = -1;

    /// <summary>Where the snake stands in the room's list as of the last <see cref="RoomWorld.CaptureBoxes"/>.</summary>
    public int BoxIndex = -1;

    // What the snake looked like at the end of the last tick.
    public int Head;
    public int Length;
    public Vector2 HeadPosition;
    public float Thickness;
    public int Score;
    public bool IsTurbo;
    public Vector2 Min, Max;

    public bool IsDead => DeadTick >= 0;

    /// <summary>A computer snake already taken off the room's count when it was ended, before the simulation saw it go.</summary>
    public bool CountedOff;

    /// <summary>Tick at which the record left the room's list, or -1 while it is in it (or was never used).</summary>
    public long LeftTick = -1;

    /// <summary>Makes the record that of a new snake, as a record made new would be.</summary>
    public void Reset(SnakeState snake, ushort id, bool isBot, ClientSession? session, string name, int skin)
    {
        // A record that never took a look has nothing to clear: every look it took went into its journal. The
        // first thousand are made with the room and start that way, some 20 KB each not walked as a crowd joins.
        if (JournalCount != 0)
        {
            Array.Clear(Version);
            Array.Clear(_shadow);
            Array.Clear(Journal);
            JournalCount = 0;
        }
        LeftTick = -1;
        Snake = snake;
        Driver = snake.GetComponent<RemoteSnakeInput>();
        NetworkId = id;
        IsBot = isBot;
        Session = session;
        Name = name;
        NameCost = WireCost.String(name);
        Skin = Math.Clamp(skin, 0, SkinTexts.Length - 1);
        SkinText = SkinTexts[Skin];
        DeadTick = -1;
        CountedOff = false;
        Capture(0);
    }

    /// <summary>Takes this tick's look of a live snake and stamps the slots that changed.</summary>
    public void Capture(int tick)
    {
        var s = Snake;
        var ring = s.GetRawBackboneArray();
        int start = s.GetRawBackboneStartIdx();
        int length = s.GetBackboneLength();
        Head = start;
        Length = length;
        Thickness = s.GetSnakeThickness();
        Score = Math.Max(0, s.score);
        IsTurbo = s.isTurbo;
        HeadPosition = length > 0 ? ring[start] : Vector2.Zero;

        var min = HeadPosition;
        var max = HeadPosition;
        int slot = start;
        for (int i = 0; i < length; i++)
        {
            var p = ring[slot];
            if (p != _shadow[slot] || Version[slot] == 0)
            {
                _shadow[slot] = p;
                Version[slot] = Math.Max(1, tick);
                Journal[(int)(JournalCount++ & (JournalSize - 1))] = (short)slot;
            }
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            if (++slot == Ring) slot = 0;
        }
        var half = new Vector2(Thickness * 0.5f);
        Min = min - half;
        Max = max + half;
    }

    /// <summary>What <see cref="Capture"/> reads at the next tick, one read per cache line, the snake's own body included.</summary>
    public int Prefetch()
    {
        int sum = Head + Length + (int)JournalCount;
        if (IsDead) return sum;
        int start = Snake.GetRawBackboneStartIdx();
        int length = Snake.GetBackboneLength();
        int slot = start;
        for (int i = 0; i < length; i += 8)
        {
            sum += Version[slot] + (int)_shadow[slot].X;
            slot += 8;
            if (slot >= Ring) slot -= Ring;
        }
        sum += Journal[(int)(JournalCount & (JournalSize - 1))];
        return sum + Snake.Prefetch();
    }

    /// <summary>The point of a ring slot as last captured.</summary>
    public Vector2 PointAt(int slot) => _shadow[slot];

    /// <summary>Distance from a point to the box around the body; 0 inside it.</summary>
    public float DistanceTo(Vector2 p)
    {
        float dx = MathF.Max(0f, MathF.Max(Min.X - p.X, p.X - Max.X));
        float dy = MathF.Max(0f, MathF.Max(Min.Y - p.Y, p.Y - Max.Y));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    // One string per skin, made once: snake states carry the skin as decimal text.
    static readonly string[] SkinTexts = MakeSkinTexts();

    static string[] MakeSkinTexts()
    {
        var texts = new string[GameConfig.NUM_SNAKE_SKINS];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }
}
