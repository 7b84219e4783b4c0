using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;
using Coil.Game.Shell;
using Coil.Game.Simulation;

namespace Coil.Server;

/// <summary>
/// The room's world: the single-player simulation on a headless host, widened to the multiplayer world, kept
/// stocked with pellets, players' snakes and computer snakes, and the record of every snake that the world states
/// are written from. Every snake and pellet comes to be in <see cref="Restock"/>; a rule on how many there should be
/// belongs there.
/// </summary>
internal sealed class RoomWorld
{
    readonly Log _log;
    readonly HeadlessHost _host;
    readonly GameWorld _world;
    readonly Template<FoodState> _pellet;
    readonly Template<SnakeState> _botTemplate;
    readonly Template<SnakeState> _playerTemplate;
    readonly NetworkIdAllocator _ids;
    readonly RoomOptions _options;
    readonly long _deadShownTicks;
    bool _idsExhaustedLogged;
    // Changes of the computer snakes' number still allowed now; it refills at the population rate.
    float _populationBudget;

    public RoomWorld(RoomOptions options, NetworkIdAllocator ids, Log log)
    {
        _options = options;
        _ids = ids;
        _log = log;
        _host = new HeadlessHost(options.Seed, 1f / options.TickRate, log);
        _deadShownTicks = options.Ticks(options.DeadShownSeconds);
        Pellets = new PelletRegistry(options.WorldRadius);
        BoxGrid = new BoxGrid(options.WorldRadius, BoxCellSize);
        _capturePass = new CapturePass(this);

        var rt = _host.Runtime;
        var worldObject = rt.CreateGameObject("World");
        worldObject.Tag = "World";
        _world = worldObject.AddComponent<GameWorld>();
        _world.worldRadius = options.WorldRadius;
        _pellet = ServerPelletTemplate.Create(this);
        _botTemplate = ServerSnakeTemplates.Bot(_pellet, options.WorldRadius, options.ReusesSnakes);
        _playerTemplate = ServerSnakeTemplates.Player(_pellet, options.WorldRadius, options.ReusesSnakes);
        if (options.PreparedPlayers > 0)
        {
            int count = options.PreparedPlayers + (options.Population ?? options.Bots);
            _prepared = new Stack<SnakeEntry>(count);
            for (int i = 0; i < count; i++) _prepared.Push(new SnakeEntry());
            // Their bodies' arrays too, some 15 KB a snake: made as a crowd joins they were half of what the joins
            // allocated, and brought on the first collection among its ticks.
            var buffers = SnakeBuffers.Of(rt);
            for (int i = 0; i < count; i++)
            {
                buffers.Keep(new Vector2[SnakeState.MAX_BACKBONE_POINTS]);
                buffers.Keep(new Vector2[SnakeState.SampleSlots]);
                buffers.Keep(new Vector2[SnakeState.ChunkSlots]);
                buffers.Keep(new Vector2[SnakeState.ChunkSlots]);
            }
        }
    }

    // Snake records made with the room for its first players and computer snakes.
    readonly Stack<SnakeEntry>? _prepared;

    // Records of snakes gone from the room, oldest first. Views of a snake gone may still hold its record as their
    // key (a silent player's, until it is heard again or leaves), so a record serves another snake only once every
    // session's views have let go of it: once each has settled its views after the record left.
    readonly Queue<SnakeEntry> _departed = new(256);

    // Records that left before this tick are held by no session's views: worked out over the sessions of this
    // tick's restock, and only once a snake is made while a record waits. Working it out at every restock walked
    // every player's session, cold, each tick of a crowd for the few ticks that make a snake.
    long _viewsSettledBefore = long.MinValue;
    List<ClientSession>? _settling;

    long ViewsSettledBefore()
    {
        if (_settling is { } sessions)
        {
            long settled = long.MaxValue;
            for (int i = 0; i < sessions.Count; i++) settled = Math.Min(settled, sessions[i].ViewsSettledTick);
            _viewsSettledBefore = settled;
            _settling = null;
        }
        return _viewsSettledBefore;
    }

    /// <summary>Records of snakes gone from the room that served a new snake.</summary>
    public long RecordsReused { get; private set; }

