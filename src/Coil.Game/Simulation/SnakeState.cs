using System.Globalization;
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;
using Coil.Game.Network;
using coilnet.flatbuffers;

namespace Coil.Game.Simulation;

/// <summary>
/// One snake, whoever drives it: score, name, skin, turbo, and the backbone ring from which its length,
/// thickness, body box and drawn body all derive.
/// </summary>
public sealed class SnakeState : Component
{
    public const int MAX_BACKBONE_POINTS = 1000;
    public const int GROWTH_CAP = GameConfig.SNAKE_GROWTH_CAP;
    public const float MIN_LENGTH = 1f;
    public const float MIN_THICKNESS = 0.2f;
    public const float GROWTH_RATE = 0.01f;
    public const float MOVE_SPEED = 1.9f;
    public const float MAX_HEAD_OFFSET = 0.02f;

    public float speedFactor = 1f;
    public bool isTurbo;
    public int snakeSkinID;
    public int score;
    public string name = "";
    public bool hardPosition = true;

    /// <summary>
    /// Set once this snake's round is over (the countdown ran out): it glides on with the world but no longer
    /// steers, boosts or eats, so the score the game-over panel shows stays the score it keeps.
    /// </summary>
    public bool roundOver;

    /// <summary>How the snake died, for the game-over panel; <see cref="SnakeDeath.None"/> while it lives.</summary>
    public SnakeDeath death;

    /// <summary>The name of the snake whose body this one ran into, when <see cref="death"/> says so.</summary>
    public string ranIntoName = "";

    /// <summary>
    /// Measuring only: the snake still runs every test that could kill it, but neither another body nor the
    /// world's rim ends it, so a late-game benchmark keeps the same bodies from its first frame to its last.
    /// </summary>
    public bool keptAlive;

    // The ring's slot numbers are shared with the server's snake messages: the layout is a wire contract.
    private Vector2[] backbone = Array.Empty<Vector2>();
    private int backboneStartIdx;
    private int backboneLength;

    /// <summary>The head interpolation of a replicated snake; unused by local snakes.</summary>
    public ClientsideInterpolation? interpolater;

    CircleCollider2D? _trigger;

    // ---- Ring access -------------------------------------------------------------------------------------

    public void InitBackbone()
    {
        if (backbone.Length != MAX_BACKBONE_POINTS) backbone = SnakeBuffers.Of(Runtime).Take(MAX_BACKBONE_POINTS, Time.FrameCount);
        else Array.Clear(backbone);
        backboneStartIdx = 0;
        backboneLength = 0;
        _shapeVersion++;
    }

    public void AddBackboneHeadPoint(Vector2 point)
    {
        if (backboneLength >= MAX_BACKBONE_POINTS - 1)
        {
            Log.Error("Backbone point maximum exceeded.");
            return;
        }
        backboneStartIdx--;
        if (backboneStartIdx < 0) backboneStartIdx = MAX_BACKBONE_POINTS - 1;
        backbone[backboneStartIdx] = point;
        backboneLength++;
        _shapeVersion++;
        TrimBackbone();
    }

    public void UpdateBackboneHeadPoint(Vector2 point)
    {
        backbone[backboneStartIdx] = point;
        _shapeVersion++;
    }

    public void SetBackbonePoint(int idx, Vector2 point)
    {
        backbone[Slot(idx)] = point;
        _shapeVersion++;
    }

    public Vector2 GetBackbonePoint(int idx) => backbone[Slot(idx)];

    public Vector2 GetLocalBackbonePoint(int idx) => GetBackbonePoint(idx) - Transform.Position.XY();

    public Vector2 GetHeadPosition() => backbone[backboneStartIdx];

    public Vector2 GetTailPosition() => CalcBackboneParametizedPosition(GetSnakeLength()).XY();

    public int GetNextIdx(int curr) => (curr + 1) % MAX_BACKBONE_POINTS;

    public int GetBackboneLength() => backboneLength;

    public Vector2[] GetRawBackboneArray() => backbone;

    public int GetRawBackboneStartIdx() => backboneStartIdx;

    /// <summary>A cursor for sampling the current backbone at growing distances in one walk.</summary>
    public BackboneCursor GetBackboneCursor() => new(backbone, backboneStartIdx, backboneLength);

    /// <summary>Lays a straight two-unit body from <paramref name="offset"/> in a random direction, in front of any points already held.</summary>
    public void SetRandomStartBackbone(Vector2 offset)
    {
        int dx = Random.IntInclusive(-1000, 999);
        int dy = Random.IntInclusive(-1000, 999);
        Vector2 dir = MathUtil.Normalized(new Vector2(dx, dy));
        AddBackboneHeadPoint(offset);
        AddBackboneHeadPoint(offset + dir);
        AddBackboneHeadPoint(offset + 2f * dir);
    }

    /// <summary>Keeps every point up to the first one beyond the snake's length, and two more behind it.</summary>
    public void TrimBackbone()
    {
        if (backboneLength <= 10) return;
        float length = GetSnakeLength();
        float sum = 0f;
        int i = 1;
        Vector2 prev = backbone[backboneStartIdx];
        for (; i < backboneLength; i++)
        {
            Vector2 cur = backbone[Slot(i)];
            sum += Vector2.Distance(prev, cur);
            if (sum > length) break;
            prev = cur;
        }
        backboneLength = Math.Min(i + 3, backboneLength);
        _shapeVersion++;
    }

    int Slot(int idx)
    {
        int slot = backboneStartIdx + idx;
        return slot < MAX_BACKBONE_POINTS ? slot : slot % MAX_BACKBONE_POINTS;
    }

    // ---- Measures ----------------------------------------------------------------------------------------

    public float CappedScore() => Math.Min(GROWTH_CAP, score);

    public float GetSnakeLength() => MIN_LENGTH + GROWTH_RATE * CappedScore();

    public float GetSnakeThickness() => MIN_THICKNESS + GROWTH_RATE * MathF.Sqrt(CappedScore());

    public float MaxSnakeLength() => MIN_LENGTH + GROWTH_RATE * GROWTH_CAP;

    public float MaxSnakeThickness() => MIN_THICKNESS + GROWTH_RATE * MathF.Sqrt(GROWTH_CAP);

    public float SnakeFogDistance() => GetSnakeThickness() * GameConfig.SNAKE_FOG_MULTIPLIER;

    /// <summary>The point of the backbone at arc length <paramref name="distance"/> from the head; the origin beyond the tail.</summary>
    public Vector3 CalcBackboneParametizedPosition(float distance)
    {
        if (backboneLength == 0) return Vector3.Zero;
        Vector2 prev = backbone[backboneStartIdx];
        float walked = 0f;
        for (int i = 0; i < backboneLength; i++)
        {
            Vector2 cur = backbone[Slot(i)];
            Vector2 seg = cur - prev;
            float len = seg.Length();
            if (walked + len >= distance) return (prev + UnitOf(seg, len) * (distance - walked)).ToVector3();
            walked += len;
            prev = cur;
        }
        return Vector3.Zero;
    }

    /// <summary>A segment's direction given its length; nothing for a segment too short to have one.</summary>
    internal static Vector2 UnitOf(Vector2 seg, float len) => len > 1e-5f ? seg / len : Vector2.Zero;

    /// <summary>The box, in the object's own frame, around every stored point widened by half the thickness.</summary>
    public BoundingBox LocalBounds()
    {
        var box = new BoundingBox(Vector3.Zero, Vector3.Zero);
        float h = GetSnakeThickness() / 2f;
        var t = Transform.GetWorldToLocal();
        for (int i = 0; i < backboneLength; i++)
        {
            Vector2 p = backbone[Slot(i)];
            box = box.Encapsulate(t.Apply(new Vector3(p.X + h, p.Y + h, 0f)));
            box = box.Encapsulate(t.Apply(new Vector3(p.X - h, p.Y + h, 0f)));
            box = box.Encapsulate(t.Apply(new Vector3(p.X + h, p.Y - h, 0f)));
            box = box.Encapsulate(t.Apply(new Vector3(p.X - h, p.Y - h, 0f)));
        }
        return box;
    }

    // ---- Movement ----------------------------------------------------------------------------------------

    public void Move(Vector2 desiredMovePosition, float dt) => MoveInDirection(desiredMovePosition - Transform.Position.XY(), dt);