    void Depart(SnakeEntry e)
    {
        e.LeftTick = Tick;
        if (_options.ReusesSnakes) _departed.Enqueue(e);
    }

    SnakeEntry TakeRecord()
    {
        if (_departed.TryPeek(out var oldest) && oldest.LeftTick < ViewsSettledBefore())
        {
            RecordsReused++;
            return _departed.Dequeue();
        }
        return _prepared is { Count: > 0 } ? _prepared.Pop() : new SnakeEntry();
    }

    public Runtime Runtime => _host.Runtime;

    public PelletRegistry Pellets { get; }

    /// <summary>The room's pellet objects kept for reuse: every pellet, refill, turbo trail or death food, comes from it.</summary>
    public ObjectPool<FoodState> PelletPool => Runtime.PoolOf(_pellet);

    /// <summary>Every snake of the room, live ones and those still shown dead.</summary>
    public List<SnakeEntry> Entries { get; } = new();

    /// <summary>The body boxes of <see cref="Entries"/>, index for index, as of the last <see cref="CaptureBoxes"/>.</summary>
    public SnakeBox[] Boxes { get; private set; } = new SnakeBox[64];

    /// <summary><see cref="Boxes"/> filed by the cells of the world they overlap, as of the same capture.</summary>
    public BoxGrid BoxGrid { get; }

    /// <summary>
    /// Side of the cells the boxes are filed by: a player's snakes are searched for some 17 units around it at the
    /// start, so a search looks at a few dozen cells of a few snakes each.
    /// </summary>
    public const float BoxCellSize = 6f;

    public int Bots { get; private set; }

    /// <summary>In a room kept at a population, computer snakes spawned after it was first filled: replacements and places given back.</summary>
    public long BotsAdded { get; private set; }

    /// <summary>Computer snakes ended to make room for players.</summary>
    public long BotsRetired { get; private set; }

    /// <summary>Ticks begun so far; the room's clock.</summary>
    public long Tick { get; private set; }

    /// <summary>Starts the next tick; everything done until the next call happens at it.</summary>
    public void BeginTick() => Tick++;

    /// <summary>How far a snake of this thickness sees: the camera spans its fog distance, the fog lifts at 1.5 times it.</summary>
    public static float ReachOf(float thickness) => 1.5f * thickness * GameConfig.SNAKE_FOG_MULTIPLIER;

    /// <summary>The pellets and computer snakes of a fresh room: nobody is there yet to see them come, and the first
    /// player should find a full room.</summary>
    public void Populate()
    {
        SpawnPellets(_options.Pellets);
        if (_options.Population is int population)
        {
            for (int i = 0; i < population; i++)
                if (!SpawnBot()) break;
        }
        else
        {
            // Made by the first tick's restock they made it the slowest of the run (some 10 ms for 24), with the
            // same draws in the same order as here: nothing comes between but a receive that cannot yet have
            // anyone to let in.
            while (Bots < _options.Bots && SpawnBot()) { }
        }
        Pellets.FileNew();
    }

    /// <summary>Computer snakes the room wants now: the population less the players in play, or the fixed number.</summary>
    public int BotTarget(List<ClientSession> sessions)
    {
        if (_options.Population is not int population) return _options.Bots;
        int playing = 0;
        for (int i = 0; i < sessions.Count; i++)
            if (InPlay(sessions[i])) playing++;
        return Math.Max(0, population - playing);
    }

    // A player with a live snake, or one about to get one; a dead player looking at its game-over panel has left
    // its place to a computer snake.
    static bool InPlay(ClientSession s) => s.Entry is { IsDead: false } || (s.WantsSnake && s.LastInputTick >= 0);

    /// <summary>
    /// One step of the simulation, and the records brought up to date with it; the live snakes' looks are taken
    /// on <paramref name="workers"/> when given.
    /// </summary>
    public void Simulate(WorkerPool? workers = null)
    {
        _host.Step(1);
        Pellets.FileNew();
        if (workers is not null)
        {
            _capturePass.Tick = (int)Math.Min(Tick, int.MaxValue);
            workers.Run(_capturePass, Entries.Count, CaptureChunk);
        }
        TrackSnakes(captured: workers is not null);
        Pellets.Maintain(Entries, (int)Math.Min(Tick, int.MaxValue));
    }