    public void MoveInDirection(Vector2 desiredMoveDirection, float dt)
    {
        if (!roundOver && desiredMoveDirection.LengthSquared() > float.Epsilon) TurnTowards(desiredMoveDirection, dt);

        var t = Transform;
        t.Position += t.Forward * (MOVE_SPEED * speedFactor * dt);

        if (backboneLength <= 2)
        {
            Log.Error("Not enough backbone points defined.");
            return;
        }

        Vector2 pos = t.Position.XY();
        Vector2 p1 = GetBackbonePoint(1);
        Vector2 p2 = GetBackbonePoint(2);
        Vector2 offset = p1 - pos;
        Vector2 seg = p2 - p1;
        float segSq = seg.LengthSquared();
        Vector2 proj = segSq < float.Epsilon ? Vector2.Zero : seg * (Vector2.Dot(offset, seg) / segSq);
        // Squared distance of the head from the line of the last fixed segment: past the drift limit it becomes a corner.
        if (offset.LengthSquared() - proj.LengthSquared() > MAX_HEAD_OFFSET * MAX_HEAD_OFFSET) AddBackboneHeadPoint(pos);
        UpdateBackboneHeadPoint(pos);
    }

    public void TurnTowards(Vector2 desiredMoveDirection, float dt)
    {
        // A direction too short to normalise would give a rotation out of the plane: keep the heading.
        if (desiredMoveDirection.Length() <= 1e-5f) return;
        Quaternion target = DirectionVectorToQuaterion(new Vector3(desiredMoveDirection.X, desiredMoveDirection.Y, 0f));
        var t = Transform;
        t.Rotation = Quaternion.Normalize(MathUtil.RotateTowards(t.Rotation, target, maxRotate() * dt));
    }

    /// <summary>Degrees per second; thicker snakes turn slower, whatever their speed.</summary>
    public float maxRotate() => MOVE_SPEED * 360f / (GameConfig.TURN_RADIUS_FACTOR * MathF.PI * GetSnakeThickness());

    /// <summary>Forward along the direction, up along (0, 0, -1).</summary>
    public Quaternion DirectionVectorToQuaterion(Vector3 lookDirection) => MathUtil.LookRotation(lookDirection, new Vector3(0f, 0f, -1f));

    public void SetTurboLocal(bool isTurbo)
    {
        // Turbo costs points, and a finished round's score must not move.
        if (roundOver) isTurbo = false;
        if (GetSnakeLength() > MIN_LENGTH + 1f)
        {
            this.isTurbo = isTurbo;
            if (isTurbo)
            {
                speedFactor = GameConfig.TURBO_ON_SNAKE_SPEED_FACTOR;
                DropFoodAtTail();
                return;
            }
            speedFactor = GameConfig.TURBO_OFF_SNAKE_SPEED_FACTOR;
        }
        else
        {
            this.isTurbo = false;
            speedFactor = GameConfig.TURBO_OFF_SNAKE_SPEED_FACTOR;
        }
    }

    // ---- Collisions and food -----------------------------------------------------------------------------

    /// <summary>Whether this snake's head has run into <paramref name="other"/>'s body; only the other's thickness counts.</summary>
    public bool IsRunInto(SnakeState other)
    {
        if (ReferenceEquals(other, this)) return false;
        return other.IsCloserThan(GetHeadPosition(), other.GetSnakeThickness() * 0.5f);
    }

    /// <summary>
    /// Whether <see cref="DistanceFrom"/> the point is below a finite <paramref name="limit"/>, without measuring the
    /// stretches of the body whose box lies clearly further away: a grown body's far side is never walked, and the
    /// first segment close enough ends the test.
    /// </summary>
    public bool IsCloserThan(Vector2 point, float limit)
    {
        if (GetSnakeLength() < 0.5f) return false;
        var samples = HalfUnitSamples();
        // A box further than this cannot hold a segment under the limit, whatever the rounding of the measure.
        float reach = limit + 0.01f;
        float reach2 = reach * reach;
        int chunks = (samples.Length + SampleChunk - 2) / SampleChunk;
        for (int c = 0; c < chunks; c++)
        {
            Vector2 min = _chunkMin![c], max = _chunkMax![c];
            float dx = MathF.Max(MathF.Max(min.X - point.X, point.X - max.X), 0f);
            float dy = MathF.Max(MathF.Max(min.Y - point.Y, point.Y - max.Y), 0f);
            if (dx * dx + dy * dy > reach2) continue;
            int end = Math.Min((c + 1) * SampleChunk, samples.Length - 1);
            for (int k = c * SampleChunk + 1; k <= end; k++)
            {
                Vector2 a = samples[k - 1], b = samples[k];
                if (IsPerpendicularToSegment(point, a, b) && GetDistanceToLine(point, a, b) < limit) return true;
            }
        }
        return false;
    }

    // Segments per box of the samples: chunk c holds segments c·16 + 1 … (c + 1)·16, each from the sample before.
    const int SampleChunk = 16;

    /// <summary>Length of the samples array: one sample every half unit of the longest body, the head and the tail.</summary>
    public static readonly int SampleSlots = (int)((MIN_LENGTH + GROWTH_RATE * GROWTH_CAP) / 0.5f) + 2;

    /// <summary>Length of each chunk-box array over the samples.</summary>
    public static readonly int ChunkSlots = SampleSlots / SampleChunk + 1;
    Vector2[]? _chunkMin, _chunkMax;

    /// <summary>
    /// Distance from a point to the centreline sampled every half unit, counting only segments the point lies
    /// beside; the largest float when none qualifies.
    /// </summary>
    public float DistanceFrom(Vector2 point)
    {
        float length = GetSnakeLength();
        float result = float.MaxValue;
        if (length < 0.5f) return result;
        var samples = HalfUnitSamples();
        for (int k = 1; k < samples.Length; k++)
        {
            Vector2 a = samples[k - 1], b = samples[k];
            if (IsPerpendicularToSegment(point, a, b)) result = MathF.Min(result, GetDistanceToLine(point, a, b));
        }
        return result;
    }

    // Every writer of the ring bumps this, so the samples below know when they are stale.
    int _shapeVersion;
    int _samplesVersion = -1;
    float _samplesLength = -1f;
    Vector2[]? _samples;
    int _sampleCount;
    Vector2 _sampledTail;

    /// <summary>
    /// The centreline every half unit from the head: the head, then the points at 0.5, 1, 1.5 … up to the snake's
    /// length. Worked out once for each shape of the body and shared by the body's box and by every head's distance
    /// test against it; at a high score that is hundreds of samples that would otherwise be walked again for each
    /// of the 24 other heads. Only valid until the ring or the score changes.
    /// </summary>
    public ReadOnlySpan<Vector2> HalfUnitSamples()
    {
        RefreshSamples();
        return _samples.AsSpan(0, _sampleCount);
    }

    /// <summary>The point at the snake's length along the body, as <see cref="CalcBackboneParametizedPosition"/> gives it.</summary>
    public Vector2 SampledTail()
    {
        RefreshSamples();
        return _sampledTail;
    }

    /// <summary>
    /// Reads the stored body, its samples and their boxes, one read per cache line, and changes nothing: what the
    /// next frame walks, brought into the cache by a host with time to spare before it.
    /// </summary>
    public int Prefetch()
    {
        int sum = score + backboneLength;
        var ring = backbone;
        int slot = backboneStartIdx;
        // Eight points to a cache line; the ring wraps at its end.
        for (int i = 0; i < backboneLength && ring.Length > 0; i += 8)
        {
            sum += (int)ring[slot].X;
            slot += 8;
            if (slot >= ring.Length) slot -= ring.Length;
        }
        if (_samples is { } samples)
            for (int k = 0; k < _sampleCount; k += 8) sum += (int)samples[k].X;
        if (_chunkMin is { } lo && _chunkMax is { } hi)
            for (int c = 0; c * SampleChunk < _sampleCount; c += 8) sum += (int)(lo[c].X + hi[c].X);
        return sum;
    }

    void RefreshSamples()
    {
        float length = GetSnakeLength();
        if (_samplesVersion == _shapeVersion && _samplesLength == length && _samples is not null) return;
        // The longest snake has 802 samples; one array for the snake's life.
        _samples ??= SnakeBuffers.Of(Runtime).Take(SampleSlots, Time.FrameCount);
        var cursor = GetBackboneCursor();
        int n = 0;
        _samples[n++] = GetHeadPosition();
        for (float d = 0.5f; d <= length && n < _samples.Length; d += 0.5f) _samples[n++] = cursor.Sample(d);
        _sampleCount = n;
        _sampledTail = cursor.Sample(length);
        _chunkMin ??= SnakeBuffers.Of(Runtime).Take(ChunkSlots, Time.FrameCount);
        _chunkMax ??= SnakeBuffers.Of(Runtime).Take(ChunkSlots, Time.FrameCount);
        for (int c = 0; c * SampleChunk < n - 1; c++)
        {
            int end = Math.Min((c + 1) * SampleChunk, n - 1);
            Vector2 lo = _samples[c * SampleChunk], hi = lo;
            for (int k = c * SampleChunk + 1; k <= end; k++)
            {
                lo = Vector2.Min(lo, _samples[k]);
                hi = Vector2.Max(hi, _samples[k]);
            }
            _chunkMin[c] = lo;
            _chunkMax[c] = hi;
        }
        _samplesVersion = _shapeVersion;
        _samplesLength = length;
    }