    /// <summary>
    /// Reads what the next <see cref="Simulate"/> walks and changes nothing: the components due to run, the
    /// physics, every snake's body and record, the pellets. The step is bound by memory latency, and its data goes
    /// cold while the room waits for its next tick; the loop spends part of that wait here.
    /// </summary>
    public void Prefetch()
    {
        int sum = Runtime.Prefetch() + Pellets.Prefetch();
        var entries = Entries;
        for (int i = 0; i < entries.Count; i++) sum += entries[i].Prefetch();
        PrefetchSum = sum;
    }

    /// <summary>Where the reads of the last <see cref="Prefetch"/> ended up, so that none of them is left out as unused.</summary>
    internal int PrefetchSum { get; private set; }

    // ---- Keeping the world stocked -----------------------------------------------------------------------

    /// <summary>Tops up the pellets and the computer snakes and gives a snake to every player waiting for one.</summary>
    public void Restock(List<ClientSession> sessions)
    {
        // Nothing changes the sessions or their views between here and the snakes this restock makes.
        _settling = sessions;

        int missing = _options.Pellets - Pellets.Count;
        if (missing > 0) SpawnPellets(Math.Min(missing, _options.PelletRefillPerTick));

        // First come, first served: those who joined earlier are earlier in the list.
        int spawns = 0;
        for (int i = 0; i < sessions.Count && spawns < _options.SpawnsPerTick; i++)
        {
            var s = sessions[i];
            if (!s.WantsSnake || s.LastInputTick < 0) continue;
            SpawnPlayer(s, sessions);
            spawns++;
        }
        if (_options.Population is null)
        {
            while (Bots < _options.Bots && SpawnBot()) { }
            return;
        }
        KeepPopulation(sessions);
    }

    // Towards the target a few snakes a second: a player who joins takes the place of the computer snake farthest
    // from every player, so that nobody sees it go; a place given back is filled the same way.
    void KeepPopulation(List<ClientSession> sessions)
    {
        float burst = Math.Max(1f, _options.PopulationChangesPerSecond);
        _populationBudget = Math.Min(burst, _populationBudget + _options.PopulationChangesPerSecond / _options.TickRate);
        int target = BotTarget(sessions);
        while (_populationBudget >= 1f && Bots < target)
        {
            if (!SpawnBot(NearPlayer(sessions))) return;
            BotsAdded++;
            _populationBudget -= 1f;
        }
        // One a tick at most: a retired snake is counted off only once the simulation has ended it.
        if (_populationBudget >= 1f && Bots > target && FarthestBot(sessions) is { } bot)
        {
            Runtime.Destroy(bot.Snake.GameObject);
            BotsRetired++;
            _populationBudget -= 1f;
        }
    }

    SnakeEntry? FarthestBot(List<ClientSession> sessions)
    {
        SnakeEntry? best = null;
        float bestDistance = -1f;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (!e.IsBot || e.IsDead || !EngineObject.IsAlive(e.Snake) || e.Snake.GameObject.IsDestroyPending) continue;
            Vector2 head = e.Snake.GetHeadPosition();
            float nearest = float.MaxValue;
            for (int k = 0; k < sessions.Count; k++)
            {
                if (sessions[k].Entry is not { IsDead: false } player || !EngineObject.IsAlive(player.Snake)) continue;
                nearest = MathF.Min(nearest, Vector2.DistanceSquared(head, player.Snake.GetHeadPosition()));
            }
            if (nearest > bestDistance)
            {
                bestDistance = nearest;
                best = e;
            }
        }
        return best;
    }

    bool SpawnBot(Placement? at = null)
    {
        if (!_ids.TryAllocate(Tick, out ushort id))
        {
            NoteIdsExhausted();
            return false;
        }
        var name = SnakeNameWords.Generate(Runtime.Random);
        int skin = Runtime.Random.IntInclusive(0, GameConfig.NUM_SNAKE_SKINS - 1);
        Spawn(_botTemplate, id, isBot: true, session: null, name, skin, tries: 3, at: at);
        Bots++;
        return true;
    }

    void SpawnPellets(int count)
    {
        var rt = Runtime;
        for (int i = 0; i < count; i++)
        {
            var food = _pellet.Instantiate(rt);
            Vector2 p = _world.GenerateRandomWorldPoint(0f, _world.worldRadius);
            food.Transform.Position = new Vector3(p.X, p.Y, 0f);
            // 2 to 7, and 8 only on an exact draw of 8, as at the start of a single-player game.
            food.weight = (int)rt.Random.FloatInclusive(2f, 8f);
        }
    }

    void SpawnPlayer(ClientSession s, List<ClientSession> sessions)
    {
        if (s.Entry is { } old)
        {
            // A new game: the dead snake gives way to the new one under the same id.
            if (Entries.Remove(old)) Depart(old);
            s.Entry = null;
        }
        s.WantsSnake = false;
        s.Entry = Spawn(_playerTemplate, s.PlayerId, isBot: false, s, s.Name, s.Skin, tries: 16, nearOthers: _options.Population is not null);
        Steer(s);
        if (_options.Population is not null) BringBotsTo(s.Entry, sessions);
    }

    SnakeEntry Spawn(Template<SnakeState> template, ushort id, bool isBot, ClientSession? session, string name, int skin, int tries,
        bool nearOthers = false, Placement? at = null)
    {
        var snake = template.Instantiate(Runtime);
        // Only the starting body: no tail back to where the template made it.
        snake.InitBackbone();
        if (at is { } place)
        {
            // The same three points a random start has, laid along the heading asked for.
            snake.AddBackboneHeadPoint(place.Head - 2f * place.Heading);
            snake.AddBackboneHeadPoint(place.Head - place.Heading);
            snake.AddBackboneHeadPoint(place.Head);
        }
        else
        {
            snake.SetRandomStartBackbone(SpawnPoint(tries, nearOthers));
        }
        Vector2 head = snake.GetHeadPosition();
        Vector2 along = head - snake.GetBackbonePoint(2);
        if (along.LengthSquared() > 1e-8f) snake.Transform.Rotation = snake.DirectionVectorToQuaterion(new Vector3(along, 0f));
        snake.Transform.Position = new Vector3(head, 0f);
        snake.name = name;
        snake.snakeSkinID = skin;
        var entry = TakeRecord();
        entry.Reset(snake, id, isBot, session, name, skin);
        Entries.Add(entry);
        return entry;
    }

    /// <summary>
    /// Distance within which a newcomer's neighbours are counted, in world units: about the first view's half
    /// width, so that they are on screen or come onto it in the first seconds.
    /// </summary>
    public const float NeighbourhoodRadius = 5f;

    /// <summary>No snake's body or head within this distance of a new snake's starting point, if a try finds such a place.</summary>
    public const float ClearRadius = 4f;

    /// <summary>
    /// The same for a player placed among others, measured to the bodies themselves: a second ahead of its head at
    /// the starting speed, and close enough to see its neighbours from the start.
    /// </summary>
    public const float PlayerClearRadius = 3f;

    /// <summary>
    /// How far out a player placed among others may start, in world radii: at least 20 units inside the rim, some
    /// seven seconds straight on, so that a newcomer who has not yet moved the mouse is not the rim's first.
    /// </summary>
    public const float PlayerSpawnReach = 0.6f;

    /// <summary>
    /// A random point of the world, away from the other snakes if one of a few tries finds such a place. In a room
    /// kept lively, a player gets, of the clear places tried, the one with the most snakes around it: in a world
    /// this large a random place is mostly empty, and a game begins with somebody to play against.
    /// </summary>
    Vector2 SpawnPoint(int tries, bool nearOthers = false)
    {
        float r = _world.worldRadius;
        Vector2 p = default;
        Vector2 best = default;
        int bestNeighbours = -1;
        for (int t = 0; t < tries; t++)
        {
            p = _world.GenerateRandomWorldPoint(r * 0.2f, r * (nearOthers ? PlayerSpawnReach : 0.85f));
            if (!nearOthers)
            {
                if (ClearOfBodyBoxes(p)) return p;
                continue;
            }
            int neighbours = ClearNeighbours(p);
            if (neighbours > bestNeighbours)
            {
                bestNeighbours = neighbours;
                best = p;
            }
        }
        return bestNeighbours >= 0 ? best : p;
    }

    /// <summary>The path queries' layers and the snakes' heads.</summary>
    const int SpawnCheckLayers = GameLayers.QueryLayers | (1 << GameLayers.SnakeHead);

    bool ClearOfBodyBoxes(Vector2 p) =>
        // A sweep of no length is an overlap test that goes through the physics grid; heads count as well as bodies.
        // In a full room most places tried are taken, and the first snake met settles it.
        !Runtime.Physics2D.CircleCastAny(p, ClearRadius, Vector2.UnitX, 0f, IsSnake, SpawnCheckLayers);

    static readonly Predicate<Collider2D> IsSnake = static c => c.CompareTag("SnakeBody") || c.CompareTag("Snake");

    // The snakes whose heads are around the point, or -1 if any body comes nearer than a player's clear space.
    // Measured on the bodies themselves: their boxes would keep a newcomer away from anyone long.
    int ClearNeighbours(Vector2 p)
    {
        int n = 0;
        float limit = NeighbourhoodRadius * NeighbourhoodRadius;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (e.IsDead || !EngineObject.IsAlive(e.Snake)) continue;
            float d = Vector2.DistanceSquared(e.Snake.GetHeadPosition(), p);
            if (d > (NeighbourhoodRadius + e.Snake.GetSnakeLength()) * (NeighbourhoodRadius + e.Snake.GetSnakeLength())) continue;
            if (e.Snake.DistanceFrom(p) < PlayerClearRadius) return -1;
            if (d <= limit) n++;
        }
        return n;
    }


    // ---- Bringing the room to the players ------------------------------------------------------------------

    /// <summary>Where a snake starts and which way it first heads (a unit vector).</summary>
    internal readonly record struct Placement(Vector2 Head, Vector2 Heading);

    /// <summary>Computer snakes far from everyone moved to a newcomer when it joins.</summary>
    public const int BotsBroughtPerJoin = 3;

    /// <summary>
    /// How far outside a player's view, in world units, a snake is made or ended: its three starting points are
    /// a unit apart, and the view is measured to the head.
    /// </summary>
    public const float OutOfViewMargin = 0.75f;

    /// <summary>A replacement starts at least this far from the player it is placed near, and at most <see cref="NearPlayerMax"/>.</summary>
    public const float NearPlayerMin = 6f;

    public const float NearPlayerMax = 15f;

    /// <summary>
    /// How far ahead of a newcomer, in its views' reach, a brought snake's path crosses the newcomer's own. A
    /// computer snake turns away from any other body within 4 units of its path ahead, so it is set on a line
    /// that keeps it just clear of the newcomer's body as it starts; the newcomer runs into its view.
    /// </summary>
    public const float CrossingAhead = 0.95f;

    const int BringTries = 12;

    /// <summary>A brought snake starts at least this far from every body: it is made out of sight, beside a crowd.</summary>
    public const float BroughtClearRadius = 2f;

    /// <summary>Computer snakes moved, retired where nobody sees them and made again beside a newcomer.</summary>
    public long BotsBrought { get; private set; }

    // A newcomer finds a room as lively as its density promises: the computer snakes no player sees are better
    // spent near those who play. Up to three of them are retired where nobody sees them and made again just out
    // of the newcomer's view, on paths that bring them into it. The population does not change, so this is not
    // counted against its rate.
    void BringBotsTo(SnakeEntry newcomer, List<ClientSession> sessions)
    {
        var snake = newcomer.Snake;
        Vector2 head = snake.GetHeadPosition();
        Vector2 along = head - snake.GetBackbonePoint(2);
        Vector2 u = along.LengthSquared() > 1e-8f ? Vector2.Normalize(along) : Vector2.UnitX;
        Vector2 n = new(-u.Y, u.X);
        float reach = ReachOf(snake.GetSnakeThickness());
        float ahead = CrossingAhead * reach;
        float start = reach + OutOfViewMargin;
        float across = MathF.Sqrt(MathF.Max(0f, start * start - ahead * ahead));
        float side = Runtime.Random.IntInclusive(0, 1) == 0 ? -1f : 1f;
        int tries = 0;
        for (int k = 0; k < BotsBroughtPerJoin && tries < BringTries; k++)
        {
            if (FarthestBot(sessions) is not { } bot || !OutOfEveryView(bot.Snake, sessions)) return;
            // Sides alternate; a place that is taken is tried again farther out along the same line.
            Placement place = default;
            bool found = false;
            for (; tries < BringTries && !found; tries++)
            {
                side = -side;
                float extra = tries / 2 * 1.5f;
                place = new Placement(head + u * ahead + n * (side * (across + extra)), -side * n);
                found = Placeable(place, sessions, BroughtClearRadius);
            }
            if (!found) return;
            if (!_ids.TryAllocate(Tick, out ushort id))
            {
                NoteIdsExhausted();
                return;
            }
            Runtime.Destroy(bot.Snake.GameObject);
            bot.CountedOff = true;
            Bots--;
            var name = SnakeNameWords.Generate(Runtime.Random);
            int skin = Runtime.Random.IntInclusive(0, GameConfig.NUM_SNAKE_SKINS - 1);
            Spawn(_botTemplate, id, isBot: true, session: null, name, skin, tries: 0, at: place);
            Bots++;
            BotsBrought++;
        }
    }

    // A replacement near a random player, out of every view; none if no try finds such a place (it then starts
    // anywhere, as before).
    Placement? NearPlayer(List<ClientSession> sessions)
    {
        int live = 0;
        for (int i = 0; i < sessions.Count; i++)
            if (sessions[i].Entry is { IsDead: false }) live++;
        if (live == 0) return null;
        for (int t = 0; t < 6; t++)
        {
            int pick = Runtime.Random.IntInclusive(0, live - 1);
            SnakeEntry? player = null;
            for (int i = 0; i < sessions.Count && player is null; i++)
                if (sessions[i].Entry is { IsDead: false } e && pick-- == 0) player = e;
            if (player is null || !EngineObject.IsAlive(player.Snake)) continue;
            float angle = Runtime.Random.FloatInclusive(0f, 2f * MathF.PI);
            float distance = Runtime.Random.FloatInclusive(NearPlayerMin, NearPlayerMax);
            Vector2 dir = new(MathF.Cos(angle), MathF.Sin(angle));
            Vector2 p = player.Snake.GetHeadPosition() + dir * distance;
            // Heading across the player's surroundings rather than straight at or away from it.
            float turn = Runtime.Random.IntInclusive(0, 1) == 0 ? 1f : -1f;
            var place = new Placement(p, new Vector2(-dir.Y, dir.X) * turn);
            if (Placeable(place, sessions, PlayerClearRadius)) return place;
        }
        return null;
    }

    // Inside the world, out of every player's view and clear of every body, all three starting points.
    bool Placeable(Placement place, List<ClientSession> sessions, float clear)
    {
        float limit = _world.worldRadius - 2f;
        for (int k = 0; k < 3; k++)
        {
            Vector2 p = place.Head - k * place.Heading;
            if (p.LengthSquared() > limit * limit) return false;
            for (int i = 0; i < sessions.Count; i++)
            {
                if (sessions[i].Entry is not { IsDead: false } player || !EngineObject.IsAlive(player.Snake)) continue;
                float r = ReachOf(player.Snake.GetSnakeThickness()) + OutOfViewMargin;
                if (Vector2.DistanceSquared(p, player.Snake.GetHeadPosition()) < r * r) return false;
            }
        }
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (e.IsDead || !EngineObject.IsAlive(e.Snake)) continue;
            for (int k = 0; k < 3; k++)
                if (e.Snake.DistanceFrom(place.Head - k * place.Heading) < clear) return false;
        }
        return true;
    }

    // Nothing of the snake within any player's view: its head farther than the reach by its whole length.
    static bool OutOfEveryView(SnakeState snake, List<ClientSession> sessions)
    {
        Vector2 head = snake.GetHeadPosition();
        float length = snake.GetSnakeLength();
        for (int i = 0; i < sessions.Count; i++)
        {
            if (sessions[i].Entry is not { IsDead: false } player || !EngineObject.IsAlive(player.Snake)) continue;
            float r = ReachOf(player.Snake.GetSnakeThickness()) + length + OutOfViewMargin;
            if (Vector2.DistanceSquared(head, player.Snake.GetHeadPosition()) < r * r) return false;
        }
        return true;
    }

    // ---- Players' snakes ---------------------------------------------------------------------------------

    /// <summary>Hands the player's latest input to its snake, if it has a live one.</summary>
    public static void Steer(ClientSession s)
    {
        if (s.Entry is { IsDead: false } entry && entry.Driver is { IsDestroyed: false } driver)
        {
            driver.desiredMove = s.DesiredMove;
            driver.isTurbo = s.IsTurbo;
        }
    }

    /// <summary>A player has left: its snake turns into food, and its id goes back once nothing shows it any more.</summary>
    public void PlayerLeft(ClientSession session)
    {
        if (session.Entry is { } entry)
        {
            // The id goes back once the snake has been shown dead and left the world states.
            entry.Session = null;
            if (!entry.IsDead) Runtime.Destroy(entry.Snake.GameObject);
            session.Entry = null;
        }
        else
        {
            _ids.Release(session.PlayerId, Tick);
        }
    }

    // ---- After the simulation ----------------------------------------------------------------------------

    // Live snakes' looks taken on the workers: each record is its own snake's alone, and the bodies walked are
    // some hundreds in a crowd's first seconds.
    CapturePass _capturePass = null!;
    const int CaptureChunk = 16;

    sealed class CapturePass(RoomWorld world) : IWorkerJob
    {
        public int Tick;

        public void Run(int worker, int from, int to)
        {
            var entries = world.Entries;
            for (int i = from; i < to; i++)
            {
                var e = entries[i];
                if (!e.IsDead && EngineObject.IsAlive(e.Snake)) e.Capture(Tick);
            }
        }
    }

    void TrackSnakes(bool captured)
    {
        long now = Tick;
        int tick = (int)Math.Min(now, int.MaxValue);
        for (int i = Entries.Count - 1; i >= 0; i--)
        {
            var e = Entries[i];
            if (!e.IsDead)
            {
                // A live snake's look was taken by the workers' pass when there was one.
                if (EngineObject.IsAlive(e.Snake))
                {
                    if (!captured) e.Capture(tick);
                }
                else
                {
                    e.DeadTick = now;
                    if (e.IsBot && !e.CountedOff) Bots--;
                }
                continue;
            }
            if (now - e.DeadTick < _deadShownTicks) continue;
            Entries.RemoveAt(i);
            Depart(e);
            if (e.Session is { } owner)
            {
                // The player keeps its id for its next game.
                if (ReferenceEquals(owner.Entry, e)) owner.Entry = null;
            }
            else
            {
                _ids.Release(e.NetworkId, now);
            }
        }
    }

    /// <summary>Copies every snake's body box into <see cref="Boxes"/> for the world states of this tick.</summary>
    public void CaptureBoxes()
    {
        if (Boxes.Length < Entries.Count) Boxes = new SnakeBox[Entries.Count * 2];
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            Boxes[i] = new SnakeBox(e.Min, e.Max, e.IsDead);
            e.BoxIndex = i;
        }
        BoxGrid.Fill(Boxes.AsSpan(0, Entries.Count));
    }

    // ---- Pellets -----------------------------------------------------------------------------------------

    /// <summary>
    /// Gives network ids to the pellets the world states of this tick are about to list for the first time. Ids
    /// go in the order asked, so that the same game hands out the same ids; a pellet left without one (every id in
    /// use or resting) is left out of the world state.
    /// </summary>
    public void GivePelletIds(ReadOnlySpan<int> slots)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            int slot = slots[i];
            if (Pellets.NetworkId(slot) >= 0) continue;
            if (!_ids.TryAllocate(Tick, out ushort id))
            {
                NoteIdsExhausted();
                return;
            }
            Pellets.SetNetworkId(slot, id);
        }
    }

    internal int PelletCreated(FoodState food) => Pellets.Add(food);

    internal void PelletGone(int slot)
    {
        int id = Pellets.Remove(slot);
        if (id >= 0) _ids.Release((ushort)id, Tick);
    }

    public void NoteIdsExhausted()
    {
        if (_idsExhaustedLogged) return;
        _idsExhaustedLogged = true;
        _log.Error("every network id is in use or resting; objects wait for ids (logged once)");
    }
}

/// <summary>A snake's body box, kept apart from its record so that a scan over all of them stays in the cache.</summary>
internal readonly record struct SnakeBox(Vector2 Min, Vector2 Max, bool IsDead);