    /// <summary>
    /// <see cref="DistanceFrom"/> by walking the backbone itself, sample by sample: the plain form of the test,
    /// kept as the reference the shared samples are checked against.
    /// </summary>
    public float DistanceFromByWalk(Vector2 point)
    {
        var cursor = GetBackboneCursor();
        float length = GetSnakeLength();
        Vector2 a = GetHeadPosition();
        Vector2 b = cursor.Sample(0.5f);
        float d = 0.5f;
        float result = float.MaxValue;
        if (length < 0.5f) return result;
        while (true)
        {
            if (IsPerpendicularToSegment(point, a, b)) result = MathF.Min(result, GetDistanceToLine(point, a, b));
            d += 0.5f;
            Vector2 next = cursor.Sample(d);
            if (d > length) return result;
            a = b;
            b = next;
        }
    }

    public static float GetDistanceToLine(Vector2 point, Vector2 a, Vector2 b)
    {
        float dx = b.X - a.X, dy = b.Y - a.Y;
        return MathF.Abs(dy * point.X - dx * point.Y + b.X * a.Y - b.Y * a.X) / MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Whether the foot of the perpendicular from p falls strictly inside the segment; never for a zero-length one.</summary>
    public static bool IsPerpendicularToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        return Vector2.Dot(ab, b - p) > 0f && Vector2.Dot(ab, p - a) > 0f;
    }

    /// <summary>Sheds one turbo pellet at the tail and pays for it; a snake with no body component does neither.</summary>
    public void DropFoodAtTail()
    {
        var body = GetComponent<LocalSnakeBody>();
        if (body?.foodPrefab is not { } template) return;
        var food = Instantiate(template);
        food.Transform.Position = CalcBackboneParametizedPosition(GetSnakeLength()) with { Z = 0f };
        food.weight = GameConfig.FOOD_WEIGHT_DROP_TURBO;
        score -= 2 * GameConfig.FOOD_WEIGHT_DROP_TURBO;
    }

    // ---- Replication -------------------------------------------------------------------------------------

    /// <summary>
    /// Writes a snake state from the server into this model: head moved to the server's ring index, name, skin,
    /// point count, turbo, the listed ring points (the head's position goes to the interpolation instead), score,
    /// and shown or hidden by whether it is dead. The state is checked first, so one that cannot be applied
    /// changes nothing.
    /// </summary>
    /// <exception cref="ReplicationException">An index outside the ring, a skin that is no whole number, a
    /// position missing or not finite, or a head position for a snake with no interpolation.</exception>
    public void ReplicateState(NetworkSnakeState state)
    {
        int head = state.Head;
        int tail = state.Tail;
        if (head >= MAX_BACKBONE_POINTS) throw new ReplicationException($"snake head index {head} lies outside the ring");
        if (tail >= MAX_BACKBONE_POINTS) throw new ReplicationException($"snake tail index {tail} lies outside the ring");
        string? skinText = state.Skin;
        if (skinText is null || !int.TryParse(skinText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int skin))
            throw new ReplicationException(skinText is null ? "snake state without a skin" : $"snake skin \"{Printable(skinText)}\" is not a whole number");
        int parts = state.PartsLength;
        for (int i = 0; i < parts; i++)
        {
            if (state.Parts(i) is not { } part) continue;
            int index = part.Index;
            if (index >= MAX_BACKBONE_POINTS) throw new ReplicationException($"snake part index {index} lies outside the ring");
            if (part.Position is not { } p || !float.IsFinite(p.X) || !float.IsFinite(p.Y))
                throw new ReplicationException($"snake part {index} has no usable position");
            if (index == head && interpolater is null)
                throw new ReplicationException("snake state moves the head of a snake that has no head interpolation");
        }

        if (backbone.Length != MAX_BACKBONE_POINTS) InitBackbone();
        ReplicateHeadPointer(head);
        name = Coil.Game.Shell.NameText.LimitCombiningMarks(state.Name ?? "");
        // Skins outside the shop's range have no look to show; such snakes wear the first one.
        snakeSkinID = skin is >= 0 and < GameConfig.NUM_SNAKE_SKINS ? skin : 0;
        backboneLength = tail > head ? tail - head : tail + MAX_BACKBONE_POINTS - head;
        isTurbo = state.IsTurbo;
        for (int i = 0; i < parts; i++)
        {
            if (state.Parts(i) is not { } part) continue;
            var p = part.Position!.Value;
            var point = WirePosition.Clamp(p.X, p.Y);
            if (part.Index == backboneStartIdx) interpolater!.targetHeadPosition = point;
            else backbone[part.Index] = point;
        }
        // The wire score is unsigned; past the largest int it would wrap negative and make the thickness no number.
        score = (int)Math.Min(state.Score, int.MaxValue);
        _shapeVersion++;
        GameObject.SetActive(!state.IsDead);
    }

    /// <summary>Moves the head to ring slot <paramref name="headPointer"/>, starting where the old head was.</summary>
    private void ReplicateHeadPointer(int headPointer)
    {
        backbone[headPointer] = backbone[backboneStartIdx];
        backboneStartIdx = headPointer;
        _shapeVersion++;
    }

    static string Printable(string text)
    {
        var shown = text.Length > 16 ? text[..16] + "..." : text;
        return string.Create(shown.Length, shown, static (span, src) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = char.IsControl(src[i]) ? '?' : src[i];
        });
    }

    // ---- Steps -------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        InitBackbone();
        SetRandomStartBackbone(Vector2.Zero);
    }

    protected override void Start() => _trigger = GetComponent<CircleCollider2D>();

    protected override void Update()
    {
        if (hardPosition)
        {
            Vector2 head = GetHeadPosition();
            Transform.Position = new Vector3(head.X, head.Y, 0f);
        }
        if (!IsAlive(_trigger)) _trigger = GetComponent<CircleCollider2D>();
        if (_trigger is not null) _trigger.Radius = GetSnakeThickness();

        if (CompareTag("Player") && PlayerSnakeProfile.Of(Runtime).Current is { } profile) snakeSkinID = profile.SkinID;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Eating ignores whether the pellet was already taken: a pellet gliding into one snake can feed another.
        if (roundOver || !other.CompareTag("Food")) return;
        var food = other.GetComponent<FoodState>();
        if (food is not null) score += food.CollectFood(this);
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (!other.CompareTag("SnakeBody")) return;
        var owner = other.GetComponent<SnakeStateReference>()?.snakeState;
        if (IsAlive(owner) && IsRunInto(owner!) && !keptAlive)
        {
            if (death == SnakeDeath.None)
            {
                death = SnakeDeath.RanInto;
                ranIntoName = owner!.name;
            }
            Destroy(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (CompareTag("Player")) PlayerSnakeProfile.Of(Runtime).Current?.AddScore(score);
        if (givesBackBuffers) SnakeBuffers.Of(Runtime).Give(this, Time.FrameCount);
    }

    /// <summary>
    /// Hand the ring and the samples back to the runtime's <see cref="SnakeBuffers"/> when the snake is destroyed.
    /// Only for a runtime that reads nothing of a snake once it is gone (a game server's world, which keeps what
    /// it shows of a dead snake in its own records): the body stays for the rest of the frame it ends in, then the
    /// snake has an empty one, and a late reader of its head fails loudly instead of reading another snake's.
    /// </summary>
    public bool givesBackBuffers;

    internal void HandOverBuffers(SnakeBuffers buffers)
    {
        buffers.Keep(backbone);
        buffers.Keep(_samples);
        buffers.Keep(_chunkMin);
        buffers.Keep(_chunkMax);
        backbone = Array.Empty<Vector2>();
        backboneStartIdx = 0;
        backboneLength = 0;
        _samples = _chunkMin = _chunkMax = null;
        _sampleCount = 0;
        _shapeVersion++;
    }
}
